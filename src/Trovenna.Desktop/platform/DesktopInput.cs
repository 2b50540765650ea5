using System.Numerics;
using System.Text;
using Raylib_cs;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>Fills the engine's <see cref="InputState"/> from raylib once a frame: keyboard, mouse, typed text, gamepad 0.</summary>
public sealed class DesktopInput
{
    /// <summary>Stick values below this (of full deflection) read as 0; the rest is rescaled to 0..1.</summary>
    public float StickDeadZone = 0.15f;
    public float TriggerDeadZone = 0.05f;
    private readonly StringBuilder _typed = new();
    // Keys that went down since the last frame, from raylib's queue: a key pressed and let go between two
    // frames is down in neither, but still in the queue, and must not be lost.
    private readonly bool[] _queued = new bool[512];
    // What a look at the input halfway through a frame saw (see Sample): presses and releases of the
    // mouse, typed characters, wheel and motion, kept for the next frame.
    private bool _leftPressed, _leftReleased, _rightPressed;
    private Vector2 _delta;
    private float _wheel;
    private readonly StringBuilder _pendingTyped = new();
    private readonly bool[] _tapped = new bool[512];

    /// <summary>Whether the key went down since the frame before (as this frame's input saw it).</summary>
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

    /// <summary>Reads this frame's input into <paramref name="s"/> (call once, before the frame runs).</summary>
    /// <summary>
    /// Takes in the window's input events in the middle of a frame (while it draws), keeping what
    /// they held for the next <see cref="Update"/>: a click whose press and release both fall inside
    /// one long frame would otherwise reach the game as neither.
    /// </summary>
    public void Sample()
    {
        DrainKeys();
        DrainChars(_pendingTyped);
        _delta += Raylib.GetMouseDelta();
        _wheel += Raylib.GetMouseWheelMove();
        Raylib.PollInputEvents();
        _leftPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        _leftReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        _rightPressed |= Raylib.IsMouseButtonPressed(MouseButton.Right);
    }

    private void DrainKeys()
    {
        for (int q = Raylib.GetKeyPressed(); q != 0; q = Raylib.GetKeyPressed())
            if ((uint)q < (uint)_queued.Length) _queued[q] = true;
    }

    private static void DrainChars(StringBuilder into)
    {
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && !(ch >= 0xD800 && ch <= 0xDFFF) && ch != 127)
                into.Append(char.ConvertFromUtf32(ch));
    }

    public void Update(InputState s)
    {
        s.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        DrainKeys();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = KeyMap[k];
            if (rk == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(rk);
            bool tapped = (uint)rk < (uint)_queued.Length && _queued[(int)rk];
            bool pressed = Raylib.IsKeyPressed(rk) || tapped;
            s.SetKey((Key)k, down, pressed, Raylib.IsKeyReleased(rk) || tapped && !down);
            if ((uint)rk < (uint)_tapped.Length) _tapped[(int)rk] = pressed;
        }
        Array.Clear(_queued);

        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDelta = _delta + Raylib.GetMouseDelta();
        s.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || _leftPressed;
        s.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left) || _leftReleased;
        s.RightMouseDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.RightMousePressed = Raylib.IsMouseButtonPressed(MouseButton.Right) || _rightPressed;
        s.Wheel = _wheel + Raylib.GetMouseWheelMove();
        _leftPressed = _leftReleased = _rightPressed = false;
        _delta = Vector2.Zero; _wheel = 0;

        _typed.Clear();
        _typed.Append(_pendingTyped);
        _pendingTyped.Clear();
        DrainChars(_typed);
        s.TypedText = _typed.Length == 0 ? "" : _typed.ToString();

        s.GamepadPresent = Raylib.IsGamepadAvailable(0);
        for (int b = 0; b < (int)PadButton.Count; b++)
        {
            bool present = s.GamepadPresent;
            s.SetPad((PadButton)b, present && Raylib.IsGamepadButtonDown(0, PadMap[b]), present && Raylib.IsGamepadButtonPressed(0, PadMap[b]));
        }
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
