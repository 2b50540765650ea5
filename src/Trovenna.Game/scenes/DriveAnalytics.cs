using Trovenna.Game.Driving;
using Trovenna.Game.Services;

namespace Trovenna.Game.Scenes;

/// <summary>Ties the drive's moments to the analytics events: start, pause, leaving from the pause screen, the result and leaving it.</summary>
internal static class DriveAnalytics
{
    public static void Bind(GameManager gm, DriveHud hud)
    {
        gm.BusPlaced += _ => AdsLoader.instance?.MissionOrLevelStartedEventLog(0);
        gm.Completed += () => AdsLoader.instance?.MissionResultEventLog((int)gm.LastResult.Net, true);
        gm.Paused += () => AdsLoader.instance?.PauseEventLog();
        // The pause screen's menu button asks first; leaving is its "Leave".
        hud.LeaveButton?.OnClick.Add(() => AdsLoader.instance?.BackToMenuFromPauseEventLog());
        hud.TourCompleteButton?.OnClick.Add(() => AdsLoader.instance?.BackToMenuFromMissionResultEventLog());
    }
}
