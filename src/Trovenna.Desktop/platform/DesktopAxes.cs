using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// The two named driving axes from the keyboard and gamepad 0: "Horizontal" is D/Right minus A/Left
/// plus the left stick across; "Vertical" is W/Up minus S/Down plus the left stick forward and the
/// right trigger minus the left trigger. Each is clamped to -1..1.
/// </summary>
public static class DesktopAxes
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical";

    public static void Fill(InputState s)
    {
        float h = Key(s, Engine.Platform.Key.D, Engine.Platform.Key.Right) - Key(s, Engine.Platform.Key.A, Engine.Platform.Key.Left);
        float v = Key(s, Engine.Platform.Key.W, Engine.Platform.Key.Up) - Key(s, Engine.Platform.Key.S, Engine.Platform.Key.Down);
        if (s.GamepadPresent)
        {
            h += s.Axis(PadAxis.LeftX);
            v += -s.Axis(PadAxis.LeftY) + s.Axis(PadAxis.RightTrigger) - s.Axis(PadAxis.LeftTrigger);
        }
        s.SetAxis(Horizontal, h);
        s.SetAxis(Vertical, v);
    }

    private static float Key(InputState s, Key a, Key b) => s.IsDown(a) || s.IsDown(b) ? 1f : 0f;
}
