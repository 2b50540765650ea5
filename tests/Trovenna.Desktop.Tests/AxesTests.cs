/*
 * Checks how held keys, the pad's left stick and its left trigger fold into one horizontal and one
 * vertical value; DesktopAxes.Fill reads the InputState and writes both axes back into it, so it
 * runs only after the raw values are set.
 */
using Trovenna.Desktop.Platform;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Tests;

public class AxesTests
{
    [Theory]
    [InlineData(new[] { Key.D }, false, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.Left, Key.W }, false, 0f, 0f, 0f, -1f, 1f)]
    [InlineData(new[] { Key.A, Key.D, Key.Down }, false, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(new Key[0], true, 0.5f, -0.8f, 0f, 0.5f, 0.8f)]          // stick up and right
    [InlineData(new Key[0], true, 0f, 0f, 0.6f, 0f, -0.6f)]              // left trigger brakes
    [InlineData(new[] { Key.Up }, true, -0.4f, -1f, 0f, -0.4f, 1f)]      // keys and pad add up, clamped
    public void Horizontal_and_vertical_fold_keys_sticks_and_triggers_into_one_value_each(
        Key[] down, bool pad, float leftX, float leftY, float leftTrigger, float horizontal, float vertical)
    {
        var s = new InputState { GamepadPresent = pad };
        foreach (var k in down) s.SetKey(k, true, false, false);
        s.SetAxis(PadAxis.LeftX, leftX); s.SetAxis(PadAxis.LeftY, leftY); s.SetAxis(PadAxis.LeftTrigger, leftTrigger);
        // Stick up is negative but vertical up is positive: Up gives 1, a stick at -1 adds another
        // 1, and the sum of 2 is clamped to 1.
        DesktopAxes.Fill(s);
        Assert.Equal(horizontal, s.Axis(DesktopAxes.Horizontal), 4);
        Assert.Equal(vertical, s.Axis(DesktopAxes.Vertical), 4);
    }
}
