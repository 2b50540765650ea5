using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.State;

namespace Trovenna.Game.Services;

/// <summary>
/// The analytics events: each moment of play goes out twice, as a custom event of the analytics
/// service whose name carries the data, and as an app event of the analytics SDK with a value and one
/// parameter. Here both land in the local event log; the "AnalyticsEnabled" setting turns them off.
/// </summary>
public sealed partial class AdsLoader
{
    /// <summary>Setting (int flag, default 1): analytics events are recorded.</summary>
    public const string AnalyticsEnabledKey = "AnalyticsEnabled";

    public static bool AnalyticsOn => (DataManager.Store?.GetInt(AnalyticsEnabledKey, 1) ?? 1) != 0;

    /// <summary>h:m:s of a number of seconds, each part in plain decimal ("1:2:5").</summary>
    public static string ConvertToTime(float Seconds)
    {
        int h = (int)(Seconds / 3600f);
        float r = Seconds - h * 3600;
        int m = (int)(r / 60f);
        int s = (int)(r - m * 60);
        return h.ToString(CultureInfo.InvariantCulture) + ":" + m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString(CultureInfo.InvariantCulture);
    }

    private string T => ConvertToTime(TotalGamePlayTime);

    private void Report(string customName, string kind, float value, string key, string text)
    {
        if (!AnalyticsOn) return;
        try
        {
            Analyticals?.LogEvent(customName);
            if (kind != null)
                (_sdk ?? Runtime?.Platform.Analytics.Sdk)?.LogAppEvent(kind, value, new Dictionary<string, string> { [key] = text });
        }
        catch (Exception e) { Engine.Core.Log.Warning($"Analytics: {customName} not reported: {e.Message}"); }
    }

    public void GameQuitLogEvent() => Report("GameQuit_GameplayTime: " + T, null, 0, null, null);

    public void OpenGarageEventLog() =>
        Report("GarageOpened" + T, AppEventKind.ContentView, TotalGamePlayTime, AppEventKind.Description, "Garage Opened");

    public void OpenShopEventLog() =>
        Report("ShopOpened:" + T, AppEventKind.ContentView, TotalGamePlayTime, AppEventKind.Description, "Shop Opened");

    public void MissionOrLevelStartedEventLog(int MissionNumber) =>
        Report("MissionStarted" + T, AppEventKind.ContentView, TotalGamePlayTime, AppEventKind.Level, "Mission or Level Started");

    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful) =>
        Report("MissionComplete_Score:" + LevelScore.ToString(CultureInfo.InvariantCulture) + "Mission Status:" + (IsMissionSuccessful ? " Successfull" : " Failed"),
            AppEventKind.LevelAchieved, LevelScore, AppEventKind.Description, "Mission or Level Complete");

    public void ItemPurchaseEventLog(string ItemName, int ItemPrice) =>
        Report("ItemPurchased_Name:" + ItemName + "_ItemPrice:" + ItemPrice.ToString(CultureInfo.InvariantCulture),
            AppEventKind.Purchase, ItemPrice, AppEventKind.Description, "Item or feature Purchased");

    public void PauseEventLog() =>
        Report("GamePaused_AtGameTime:" + T, AppEventKind.ContentView, TotalGamePlayTime, AppEventKind.Description, "Game Paused");

    public void BackToMenuFromPauseEventLog() =>
        Report("BackToMenuFromPause_GameTime:" + T, AppEventKind.ContentView, TotalGamePlayTime, AppEventKind.Description, "Left game play from pause");

    public void BackToMenuFromMissionResultEventLog() =>
        Report("BackToMenuFromMission_GameTime:" + T, AppEventKind.ContentView, TotalGamePlayTime, AppEventKind.Description, "back to menu from mission or level complete screen");

    public void NextFromMissionResultEventLog() =>
        Report("NextMissionFromGameOver_GameTime" + T, AppEventKind.ContentView, TotalGamePlayTime, AppEventKind.Description, "back to menu from mission or level complete screen");
}

/// <summary>The analytics event component: a custom event with a name and no parameters.</summary>
public sealed class UAnalytical : Component
{
    public void LogEvent(string name) => Runtime?.Platform.Analytics.Service.CustomEvent(name);
}

/// <summary>The on-screen debug panel of the ad services; it keeps the last lines only.</summary>
public sealed class TestCalling : Component
{
    public const int MaxLines = 40;
    public Engine.Ui.UiText DebugText;
    private readonly Queue<string> _lines = new();

    public void Append(string line)
    {
        _lines.Enqueue(line ?? "");
        while (_lines.Count > MaxLines) _lines.Dequeue();
        if (DebugText == null) return;
        DebugText.Text = string.Join("\n", _lines);
        DebugText.Node.Show();
    }
}
