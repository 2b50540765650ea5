using System.Numerics;

namespace Trovenna.Game.World;

/// <summary>
/// The line a road piece follows: a piece is drawn straight along −z in its own space and then bent onto
/// this line. The heading turns by <see cref="Turn"/> degrees (left positive) with the curvature rising
/// from nothing at both ends to its most in the middle, and the height changes by <see cref="Rise"/>
/// metres with the grade rounded in and out over vertical curves, so every piece starts and ends level
/// and straight ahead at its anchor (yaw only): any piece fits after any other.
/// </summary>
public sealed class RoadShape
{
    public readonly float Length, Turn, Rise;
    /// <summary>Length of each vertical curve at the ends of a climb (m).</summary>
    public readonly float Rounding;
    private readonly float[] _x, _z, _h, _yaw;
    private const float Sample = 1f;

    public static RoadShape Straight(float length) => new(length, 0, 0);

    public RoadShape(float length, float turnDeg, float rise)
    {
        Length = MathF.Max(1, length);
        Turn = turnDeg;
        Rise = rise;
        Rounding = MathF.Min(80f, Length / 3f);
        int n = (int)MathF.Ceiling(Length / Sample) + 1;
        _x = new float[n]; _z = new float[n]; _h = new float[n]; _yaw = new float[n];
        float turn = turnDeg * MathF.PI / 180f;
        float x = 0, z = 0, h = 0;
        for (int i = 0; i < n; i++)
        {
            float s = MathF.Min(i * Sample, Length);
            _x[i] = x; _z[i] = z; _h[i] = h; _yaw[i] = YawOf(s, turn);
            if (i == n - 1) break;
            float s1 = MathF.Min((i + 1) * Sample, Length), ds = s1 - s;
            // Midpoint steps: the heading and grade halfway along the sample.
            float ym = YawOf(s + ds / 2, turn);
            x += -MathF.Sin(ym) * ds;
            z += -MathF.Cos(ym) * ds;
            h += GradeAt(s + ds / 2) * ds;
        }
    }

    public bool IsStraight => Turn == 0 && Rise == 0;

    /// <summary>The steepest grade of the piece, as a fraction (0.05 is 5 %).</summary>
    public float MaxGrade => MathF.Abs(Rise) / MathF.Max(1, Length - Rounding);

    private float YawOf(float s, float turn)
    {
        float t = Math.Clamp(s / Length, 0, 1);
        return turn * (t - MathF.Sin(2 * MathF.PI * t) / (2 * MathF.PI));
    }

    /// <summary>Rise per metre at <paramref name="s"/> metres into the piece: rounded in, held, rounded out.</summary>
    public float GradeAt(float s)
    {
        if (Rise == 0) return 0;
        float g = Rise / (Length - Rounding);
        s = Math.Clamp(s, 0, Length);
        float ramp = s < Rounding ? s / Rounding : s > Length - Rounding ? (Length - s) / Rounding : 1f;
        return g * (1 - MathF.Cos(MathF.PI * ramp)) / 2;
    }

    /// <summary>The heading (radians, left positive) at <paramref name="s"/> metres into the piece.</summary>
    public float YawAt(float s) => Sampled(_yaw, s);
    public float HeightAt(float s) => Sampled(_h, s);

    /// <summary>Where the centre line is at <paramref name="s"/> metres into the piece, in the piece's space.</summary>
    public Vector3 CentreAt(float s) => new(Sampled(_x, s), Sampled(_h, s), Sampled(_z, s));

    private float Sampled(float[] a, float s)
    {
        float f = Math.Clamp(s, 0, Length) / Sample;
        int i = Math.Min((int)f, a.Length - 2);
        float t = f - i;
        return a[i] + (a[i + 1] - a[i]) * t;
    }

    /// <summary>A point of the straight piece (x across, y up, z = −distance along) moved onto the bent line.</summary>
    public Vector3 Map(Vector3 p)
    {
        if (IsStraight) return p;
        float s = -p.Z;
        float sc = Math.Clamp(s, 0, Length);
        float yaw = YawAt(sc);
        var fwd = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        // Past either end the line runs on straight along its end tangent (neighbours overlap a little there).
        return CentreAt(sc) + fwd * (s - sc) + right * p.X + new Vector3(0, p.Y, 0);
    }

    /// <summary>The pose of the next piece's anchor: the end of the line, heading turned by <see cref="Turn"/>.</summary>
    public (Vector3 position, Quaternion rotation) End =>
        (CentreAt(Length), Quaternion.CreateFromAxisAngle(Vector3.UnitY, Turn * MathF.PI / 180f));

    /// <summary>The rotation of the road surface at <paramref name="s"/>: heading, then the grade's pitch.</summary>
    public Quaternion SurfaceAt(float s) =>
        Quaternion.CreateFromYawPitchRoll(YawAt(s), MathF.Atan(GradeAt(s)), 0);
}
