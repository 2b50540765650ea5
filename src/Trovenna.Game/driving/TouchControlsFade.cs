using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// Fades the on-screen driving controls (pedals, arrows, wheel, lever, buttons) out while the player
/// drives with the keyboard or a gamepad, and brings them back as soon as the mouse moves or clicks.
/// The gauges, timer, health and fuel are not among them and always stay.
/// </summary>
public sealed class TouchControlsFade : Component, IFrameStep
{
    /// <summary>The group over the on-screen controls.</summary>
    public UiGroup Controls;
    /// <summary>Seconds of keyboard or gamepad driving without the mouse before the controls fade.</summary>
    public float FadeAfter = 4f;
    /// <summary>Opacity change per second (fading out is slower than coming back).</summary>
    public float FadeOutRate = 1.5f, FadeInRate = 6f;
    /// <summary>Stands in for the stored choice when set (tests, previews).</summary>
    public int? Mode;
    /// <summary>While any of these objects is shown the controls stay (and the keys' count starts again).</summary>
    public IReadOnlyList<Node> KeepShownWhile;

    // Seconds of driving by keys or gamepad since the mouse was last used (0: the mouse drives).
    private float _byKeys;

    /// <summary>Whether the controls are (being) faded out.</summary>
    public bool Fading => _byKeys >= FadeAfter;

    public void OnFrame()
    {
        if (Controls == null || Runtime == null) return;
        var input = Runtime.Platform.Input;
        float dt = Runtime.Clock.RealDeltaTime;
        if (MouseUsed(input) || Held()) _byKeys = 0;
        else if (_byKeys > 0 || KeysUsed(input)) _byKeys += MathF.Max(dt, 1e-4f);
        // The settings can keep them always (1) or never (2) on screen; never shown, they take no clicks.
        int mode = Mode ?? DataManager.TouchControls;
        float target = mode == 1 ? 1f : mode == 2 ? 0f : Fading ? 0f : 1f;
        bool hidden = mode == 2;
        if (Controls.Interactable == hidden) Controls.Interactable = Controls.BlocksInput = !hidden;
        float a = Controls.Alpha;
        if (a == target) return;
        float rate = target < a ? FadeOutRate : FadeInRate;
        Controls.Alpha = MathF.Abs(target - a) <= rate * dt ? target : a + MathF.Sign(target - a) * rate * dt;
    }

    private bool Held()
    {
        if (KeepShownWhile == null) return false;
        for (int i = 0; i < KeepShownWhile.Count; i++) if (KeepShownWhile[i] != null && KeepShownWhile[i].IsActive) return true;
        return false;
    }

    private static bool MouseUsed(InputState s) =>
        s.MouseDown || s.MousePressed || s.RightMouseDown || s.Wheel != 0 || s.MouseDelta.LengthSquared() > 1f;

    private static bool KeysUsed(InputState s)
    {
        for (int k = 1; k < (int)Key.Count; k++) if (s.IsDown((Key)k)) return true;
        if (!s.GamepadPresent) return false;
        for (int b = 0; b < (int)PadButton.Count; b++) if (s.IsDown((PadButton)b)) return true;
        return MathF.Abs(s.Axis(PadAxis.LeftX)) > 0.2f || s.Axis(PadAxis.RightTrigger) > 0.1f || s.Axis(PadAxis.LeftTrigger) > 0.1f;
    }
}
