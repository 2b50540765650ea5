using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Traffic;

public enum SignalState { Red, Yellow, Green }

/// <summary>
/// Traffic light groups on game time. A group cycles through its phases: each phase is green for
/// <see cref="Group.Green"/> seconds, then yellow for <see cref="Group.Yellow"/> seconds, while every
/// other phase of the group shows red.
/// </summary>
public sealed class TrafficSignals
{
    public sealed class Group
    {
        public float Green = 25f, Yellow = 5f;
        public int Phases = 2;
        /// <summary>Seconds into the cycle at game time 0 (to stagger neighbouring junctions).</summary>
        public float Offset;
        public float Cycle => Phases * (Green + Yellow);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, TrafficSignals> Sets = new();
    private readonly GameRuntime _runtime;
    public readonly List<Group> Groups = new();

    private TrafficSignals(GameRuntime runtime) { _runtime = runtime; }
    public static TrafficSignals Of(GameRuntime runtime) => Sets.GetValue(runtime, r => new TrafficSignals(r));

    public int AddGroup(float green = 25f, float yellow = 5f, int phases = 2, float offset = 0f)
    {
        if (!(green > 0) || !(yellow >= 0))
        {
            Log.Warning($"Traffic light group with green {green} s and yellow {yellow} s makes no sense; using 25 s and 5 s");
            green = 25f; yellow = 5f;
        }
        Groups.Add(new Group { Green = green, Yellow = yellow, Phases = Math.Max(1, phases), Offset = offset });
        return Groups.Count - 1;
    }

    public void Clear() => Groups.Clear();

    /// <summary>What the lights of one phase of a group show now.</summary>
    public SignalState State(int group, int phase)
    {
        if ((uint)group >= (uint)Groups.Count) return SignalState.Green;
        var g = Groups[group];
        double t = (_runtime.Clock.GameTime + g.Offset) % g.Cycle;
        if (t < 0) t += g.Cycle; // a negative offset staggers backwards
        int current = (int)(t / (g.Green + g.Yellow));
        if (current != phase) return SignalState.Red;
        return t - current * (g.Green + g.Yellow) < g.Green ? SignalState.Green : SignalState.Yellow;
    }

    /// <summary>
    /// The light ahead of a vehicle whose front stands at <paramref name="front"/> looking along
    /// <paramref name="heading"/>: found only on a lane it really drives along (within
    /// <paramref name="laneTolerance"/> metres and running its way; inside a junction the nearest lane may
    /// be a crossing one), with the stop line between <paramref name="minDistance"/> and
    /// <paramref name="maxDistance"/> metres ahead. False when there is no such light.
    /// </summary>
    public bool Ahead(LaneGraph lanes, Vector3 front, Vector3 heading, out float toLine, out SignalState state,
        float minDistance = 0.5f, float maxDistance = 60f, float laneTolerance = 3f) =>
        Ahead(lanes, front, heading, out toLine, out state, out _, out _, minDistance, maxDistance, laneTolerance);

    /// <summary>As the other <c>Ahead</c>, also naming the light's group and phase.</summary>
    public bool Ahead(LaneGraph lanes, Vector3 front, Vector3 heading, out float toLine, out SignalState state, out int group, out int phase,
        float minDistance = 0.5f, float maxDistance = 60f, float laneTolerance = 3f)
    {
        toLine = float.MaxValue; state = SignalState.Green; group = phase = -1;
        if (lanes == null || lanes.Lanes.Count == 0) return false;
        int lane = lanes.NearestLane(front, heading, out float along);
        if (lane < 0 || lanes.DistanceTo(lane, front, default, out _) > laneTolerance || Vector3.Dot(lanes.Direction(lane), heading) < 0.85f) return false;
        var l = lanes.Lanes[lane];
        float d = l.Length - along;
        if (l.SignalGroup < 0 || d <= minDistance || d >= maxDistance) return false;
        toLine = d;
        group = l.SignalGroup; phase = l.SignalPhase;
        state = State(l.SignalGroup, l.SignalPhase);
        return true;
    }

    /// <summary>
    /// Asks for green on one phase of a group, as a bus priority detector does: when another phase is
    /// green and has been for at least <paramref name="minGreen"/> seconds, its green ends now (its yellow
    /// follows, so what is in the junction clears) and the phases go on from there. A phase already green,
    /// a yellow under way or a green younger than <paramref name="minGreen"/> is left as it is (ask again
    /// later). Returns whether the cycle was moved on.
    /// </summary>
    public bool RequestGreen(int group, int phase, float minGreen = 8f)
    {
        if ((uint)group >= (uint)Groups.Count) return false;
        var g = Groups[group];
        if ((uint)phase >= (uint)g.Phases) return false;
        float slot = g.Green + g.Yellow;
        double t = (_runtime.Clock.GameTime + g.Offset) % g.Cycle;
        if (t < 0) t += g.Cycle;
        int current = (int)(t / slot);
        double into = t - current * slot;
        if (current == phase || into >= g.Green || into < Math.Min(minGreen, g.Green)) return false;
        // Jump the cycle to the start of the current phase's yellow.
        g.Offset += (float)(g.Green - into);
        return true;
    }
}
