using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.UI;

/// <summary>
/// The motion of the menu's screens, as settings on their widgets (looked up by path under the menu
/// canvas): entrances play while the screen wipe opens, dialogs pop, calls to action breathe or pulse,
/// the celebration types its message. Quick, never blocking a click.
/// </summary>
public static class MenuMotion
{
    public static void Apply(Node canvas)
    {
        float w = UiMotion.AfterWipe;

        // Home: the company card slides in from the left, the two mode cards pop up one after the other.
        With(canvas, "Screens/ModeSelectionScreen/CompanyCard", n => UiMotion.SlideIn(n, new Vector2(-480, 0), w, 0.45f));
        With(canvas, "Screens/ModeSelectionScreen/CityMode", n => UiMotion.PopIn(n, 0.88f, w + 0.05f, 0.32f));
        With(canvas, "Screens/ModeSelectionScreen/LongMode", n => UiMotion.PopIn(n, 0.88f, w + 0.13f, 0.32f));
        With(canvas, "Screens/ModeSelectionScreen/CityMode/Play", n => n.Add(new BubbleFast()));
        With(canvas, "Screens/ModeSelectionScreen/LongMode/Play", n => n.Add(new BubbleFast { BubbleSpeed = 1.3f }));

        // Company form: rises into place; its main button pulses; the pickers fade in and pop.
        With(canvas, "Screens/CreateCompanyScreen/MainPanel", n => UiMotion.SlideIn(n, new Vector2(0, 70), w, 0.4f));
        With(canvas, "Screens/CreateCompanyScreen/MainPanel/CreateButton", n => UiMotion.Pulse(n, 1.05f, 1.5f, 0.6f));
        foreach (var picker in new[] { "CompanyLogoPanel", "AvatarSelectionPanel" })
        {
            With(canvas, "Screens/CreateCompanyScreen/" + picker, n => UiMotion.FadeIn(n, 0.2f));
            With(canvas, "Screens/CreateCompanyScreen/" + picker + "/Card", n => UiMotion.PopIn(n, 0.9f, 0f, 0.25f));
        }

        // The celebration: the card pops, the badge springs up, the title fades in, the message types itself.
        const string done = "Screens/CreateCompanyScreen/CompanyCreatedScreen/Card";
        With(canvas, done, n => UiMotion.PopIn(n, 0.6f, 0f, 0.4f));
        With(canvas, done + "/Badge", n => UiMotion.PopIn(n, 0f, 0.25f, 0.45f));
        With(canvas, done + "/Title", n => UiMotion.ColourIn(n, n.Get<UiText>()?.Color ?? Rgba.White, 0.1f, 0.35f));
        With(canvas, done + "/Text", n => TypeIn(n, 0.35f, 0.012f));
        With(canvas, done + "/Continue", n => n.Add(new BubbleFast()));

        // Settings: the card rises into place.
        With(canvas, "Screens/SettingsScreen/Card", n => UiMotion.SlideIn(n, new Vector2(0, 40), w, 0.35f));

        // Dialogs: the shade fades, the card pops.
        foreach (var dialog in new[] { "DefaultDialogUI", "InsufficientCashDialog" })
        {
            With(canvas, dialog, n => UiMotion.ColourIn(n, n.Get<UiImage>()?.Color ?? default, 0f, 0.18f));
            With(canvas, dialog + "/Card", n => UiMotion.PopIn(n, 0.8f, 0f, 0.28f));
        }

    }

    /// <summary>The text types its own layout text in each time it is shown (in real time).</summary>
    public static Typing TypeIn(Node textNode, float startDelay, float letterDelay)
    {
        var text = textNode.Get<UiText>();
        var t = new Typing { message = text?.Text ?? "", startdelay = startDelay, typingDelay = letterDelay, TypeOnEnable = true, IgnoreTimescale = true };
        textNode.Add(t);
        return t;
    }

    /// <summary>Applies <paramref name="setUp"/> to the widget at <paramref name="path"/>, or logs that the layout has no such widget.</summary>
    public static void With(Node root, string path, Action<Node> setUp)
    {
        var n = root?.Find(path);
        if (n == null) { Log.Warning($"Motion for {root?.Path}/{path}: no such widget"); return; }
        setUp(n);
    }
}
