using System.Numerics;

namespace Trovenna.Engine.Platform;

public enum PointerButton { Left, Right, Count }

/// <summary>
/// The presses and releases of keys, mouse buttons and gamepad buttons in the order the window reported them, played
/// into the frame's <see cref="InputState"/> one change per key or button per frame. A press and its
/// release that both came between two frames reach the game as a press in one frame and a release in
/// the next, so a quick click or key tap is neither lost nor seen as pressed and let go at once.
/// Edges that repeat the current state (a second press while held) are dropped; a backlog past
/// <see cref="MaxPending"/> drops its oldest press-and-release pairs, so the last state always holds.
/// </summary>
public sealed class InputEdges
{
    public const int MaxPending = 16;
    private const int KeyChannels = (int)Platform.Key.Count;
    private const int PointerChannels = KeyChannels;
    private const int PadChannels = PointerChannels + (int)PointerButton.Count;
    private const int Channels = PadChannels + (int)PadButton.Count;

    private readonly bool[] _down = new bool[Channels];
    private readonly bool[] _edge = new bool[Channels * MaxPending];
    private readonly Vector2[] _at = new Vector2[Channels * MaxPending];
    private readonly int[] _head = new int[Channels];
    private readonly int[] _count = new int[Channels];

    /// <summary>Whether the key is down as the frames played so far saw it.</summary>
    public bool IsDown(Key k) => k > Platform.Key.None && k < Platform.Key.Count && _down[(int)k];
    public bool IsDown(PointerButton b) => (uint)b < (uint)PointerButton.Count && _down[PointerChannels + (int)b];
    public bool IsDown(PadButton b) => (uint)b < (uint)PadButton.Count && _down[PadChannels + (int)b];

    /// <summary>Edges that wait for a later frame (all keys and buttons).</summary>
    public int Pending { get { int n = 0; foreach (var c in _count) n += c; return n; } }

    public void Key(Key k, bool down)
    {
        if (k > Platform.Key.None && k < Platform.Key.Count) Push((int)k, down, default);
    }

    /// <summary>A mouse button went down or up with the pointer at <paramref name="at"/> (window pixels).</summary>
    public void Pointer(PointerButton b, bool down, Vector2 at)
    {
        if ((uint)b < (uint)PointerButton.Count) Push(PointerChannels + (int)b, down, at);
    }

    public void Pad(PadButton b, bool down)
    {
        if ((uint)b < (uint)PadButton.Count) Push(PadChannels + (int)b, down, default);
    }

    private void Push(int ch, bool down, Vector2 at)
    {
        int n = _count[ch];
        // The last queued state (or the current one) already is this one: nothing changes.
        bool last = n == 0 ? _down[ch] : _edge[Slot(ch, n - 1)];
        if (last == down) return;
        if (n == MaxPending)
        {
            // The oldest two cancel out (down then up, or up then down): the final state is kept.
            _head[ch] = (_head[ch] + 2) % MaxPending;
            n -= 2;
        }
        int s = Slot(ch, n);
        _edge[s] = down; _at[s] = at;
        _count[ch] = n + 1;
    }

    private int Slot(int ch, int i) => ch * MaxPending + (_head[ch] + i) % MaxPending;

    /// <summary>
    /// Writes this frame's keys and mouse buttons into <paramref name="s"/>: each key and button takes
    /// at most its next queued change. A frame whose mouse button changes reads the pointer where the
    /// change happened, so the press lands on what was under it.
    /// </summary>
    public void Apply(InputState s)
    {
        for (int k = 1; k < KeyChannels; k++)
        {
            Take(k, out bool pressed, out bool released, out _);
            s.SetKey((Key)k, _down[k], pressed, released);
        }
        bool moved = false;
        Vector2 at = default;
        Take(PointerChannels + (int)PointerButton.Left, out bool lp, out bool lr, out var la);
        if (lp || lr) { moved = true; at = la; }
        Take(PointerChannels + (int)PointerButton.Right, out bool rp, out bool rr, out var ra);
        if (!moved && (rp || rr)) { moved = true; at = ra; }
        s.MouseDown = _down[PointerChannels + (int)PointerButton.Left];
        s.MousePressed = lp; s.MouseReleased = lr;
        s.RightMouseDown = _down[PointerChannels + (int)PointerButton.Right];
        s.RightMousePressed = rp;
        if (moved) s.MousePosition = at;
        for (int b = 0; b < (int)PadButton.Count; b++)
        {
            Take(PadChannels + b, out bool pressed, out _, out _);
            s.SetPad((PadButton)b, _down[PadChannels + b], pressed);
        }
    }

    private void Take(int ch, out bool pressed, out bool released, out Vector2 at)
    {
        pressed = released = false; at = default;
        if (_count[ch] == 0) return;
        int s = Slot(ch, 0);
        _down[ch] = _edge[s];
        pressed = _edge[s]; released = !_edge[s]; at = _at[s];
        _head[ch] = (_head[ch] + 1) % MaxPending;
        _count[ch]--;
    }
}
