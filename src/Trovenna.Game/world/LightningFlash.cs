using Trovenna.Engine.Core;

namespace Trovenna.Game.World;

/// <summary>
/// The flashes of a thunderstorm: five states "Lightening_0" to "Lightening_4", each a short pattern
/// of strokes (a single crack, a double, a flicker…). Playing one writes its brightness into the
/// scene's flash value frame by frame, which whitens the sky and lifts the ambient light.
/// </summary>
public sealed class LightningFlash : Component, IFrameStep
{
    /// <summary>Each state: strokes as (start s, length s, peak 0..1).</summary>
    public static readonly (float at, float length, float peak)[][] States =
    {
        new[] { (0f, 0.22f, 1f) },
        new[] { (0f, 0.12f, 0.8f), (0.2f, 0.25f, 1f) },
        new[] { (0f, 0.08f, 0.6f), (0.12f, 0.08f, 0.9f), (0.26f, 0.3f, 0.7f) },
        new[] { (0f, 0.35f, 0.55f) },
        new[] { (0f, 0.1f, 1f), (0.16f, 0.1f, 0.5f), (0.3f, 0.1f, 0.85f), (0.48f, 0.2f, 0.4f) },
    };

    /// <summary>Brightness of the strongest flash.</summary>
    public float Strength = 0.75f;
    public int CurrentState { get; private set; } = -1;
    public string CurrentStateName => CurrentState < 0 ? null : "Lightening_" + CurrentState;
    public float Value { get; private set; }
    private float _time;

    /// <summary>Plays a state by name; an unknown name is logged and nothing flashes.</summary>
    public bool Play(string state)
    {
        int k = -1;
        if (state != null && state.StartsWith("Lightening_", StringComparison.Ordinal)
            && int.TryParse(state.AsSpan("Lightening_".Length), out int n) && n >= 0 && n < States.Length) k = n;
        if (k < 0) { Log.Warning($"Lightning has no state \"{state}\""); return false; }
        CurrentState = k;
        _time = 0;
        return true;
    }

    public void OnFrame()
    {
        if (CurrentState < 0) return;
        _time += Clock.DeltaTime;
        float v = 0, end = 0;
        foreach (var (at, length, peak) in States[CurrentState])
        {
            end = MathF.Max(end, at + length);
            float t = (_time - at) / length;
            if (t < 0 || t > 1) continue;
            // A stroke: instant rise, fast fall.
            v = MathF.Max(v, peak * MathF.Pow(1 - t, 2.2f));
        }
        if (_time > end) { CurrentState = -1; v = 0; }
        Value = v * Strength;
        Node.Scene.Environment.Flash = Value;
    }

    protected override void OnDeactivated()
    {
        CurrentState = -1; Value = 0;
        if (Node?.Scene != null) Node.Scene.Environment.Flash = 0;
    }
}
