using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>
/// Confetti and sparkles over the widgets: coloured pieces that fly out with a speed and direction,
/// fall with gravity, spin, and fade at the end of their life. Pieces start at random points of the
/// widget's rectangle (or its centre) and move in its space. A burst of <see cref="BurstCount"/> is
/// thrown each time the widget is shown; <see cref="Rate"/> keeps throwing while it stays shown.
/// Randomness comes from the game's seeded random source.
/// </summary>
public sealed class UiParticles : Component
{
    public int BurstCount = 60;
    /// <summary>Pieces per second while shown.</summary>
    public float Rate;
    public int MaxPieces = 300;
    public float Lifetime = 2.5f;
    public float LifetimeJitter = 0.5f;
    public float SpeedMin = 250, SpeedMax = 650;
    /// <summary>Direction of throw, degrees clockwise from right (-90 is up).</summary>
    public float Angle = -90;
    /// <summary>Total spread of the throw direction, degrees.</summary>
    public float Spread = 70;
    /// <summary>Canvas units per second squared (down is positive).</summary>
    public Vector2 Gravity = new(0, 900);
    /// <summary>Share of the speed kept after one second (air drag).</summary>
    public float Damping = 0.6f;
    public float SpinMin = -540, SpinMax = 540;
    public Vector2 PieceSize = new(14, 8);
    public float SizeJitter = 0.35f;
    /// <summary>Share of the life at its end over which a piece fades out.</summary>
    public float FadeOut = 0.3f;
    public Rgba[] Colors = { Rgba.Hex("#FF5A5F"), Rgba.Hex("#FFC93C"), Rgba.Hex("#3EC1D3"), Rgba.Hex("#6BCB77"), Rgba.Hex("#9B5DE5") };
    public Picture Picture;
    /// <summary>Runs on real time (moves while the game is paused).</summary>
    public bool RealTime = true;
    /// <summary>Pieces start anywhere in the rectangle instead of at its centre.</summary>
    public bool FromArea;

    internal struct Piece
    {
        public Vector2 Position, Velocity, Size;
        public float Rotation, Spin, Age, Life;
        public Rgba Color;
    }

    private readonly Fresh<Pieces> _pieces = new();
    private float _rateCarry;

    internal sealed class Pieces { public Piece[] Items = Array.Empty<Piece>(); public int Count; }

    public int Count => _pieces.Value.Count;
    internal ReadOnlySpan<Piece> Live => _pieces.Value.Items.AsSpan(0, _pieces.Value.Count);

    public UiRect Rect => Node?.Get<UiRect>();

    protected override void OnActivated()
    {
        _rateCarry = 0;
        UiSystem.Of(Runtime).AddParticles(this);
        if (BurstCount > 0) Burst(BurstCount);
    }

    protected override void OnDeactivated()
    {
        _pieces.Value.Count = 0;
        UiSystem.Find(Runtime)?.RemoveParticles(this);
    }

    /// <summary>Throws a number of pieces now (only while shown).</summary>
    public void Burst(int count)
    {
        if (!IsActive || count <= 0) return;
        var p = _pieces.Value;
        int max = Math.Max(0, MaxPieces);
        if (p.Items.Length < max) Array.Resize(ref p.Items, max);
        var rnd = Runtime.Random;
        var box = Rect?.Rect ?? new UiBox(0, 0, 0, 0);
        for (int i = 0; i < count && p.Count < max; i++)
        {
            float ang = (Angle + rnd.Range(-0.5f, 0.5f) * Spread) * MathX.Deg2Rad;
            float speed = rnd.Range(SpeedMin, SpeedMax);
            float k = 1 + rnd.Range(-SizeJitter, SizeJitter);
            var pos = FromArea ? new Vector2(rnd.Range(box.X, box.Right), rnd.Range(box.Y, box.Bottom)) : box.Center;
            var colors = Colors;
            p.Items[p.Count++] = new Piece
            {
                Position = pos,
                Velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed,
                Size = PieceSize * MathF.Max(0.05f, k),
                Rotation = rnd.Range(0f, 360f),
                Spin = rnd.Range(SpinMin, SpinMax),
                Life = MathF.Max(0.05f, Lifetime + rnd.Range(-LifetimeJitter, LifetimeJitter)),
                Color = colors is { Length: > 0 } ? colors[rnd.Range(0, colors.Length)] : Rgba.White,
            };
        }
    }

    internal void Step(float gameDelta, float realDelta)
    {
        float dt = RealTime ? realDelta : gameDelta;
        if (dt <= 0) return;
        if (Rate > 0)
        {
            _rateCarry += Rate * dt;
            int n = (int)_rateCarry;
            if (n > 0) { _rateCarry -= n; Burst(n); }
        }
        var p = _pieces.Value;
        float keep = MathF.Pow(Math.Clamp(Damping, 0, 1), dt);
        int w = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p.Items[i];
            q.Age += dt;
            if (q.Age >= q.Life) continue;
            q.Velocity = q.Velocity * keep + Gravity * dt;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
            p.Items[w++] = q;
        }
        p.Count = w;
    }

    internal static float AlphaOf(in Piece q, float fadeOut)
    {
        if (fadeOut <= 0) return 1;
        float left = (q.Life - q.Age) / (q.Life * fadeOut);
        return Math.Clamp(left, 0, 1);
    }
}
