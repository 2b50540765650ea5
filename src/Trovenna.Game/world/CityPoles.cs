using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.World;

/// <summary>
/// The street lamps and signal poles as things a bus can knock over. Each stands on a shaft in
/// <see cref="Shafts"/> (the lamps first, then the signal poles, in the layout's order); a shaft that goes
/// down topples its pole away from the bus in a short fall about its foot, the lamp goes out (a signal's
/// lights go dark) and it lies there for the rest of the drive. A new drive builds the city standing.
/// </summary>
public sealed class CityPoles : Component, IFrameStep
{
    /// <summary>How long a pole takes to fall, seconds of game time, and how far it falls, degrees.</summary>
    public const float FallSeconds = 0.9f, FallDegrees = 86f;

    public KnockDownBoxes Shafts;
    /// <summary>The lamp posts and their glass heads (one copy per lamp), and the signal poles (one per head).</summary>
    public InstancedMeshView LampPosts, LampHeads, SignalPoles;
    /// <summary>The contact shadow at each pole's foot (one copy per pole, in <see cref="Feet"/>' order); a fallen pole loses its own.</summary>
    public InstancedMeshView Shadows;
    public StreetLamps Lamps;
    public SignalLamps Signals;
    /// <summary>Foot of each pole, lamps first then signal poles.</summary>
    public Vector3[] Feet = Array.Empty<Vector3>();
    public int LampCount;

    private struct Fall { public int Index; public float Time; public Vector3 Axis; }
    private readonly List<Fall> _falling = new();
    private Matrix4x4[] _standing = Array.Empty<Matrix4x4>();

    /// <summary>Poles knocked over in this drive.</summary>
    public int Fallen { get; private set; }

    protected override void OnCreated()
    {
        if (Shafts != null) Shafts.KnockedDown = OnKnockedDown;
        // Each pole's upright pose, to fall from.
        _standing = new Matrix4x4[Feet.Length];
        for (int i = 0; i < Feet.Length; i++)
        {
            var view = i < LampCount ? LampPosts : SignalPoles;
            int k = i < LampCount ? i : i - LampCount;
            _standing[i] = view != null && k < view.Transforms.Count ? view.Transforms[k] : Matrix4x4.CreateTranslation(Feet[i]);
        }
    }

    private void OnKnockedDown(int index, Vector3 push)
    {
        if ((uint)index >= (uint)Feet.Length) return;
        Fallen++;
        if (Shadows != null && index < Shadows.Transforms.Count)
        {
            Shadows.Transforms[index] = Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(Feet[index]);
            Shadows.MarkChanged();
        }
        var axis = Vector3.Cross(Vector3.UnitY, push);
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX;
        _falling.Add(new Fall { Index = index, Axis = Vector3.Normalize(axis) });
        if (index < LampCount)
        {
            // The lamp goes out: no light and no glow, whatever the time of day.
            var lamp = Lamps != null && index < Lamps.Lamps.Length ? Lamps.Lamps[index] : null;
            if (lamp != null)
            {
                var light = lamp.Node.Get<PointLight>();
                if (light != null) light.Enabled = false;
                lamp.Enabled = false;
                Lamps.Dirty = true;
            }
        }
        else Signals?.SwitchOff(index - LampCount);
    }

    public void OnFrame()
    {
        if (_falling.Count == 0) return;
        float dt = Clock.DeltaTime;
        bool lamps = false, signals = false;
        for (int f = _falling.Count - 1; f >= 0; f--)
        {
            var fall = _falling[f];
            fall.Time = MathF.Min(FallSeconds, fall.Time + dt);
            float t = fall.Time / FallSeconds;
            // It tips slowly and then comes down faster, as a falling pole does.
            float angle = FallDegrees * MathX.Deg2Rad * t * t;
            var foot = Feet[fall.Index];
            var pose = _standing[fall.Index] * Matrix4x4.CreateTranslation(-foot) * Matrix4x4.CreateFromAxisAngle(fall.Axis, angle) * Matrix4x4.CreateTranslation(foot);
            if (fall.Index < LampCount)
            {
                Set(LampPosts, fall.Index, pose);
                Set(LampHeads, fall.Index, pose);
                lamps = true;
            }
            else
            {
                Set(SignalPoles, fall.Index - LampCount, pose);
                signals = true;
            }
            if (fall.Time >= FallSeconds) _falling.RemoveAt(f); else _falling[f] = fall;
        }
        if (lamps) { LampPosts?.MarkChanged(); LampHeads?.MarkChanged(); }
        if (signals) SignalPoles?.MarkChanged();
    }

    private static void Set(InstancedMeshView view, int k, in Matrix4x4 pose)
    {
        if (view != null && (uint)k < (uint)view.Transforms.Count) view.Transforms[k] = pose;
    }
}
