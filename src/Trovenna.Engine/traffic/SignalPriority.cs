using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Traffic;

/// <summary>
/// Signal priority for the vehicle it sits on, as cities give their buses: while the vehicle is on a lane
/// that ends at a red light within <see cref="Reach"/> metres, the light's group is asked to end the
/// crossing traffic's green (after its minimum green and a yellow), so a bus waits one clearance time
/// instead of a whole red phase. Looked at a few times a second, on game time.
/// </summary>
public sealed class SignalPriority : Component, IFrameStep
{
    public TrafficSignals Signals;
    public LaneGraph Lanes;
    /// <summary>A node at the vehicle's front (its nose); without one, <see cref="FrontOffset"/> along -Z from the origin.</summary>
    public Node Front;
    public float FrontOffset;
    public float Reach = 60f;
    public float MinGreen = 8f;
    /// <summary>How many times the cycle was moved on for this vehicle (for tests and figures).</summary>
    public int Requests { get; private set; }

    private float _wait;

    public void OnFrame()
    {
        if (Signals == null || Lanes == null || Node == null) return;
        _wait -= Runtime.Clock.DeltaTime;
        if (_wait > 0) return;
        _wait = 0.25f;
        var heading = Vector3.Transform(-Vector3.UnitZ, Node.Rotation);
        var front = Front != null ? Front.Position : Node.Position + heading * FrontOffset;
        if (Signals.Ahead(Lanes, front, heading, out _, out var state, out int group, out int phase, maxDistance: Reach)
            && state == SignalState.Red && Signals.RequestGreen(group, phase, MinGreen))
            Requests++;
    }
}
