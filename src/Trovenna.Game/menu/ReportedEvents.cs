/*
 * Draws a text view of the local event log and keeps it in step with every change made from the
 * same panel. Open sets the switch from the stored state and then calls Refresh, which reads the
 * log again and rebuilds the whole text. SetAnalytics and DeleteLog also end their work on the log
 * or the preference with Refresh, so the list and its empty-log wording match the new state.
 */
using System.Globalization;
using System.Text;
using Trovenna.Engine.Core;
using Trovenna.Game.Audio;
using Trovenna.Engine.Ui;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>
/// "What was reported": the newest analytics events of the local event log, the switch that turns
/// analytics off, and the button that deletes the log. Nothing the log holds leaves the machine.
/// </summary>
public sealed class ReportedEvents : Component
{
    public const int Shown = 12;
    public Node Panel;
    public UiText EventsText, WhereText;
    public UiToggle AnalyticsToggle;

    public void Open()
    {
        SoundManager.instance?.PlaySwish();
        Panel?.Show();
        // Set without notifying, so that merely opening the panel does not run the toggle's change
        // handler and write the preference again.
        AnalyticsToggle?.SetIsOnWithoutNotify(AdsLoader.AnalyticsOn);
        Refresh();
    }

    public void Close()
    {
        SoundManager.instance?.PlayClick();
        Panel?.Hide();
    }

    public void SetAnalytics(bool on)
    {
        // Without a store nothing changes: no preference is written and the text stays as it was.
        var store = DataManager.Store;
        if (store == null) return;
        store.SetInt(AdsLoader.AnalyticsEnabledKey, on ? 1 : 0);
        store.Flush();
        Log.Info(on ? "Analytics: events are recorded in the local event log" : "Analytics: turned off; no events are recorded");
        Refresh();
    }

    public void DeleteLog()
    {
        SoundManager.instance?.PlayClick();
        bool ok = Runtime.Platform.Analytics.EventLog.Delete();
        // Reads the log again whether or not the deletion succeeded, so events that survived a
        // partial deletion stay visible behind the dialog.
        Refresh();
        DialogSystem.instance?.DefaultDialog(ok ? "The local event log has been deleted." : "The local event log could not be deleted completely; see the game's log.", true);
    }

    public void Refresh()
    {
        var log = Runtime?.Platform.Analytics.EventLog;
        if (log == null) return;
        if (WhereText != null)
            WhereText.Text = log.FilePath == null ? "Events are kept in memory only and sent nowhere."
                : "Kept on this computer in " + log.FilePath + " and sent nowhere.";
        if (EventsText == null) return;
        var events = log.ReadLast(Shown);
        // An empty log has two meanings, nothing recorded yet or recording switched off, and the
        // switch decides which one is shown.
        if (events.Count == 0) { EventsText.Text = AdsLoader.AnalyticsOn ? "Nothing has been reported yet." : "Analytics is off: nothing is recorded."; return; }
        var sb = new StringBuilder();
        foreach (var e in events)
        {
            sb.Append(e.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append("   ");
            sb.Append(e.Sink == "sdk" ? "app event  " : "event      ").Append(e.Name);
            // At most one decimal and no trailing zero: 3 gives "3" and 12.5 gives "12.5".
            if (e.Value.HasValue) sb.Append("  = ").Append(e.Value.Value.ToString("0.#", CultureInfo.InvariantCulture));
            if (e.Parameters != null) foreach (var kv in e.Parameters) sb.Append("  (").Append(kv.Value).Append(')');
            sb.Append('\n');
        }
        EventsText.Text = sb.ToString().TrimEnd('\n');
    }
}
