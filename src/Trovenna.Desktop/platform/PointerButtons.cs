using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>What raylib showed of the mouse right after one look at the window's events.</summary>
public struct PollView
{
    public bool LeftDown, LeftPressed, RightDown, RightPressed;
    /// <summary>Whether the pointer is over the window (raylib follows the window's enter and leave).</summary>
    public bool OnWindow;
    public Vector2 Position;

    public readonly bool Down(PointerButton b) => b == PointerButton.Left ? LeftDown : RightDown;
    public readonly bool Pressed(PointerButton b) => b == PointerButton.Left ? LeftPressed : RightPressed;
}

/// <summary>
/// Feeds the mouse buttons into the frame's <see cref="InputEdges"/>, after each look at the
/// window's events. With raw X button events every press and release is kept, even a click whose
/// two halves came in one look (raylib shows no change then); a press counts while the pointer is
/// over the window, and its release always follows it. Without them (no X display, no X Input 2,
/// or the raw events stop matching what the window gets) the buttons come from raylib's state,
/// which misses a click whose two halves come in one look.
/// </summary>
public sealed class PointerButtons
{
    /// <summary>How long a press the window got may wait for its raw event before the raw events count as lost.</summary>
    public const double MatchSeconds = 0.5;

    private readonly bool[] _taken = new bool[(int)PointerButton.Count];
    private readonly double[] _lastRawPress = { double.NegativeInfinity, double.NegativeInfinity };
    private readonly double[] _unmatchedSince = { double.NaN, double.NaN };

    /// <summary>Whether the raw X events are the source (false: raylib's sampled state).</summary>
    public bool UsesRawEvents { get; private set; }

    public PointerButtons(bool rawEvents) { UsesRawEvents = rawEvents; }

    /// <summary>
    /// Takes in one look: <paramref name="raw"/> are the raw events read just before raylib's look,
    /// <paramref name="view"/> what raylib showed after it, <paramref name="now"/> in seconds.
    /// </summary>
    public void AfterPoll(InputEdges edges, IReadOnlyList<XRawButtons.Edge> raw, in PollView view, double now)
    {
        if (!UsesRawEvents)
        {
            edges.Pointer(PointerButton.Left, view.LeftDown, view.Position);
            edges.Pointer(PointerButton.Right, view.RightDown, view.Position);
            return;
        }
        for (int i = 0; i < raw.Count; i++)
        {
            var e = raw[i];
            PointerButton b;
            if (e.Button == 1) b = PointerButton.Left;
            else if (e.Button == 3) b = PointerButton.Right;
            else continue;
            int n = (int)b;
            if (e.Down)
            {
                _lastRawPress[n] = now;
                _unmatchedSince[n] = double.NaN;
                // A press elsewhere on the display is not the game's; a press taken is always let go.
                if (!view.OnWindow || _taken[n]) continue;
                _taken[n] = true;
                edges.Pointer(b, true, view.Position);
            }
            else if (_taken[n])
            {
                _taken[n] = false;
                edges.Pointer(b, false, view.Position);
            }
        }
        // The window got a press the raw events never showed: they are not reaching us (another
        // display server in between). Back to raylib's state for the rest of the run.
        for (int n = 0; n < (int)PointerButton.Count; n++)
        {
            var b = (PointerButton)n;
            if (view.Pressed(b) && now - _lastRawPress[n] > MatchSeconds && double.IsNaN(_unmatchedSince[n])) _unmatchedSince[n] = now;
            if (double.IsNaN(_unmatchedSince[n]) || now - _unmatchedSince[n] <= MatchSeconds) continue;
            FallBack("the raw X button events do not match the window's clicks", edges, view);
            return;
        }
    }

    /// <summary>Switches to raylib's state (the raw source is gone); buttons held by the raw events
    /// follow what raylib shows from now on.</summary>
    public void FallBack(string why, InputEdges edges, in PollView view)
    {
        if (!UsesRawEvents) return;
        UsesRawEvents = false;
        Log.Warning($"mouse: {why}; clicks are read from the window's button state from now on (a very quick click can be missed)");
        Array.Clear(_taken);
        edges.Pointer(PointerButton.Left, view.LeftDown, view.Position);
        edges.Pointer(PointerButton.Right, view.RightDown, view.Position);
    }
}
