using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;

namespace Trovenna.Game.UI;

/// <summary>
/// The motion of the driving screen's panels, as settings on their widgets: the shade fades, the card
/// pops, the result's figures appear one after another and its button pulses. All in real time, since
/// the drive stands still (time scale 0) under the pause and result screens.
/// </summary>
public static class HudMotion
{
    public static void Apply(DriveHud hud)
    {
        if (hud == null) return;
        foreach (var screen in new[] { hud.PauseScreen, hud.TourCompleteScreen, hud.DamagedPanel, hud.FuelPanel, hud.RefuelScreen, hud.RateUsPanel })
        {
            if (screen == null) continue;
            UiMotion.ColourIn(screen, screen.Get<UiImage>()?.Color ?? DriveHud.Dim, 0f, 0.2f);
            MenuMotion.With(screen, "Card", n => UiMotion.PopIn(n, 0.85f, 0f, 0.3f));
        }
        var figures = new[] { hud.TripEarnings, hud.Penalties, hud.Expences, hud.NetProfit, hud.CompanyValue };
        for (int i = 0; i < figures.Length; i++)
            if (figures[i] != null) UiMotion.ColourIn(figures[i].Node, figures[i].Color, 0.25f + i * 0.12f, 0.3f);
        if (hud.TourCompleteButton != null) UiMotion.Pulse(hud.TourCompleteButton.Node, 1.05f, 1.4f, 0.5f);
    }
}
