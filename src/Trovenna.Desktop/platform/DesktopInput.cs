using System.Numerics;
using System.Text;
using Raylib_cs;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// Fills the engine's <see cref="InputState"/> from raylib once a frame: keyboard, mouse, typed text,
/// gamepad 0. raylib keeps only the state at its last look at the window's events (and a queue of
/// the keys and characters that came in that look), so everything is taken in right after every
/// look, turned into ordered presses and releases, and played into the frame by the engine's
/// <see cref="InputEdges"/>: a tap that went down and up inside one look is still one press and one
/// release. Mouse buttons come from raw X events where the display has them (see <see cref="PointerButtons"/>).
/// </summary>
public sealed class DesktopInput : IDisposable
{
    /// <summary>Stick values below this (of full deflection) read as 0; the rest is rescaled to 0..1.</summary>
    public float StickDeadZone = 0.15f;
    public float TriggerDeadZone = 0.05f;
    private readonly InputEdges _edges = new();
    private readonly StringBuilder _typed = new();
    private readonly byte[] _queued = new byte[512];
    private readonly bool[] _tapped = new bool[512];
    private Vector2 _delta;
    private float _wheel;
    private readonly XRawButtons _raw;
    private readonly PointerButtons _pointer;
    private readonly List<XRawButtons.Edge> _rawEdges = new(16);
    private static readonly List<XRawButtons.Edge> NoEdges = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Whether mouse buttons come from raw X events (false: raylib's sampled state).</summary>
    public bool RawMouseButtons => _pointer.UsesRawEvents;

    /// <param name="rawMouse">Read mouse buttons from raw X events when the display has them.</param>
    public DesktopInput(bool rawMouse = true)
    {
        string why = "switched off";
        if (rawMouse)
        {
            try { _raw = XRawButtons.TryOpen(null, out why); }
            catch (Exception e) { _raw = null; why = e.Message; }
        }
        _pointer = new PointerButtons(_raw != null);
        if (_raw == null) Log.Info($"mouse: no raw X button events ({why}); clicks are read from the window's button state (a very quick click can be missed)");
        else Log.Info("mouse: buttons from raw X Input events");
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>Whether the key went down this frame (as this frame's input saw it).</summary>
    public bool Tapped(KeyboardKey k) => (uint)k < (uint)_tapped.Length && _tapped[(int)k];

    public static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    private static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.D0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape; m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Delete] = KeyboardKey.Delete; m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equal] = KeyboardKey.Equal;
        m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        return m;
    }

    // Xbox-style names on raylib's positional buttons.
    public static readonly GamepadButton[] PadMap =
    {
        GamepadButton.RightFaceDown,  // A
        GamepadButton.RightFaceRight, // B
        GamepadButton.RightFaceLeft,  // X
        GamepadButton.RightFaceUp,    // Y
        GamepadButton.LeftTrigger1,   // LeftBumper
        GamepadButton.RightTrigger1,  // RightBumper
        GamepadButton.MiddleLeft,     // Back
        GamepadButton.MiddleRight,    // Start
        GamepadButton.LeftFaceUp,     // DpadUp
        GamepadButton.LeftFaceDown,   // DpadDown
        GamepadButton.LeftFaceLeft,   // DpadLeft
        GamepadButton.LeftFaceRight,  // DpadRight
        GamepadButton.LeftThumb,      // LeftStick
        GamepadButton.RightThumb,     // RightStick
    };

    /// <summary>
    /// Takes in the window's events in the middle of a frame (while it draws), keeping them for the
    /// next <see cref="Update"/>. With raw X button events this no longer decides whether a click
    /// is seen; it keeps the fallback's looks close together.
    /// </summary>
    public void Sample()
    {
        _rawEdges.Clear();
        if (_raw != null && _pointer.UsesRawEvents) _raw.Drain(_rawEdges);
        Raylib.PollInputEvents();
        AfterPoll(_rawEdges);
    }

