using System.Numerics;

namespace Trovenna.Engine.Platform;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Delete, Tab, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, PageUp, PageDown,
    Count
}

public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
    Count
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// One frame's input, filled by the host before the frame runs. Positions are in window pixels.
/// The mouse stands in for touch.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];

    public Vector2 WindowSize = new(1280, 720);
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public bool MouseDown, MousePressed, MouseReleased;
    public bool RightMouseDown, RightMousePressed;
    public float Wheel;
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText = "";
    public bool GamepadPresent;

    public bool IsDown(Key k) => _down[(int)k];
    public bool WasPressed(Key k) => _pressed[(int)k];
    public bool WasReleased(Key k) => _released[(int)k];
    public bool IsDown(PadButton b) => _padDown[(int)b];
    public bool WasPressed(PadButton b) => _padPressed[(int)b];
    public float Axis(PadAxis a) => _axes[(int)a];

    public void SetKey(Key k, bool down, bool pressed, bool released)
    { _down[(int)k] = down; _pressed[(int)k] = pressed; _released[(int)k] = released; }

    public void SetPad(PadButton b, bool down, bool pressed) { _padDown[(int)b] = down; _padPressed[(int)b] = pressed; }
    public void SetAxis(PadAxis a, float v) => _axes[(int)a] = v;

    // Named axes ("Horizontal", "Vertical"…): the host folds keys and sticks into them, -1..1.
    private string[] _axisNames = new string[4];
    private float[] _axisValues = new float[4];
    private int _axisCount;

    /// <summary>A named axis, -1..1; 0 for a name the host never set.</summary>
    public float Axis(string name)
    {
        for (int i = 0; i < _axisCount; i++) if (string.Equals(_axisNames[i], name, StringComparison.Ordinal)) return _axisValues[i];
        return 0f;
    }

    /// <summary>Sets a named axis (clamped to -1..1; not finite reads 0). Held until set again.</summary>
    public void SetAxis(string name, float value)
    {
        if (name == null) return;
        value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        for (int i = 0; i < _axisCount; i++)
            if (string.Equals(_axisNames[i], name, StringComparison.Ordinal)) { _axisValues[i] = value; return; }
        if (_axisCount == _axisNames.Length)
        {
            Array.Resize(ref _axisNames, _axisCount * 2);
            Array.Resize(ref _axisValues, _axisCount * 2);
        }
        _axisNames[_axisCount] = name; _axisValues[_axisCount++] = value;
    }

    /// <summary>Clears the one-frame edges (pressed, released, wheel, typed text) and keeps held state.</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed); Array.Clear(_released); Array.Clear(_padPressed);
        MousePressed = MouseReleased = RightMousePressed = false;
        Wheel = 0; TypedText = ""; MouseDelta = Vector2.Zero;
    }

    /// <summary>Takes a key press from this frame (a dialog answered it): later readers see no press.</summary>
    public void Consume(Key k) { if (k > Key.None && k < Key.Count) _pressed[(int)k] = false; }
    /// <summary>Takes a gamepad button press from this frame.</summary>
    public void Consume(PadButton b) { if (b >= 0 && b < PadButton.Count) _padPressed[(int)b] = false; }

    // Helpers for scripted tests and the autopilot: press a key for one frame, hold, release.
    public void Press(Key k) { _down[(int)k] = true; _pressed[(int)k] = true; }
    public void Release(Key k) { _down[(int)k] = false; _released[(int)k] = true; }
}
