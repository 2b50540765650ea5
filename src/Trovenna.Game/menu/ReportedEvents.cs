/*
 * Open shows the panel, sets the switch from the current analytics setting and calls Refresh,
 * which rebuilds both texts from the platform's event log. SetAnalytics and DeleteLog change what
 * those texts describe, so they call Refresh too. Refresh passes each event name through Readable,
 * a static helper that depends on nothing but its argument.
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
        // Set without notifying, so that putting the switch in its place is not taken for a change
        // made by the player.
        AnalyticsToggle?.SetIsOnWithoutNotify(AdsLoader.AnalyticsOn);
        Refresh();
    }

    public void Close()
    {
        SoundManager.instance?.PlayClick();
        Panel?.Hide();
    }

    /// <summary>
    /// Stores the choice as 1 or 0 and flushes at once. Refresh comes last because the text for an
    /// empty log depends on whether analytics is on. Without a store nothing changes.
    /// </summary>
    public void SetAnalytics(bool on)
    {
        var store = DataManager.Store;
        if (store == null) return;
        store.SetInt(AdsLoader.AnalyticsEnabledKey, on ? 1 : 0);
        store.Flush();
        Log.Info(on ? "Analytics: events are recorded in the local event log" : "Analytics: turned off; no events are recorded");
        Refresh();
    }

    /// <summary>The delete button: asks first, the log cannot be brought back.</summary>
    public void AskDeleteLog() =>
        SpendConfirm.Ask("Delete the log?", "Delete every event kept in the local log? This cannot be undone.", "Delete", DeleteLog);

    public void DeleteLog()
    {
        SoundManager.instance?.PlayClick();
        // The result is kept until after Refresh, so the list already shows what is left when the
        // dialog reports success or failure.
        bool ok = Runtime.Platform.Analytics.EventLog.Delete();
        Refresh();
        DialogSystem.instance?.DefaultDialog(ok ? "The local event log has been deleted." : "The local event log could not be deleted completely; see the game's log.", true);
    }

    public void Refresh()
    {
        // Without a runtime or a log both texts keep what they had.
        var log = Runtime?.Platform.Analytics.EventLog;
        if (log == null) return;
        if (WhereText != null)
            WhereText.Text = log.FilePath == null ? "Events are kept in memory only and sent nowhere."
                : "Kept on this computer in " + log.FilePath + " and sent nowhere.";
        if (EventsText == null) return;
        var events = log.ReadLast(Shown);
        if (events.Count == 0) { EventsText.Text = AdsLoader.AnalyticsOn ? "Nothing has been reported yet." : "Analytics is off: nothing is recorded."; return; }
        var sb = new StringBuilder();
        foreach (var e in events)
        {
            // Both sink labels are padded to eleven characters. A value keeps at most one decimal,
            // so 3 prints as "3" and 12.5 as "12.5". Parameters show their values only, without
            // their keys.
            sb.Append(e.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append("   ");
            sb.Append(e.Sink == "sdk" ? "app event  " : "event      ").Append(Readable(e.Name));
            if (e.Value.HasValue) sb.Append("  = ").Append(e.Value.Value.ToString("0.#", CultureInfo.InvariantCulture));
            if (e.Parameters != null) foreach (var kv in e.Parameters) sb.Append("  (").Append(kv.Value).Append(')');
            sb.Append('\n');
        }
        EventsText.Text = sb.ToString().TrimEnd('\n');
    }

    /// <summary>
    /// An event's code as words: "GarageOpened0:7:49" reads "Garage opened, at 0:7:49 of play";
    /// "ItemPurchased_Name:Bus_ItemPrice:25000" reads "Item purchased, name Bus, item price 25000".
    /// </summary>
    public static string Readable(string code)
    {
        if (string.IsNullOrEmpty(code)) return "";
        // The lazy first group leaves all the digits of the play time to the second:
        // "GarageOpened10:7:49" splits into "GarageOpened" and "10:7:49". A code without three
        // colon-separated numbers at its end stays whole, so the 25000 of an item price is not cut
        // off.
        var m = System.Text.RegularExpressions.Regex.Match(code, @"^(.*?)[\s:_]*(\d+:\d+:\d+)$");
        string head = m.Success ? m.Groups[1].Value : code, time = m.Success ? m.Groups[2].Value : null;
        var sb = new StringBuilder(head.Length + 24);
        for (int i = 0; i < head.Length; i++)
        {
            char ch = head[i];
            // A separator is dropped at the start or after a space, so "__" gives one comma.
            if (ch == '_' || ch == ':') { if (sb.Length > 0 && sb[^1] != ' ') sb.Append(ch == '_' ? ", " : " "); continue; }
            // A capital opens a new word only after a lower-case letter, a digit or an underscore.
            // After a colon it does not, which is why the value "Bus" keeps its capital while
            // "Name" becomes "name".
            bool wordStart = char.IsUpper(ch) && i > 0 && (char.IsLower(head[i - 1]) || char.IsDigit(head[i - 1]) || head[i - 1] == '_');
            if (wordStart && sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            sb.Append(sb.Length == 0 ? char.ToUpperInvariant(ch) : wordStart ? char.ToLowerInvariant(ch) : ch);
        }
        // A code ending in an underscore leaves ", " behind; Trim takes the space first so that
        // TrimEnd can reach the comma.
        var text = sb.ToString().Trim().TrimEnd(',');
        return time == null ? text : text + ", at " + time + " of play";
    }
}
