using Trovenna.Engine.Core;

namespace Trovenna.Game.Fleet;

/// <summary>One wheel of a bus model: switches between its rim variants (indexed by wheel set).</summary>
public sealed class SetWheel : Component
{
    /// <summary>The rim variants of this wheel, indexed by the wheel-set index.</summary>
    public Node[] WheelRims;

    /// <summary>Hides every rim, then shows rim <paramref name="id"/> (an unknown index is clamped to the rims there are, with a log line).</summary>
    public void EnableWheelRim(int id)
    {
        if (WheelRims == null || WheelRims.Length == 0) return;
        if (id < 0 || id >= WheelRims.Length)
        {
            int c = Math.Clamp(id, 0, WheelRims.Length - 1);
            Log.Warning($"SetWheel on {Node?.Path ?? "?"}: no rim {id} (it has {WheelRims.Length}), showing rim {c}");
            id = c;
        }
        foreach (var r in WheelRims) r?.Hide();
        WheelRims[id]?.Show();
    }
}
