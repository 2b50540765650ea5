using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Input;
using Trovenna.Game.UI;

namespace Trovenna.Game.Driving;

/// <summary>
/// The keys beside the first drive's hints: each hint names an on-screen control, and under its text a row
/// of key caps shows the keys and the gamepad input that do the same, as bound on the settings screen when
/// the drive was built ("[E]  gamepad [B]" under the start button's hint). One row per hint, shown with it.
/// </summary>
public static class TutorialKeys
{
    public const float RowHeight = 38f;
    /// <summary>How much the bubble grows to hold a row.</summary>
    public const float BubbleGrowth = 48f;

    public static readonly Rgba WordColour = Rgba.Hex("#5B6477");

    /// <summary>What one item of a row is: a key cap or a small word between them.</summary>
    public readonly record struct Item(string Text, bool IsCap)
    {
        public static Item Cap(string text) => new(text, true);
        public static Item Word(string text) => new(text, false);
    }

    // ----- what each hint's row says -----

    /// <summary>The caps of an action's keys (main and second), none for an unbound one.</summary>
    public static IEnumerable<Item> KeysOf(KeyAction a)
    {
        var k = KeyBindings.For(a);
        var alt = KeyBindings.AltFor(a);
        if (k != Key.None) yield return Item.Cap(KeyBindings.KeyText(k));
        if (alt != Key.None && alt != k) yield return Item.Cap(KeyBindings.KeyText(alt));
    }

    private static IEnumerable<Item> Pad(params string[] inputs)
    {
        bool any = false;
        foreach (var p in inputs)
        {
            if (string.IsNullOrEmpty(p) || p == KeyBindings.PadText(PadInput.None)) continue;
            if (!any) yield return Item.Word("gamepad");
            any = true;
            yield return Item.Cap(p);
        }
    }

    private static string PadOf(KeyAction a) => KeyBindings.PadText(KeyBindings.PadFor(a));

    public static Item[] Ignition() => KeysOf(KeyAction.Engine).Concat(Pad(PadOf(KeyAction.Engine))).ToArray();

    /// <summary>The lever: the D and R keys, and the shoulders that step it on a gamepad.</summary>
    public static Item[] Gear() =>
        KeysOf(KeyAction.Gear1).Append(Item.Word("D")).Concat(KeysOf(KeyAction.Gear3)).Append(Item.Word("R"))
            .Concat(Pad(KeyBindings.PadText(PadInput.RightBumper), KeyBindings.PadText(PadInput.LeftBumper))).ToArray();

    public static Item[] Accelerator() => KeysOf(KeyAction.Throttle).Concat(Pad(PadOf(KeyAction.Throttle))).ToArray();
    public static Item[] Brake() => KeysOf(KeyAction.Brake).Concat(Pad(PadOf(KeyAction.Brake))).ToArray();

    /// <summary>The steering keys; the stick's two directions read as one "L stick".</summary>
    public static Item[] Arrows()
    {
        var left = KeyBindings.PadFor(KeyAction.SteerLeft);
        var right = KeyBindings.PadFor(KeyAction.SteerRight);
        var pad = left == PadInput.LeftStickLeft && right == PadInput.LeftStickRight
            ? Pad("L stick")
            : Pad(KeyBindings.PadText(left), KeyBindings.PadText(right));
        return KeysOf(KeyAction.SteerLeft).Concat(KeysOf(KeyAction.SteerRight)).Concat(pad).ToArray();
    }

    /// <summary>An OK: Enter answers it (gamepad A).</summary>
    public static Item[] Ok() => new[] { Item.Cap("Enter"), Item.Word("gamepad"), Item.Cap(KeyBindings.PadText(PadInput.A)) };

    // ----- building -----

    /// <summary>
    /// A hidden row of caps and words at the bottom left of <paramref name="bubble"/>, from
    /// <paramref name="left"/> canvas units in; the bubble grows by <see cref="BubbleGrowth"/> while it is shown.
    /// </summary>
    public static Node Row(Node bubble, string name, float left, UiRect text, IEnumerable<Item> items) =>
        Row(bubble, name, UiPlace.At(UiAlign.BottomLeft, left, -12, 420, RowHeight), text, items, grows: true);

    /// <summary>A row of caps and words at <paramref name="place"/>; hidden when it <paramref name="grows"/> its bubble, else shown with its parent.</summary>
    public static Node Row(Node bubble, string name, UiPlace place, UiRect text, IEnumerable<Item> items, bool grows)
    {
        var row = UiBuild.Stack(bubble, name, place, vertical: false, spacing: 6);
        row.ChildAlignment = UiAlign.Left;
        int i = 0;
        foreach (var item in items)
        {
            if (item.IsCap) UiKeyCap.Build(row.Node, "Key" + i, item.Text, RowHeight - 4, 19);
            else
            {
                var w = UiBuild.Text(row.Node, "Word" + i, UiPlace.Sized(0, RowHeight), item.Text, 19, WordColour);
                w.BlocksInput = false;
                var measured = ApproxTextMeasurer.Instance.Measure(item.Text.AsSpan(), 19, false).X;
                w.Rect.Size = new System.Numerics.Vector2(measured + 10, RowHeight);
            }
            i++;
        }
        if (!grows) return row.Node;
        row.Node.Add(new BubbleButtonRow { Bubble = bubble.Get<UiRect>(), Text = text, Height = BubbleGrowth });
        row.Node.Hide();
        return row.Node;
    }

    /// <summary>The texts of a row in order (caps in brackets), as a player reads them.</summary>
    public static string Describe(Node row)
    {
        var parts = new List<string>();
        if (row == null) return "";
        foreach (var c in row.Children)
        {
            var cap = c.Get<UiKeyCap>();
            if (cap != null) parts.Add("[" + cap.Text + "]");
            else if (c.Get<UiText>() is { } t) parts.Add(t.Text);
        }
        return string.Join(" ", parts);
    }
}
