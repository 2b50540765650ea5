using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;

namespace Trovenna.Game.Driving;

/// <summary>
/// The phase lengths of one traffic light group: each phase is green for <see cref="greenLightTime"/>
/// seconds, then yellow for <see cref="yellowLightTime"/>. Applied to the group when its object is shown;
/// lengths that make no sense are refused with a log line and the group keeps what it had.
/// </summary>
public sealed class TrafficLightGroupSettings : Component
{
    public float greenLightTime = 25f;
    public float yellowLightTime = 5f;
    public TrafficSignals Signals;
    public int Group = -1;

    protected override void OnActivated() => Apply();

    public void Apply()
    {
        if (Signals == null || Group < 0 || Group >= Signals.Groups.Count)
        {
            Log.Warning($"Light group settings on {Node?.Path} name no light group ({Group})");
            return;
        }
        if (!(greenLightTime > 0 && float.IsFinite(greenLightTime)) || !(yellowLightTime >= 0 && float.IsFinite(yellowLightTime)))
        {
            Log.Warning($"Light group settings on {Node?.Path}: green {greenLightTime} s and yellow {yellowLightTime} s make no sense; kept {Signals.Groups[Group].Green} s and {Signals.Groups[Group].Yellow} s");
            return;
        }
        var g = Signals.Groups[Group];
        g.Green = greenLightTime;
        g.Yellow = yellowLightTime;
    }
}