    /// <summary>Everything raylib's last look brought: queued keys and characters, key and button
    /// states, motion and wheel. Called once after every look, so nothing is counted twice or dropped.</summary>
    private void AfterPoll(List<XRawButtons.Edge> raw)
    {
        for (int q = Raylib.GetKeyPressed(); q != 0; q = Raylib.GetKeyPressed())
            if ((uint)q < (uint)_queued.Length && _queued[q] < 255) _queued[q]++;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = KeyMap[k];
            if (rk == KeyboardKey.Null) continue;
            // Each press in the queue is a release (if the key was down) and a press; then the key's
            // state after the look. The edge queue drops the steps that change nothing.
            int presses = (uint)rk < (uint)_queued.Length ? _queued[(int)rk] : 0;
            for (int i = 0; i < presses; i++) { _edges.Key((Key)k, false); _edges.Key((Key)k, true); }
            _edges.Key((Key)k, Raylib.IsKeyDown(rk));
        }
        Array.Clear(_queued);

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && !(ch >= 0xD800 && ch <= 0xDFFF) && ch != 127)
                _typed.Append(char.ConvertFromUtf32(ch));
        _delta += Raylib.GetMouseDelta();
        _wheel += Raylib.GetMouseWheelMove();

        var view = new PollView
        {
            LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            RightDown = Raylib.IsMouseButtonDown(MouseButton.Right),
            RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right),
            OnWindow = Raylib.IsCursorOnScreen(),
            Position = Raylib.GetMousePosition(),
        };
        _pointer.AfterPoll(_edges, raw, view, _clock.Elapsed.TotalSeconds);

        bool pad = Raylib.IsGamepadAvailable(0);
        for (int b = 0; b < (int)PadButton.Count; b++) _edges.Pad((PadButton)b, pad && Raylib.IsGamepadButtonDown(0, PadMap[b]));
    }

    /// <summary>Reads this frame's input into <paramref name="s"/> (call once, before the frame runs).</summary>
    public void Update(InputState s)
    {
        // What the look at the end of the last frame (raylib's, when it presented) brought, then a
        // fresh look, so raw button events are read before the window's own look, as in Sample.
        AfterPoll(NoEdges);
        Sample();

        s.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        s.MousePosition = Raylib.GetMousePosition();
        _edges.Apply(s);
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = KeyMap[k];
            if ((uint)rk < (uint)_tapped.Length) _tapped[(int)rk] = s.WasPressed((Key)k);
        }
        s.MouseDelta = _delta;
        s.Wheel = _wheel;
        _delta = Vector2.Zero; _wheel = 0;
        s.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();

        s.GamepadPresent = Raylib.IsGamepadAvailable(0);
        if (s.GamepadPresent)
        {
            var left = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY), StickDeadZone);
            var right = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY), StickDeadZone);
            s.SetAxis(PadAxis.LeftX, left.X); s.SetAxis(PadAxis.LeftY, left.Y);
            s.SetAxis(PadAxis.RightX, right.X); s.SetAxis(PadAxis.RightY, right.Y);
            s.SetAxis(PadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), TriggerDeadZone));
            s.SetAxis(PadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), TriggerDeadZone));
        }
        else
            for (int a = 0; a < (int)PadAxis.Count; a++) s.SetAxis((PadAxis)a, 0);
        DesktopAxes.Fill(s);
    }

    /// <summary>Radial dead zone: inside it the stick reads 0, outside the length is rescaled to reach 1 at full deflection.</summary>
    public static Vector2 Stick(float x, float y, float deadZone)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return Vector2.Zero;
        var v = new Vector2(x, y);
        float len = v.Length();
        if (len <= deadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - deadZone) / (1f - deadZone));
        return v / len * scaled;
    }

    /// <summary>raylib reports a trigger from -1 (released) to 1 (pressed); the game wants 0..1.</summary>
    public static float Trigger(float raw, float deadZone)
    {
        if (!float.IsFinite(raw)) return 0;
        float t = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return t <= deadZone ? 0 : (t - deadZone) / (1f - deadZone);
    }
}
