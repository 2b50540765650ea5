using System.Globalization;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>The departure-time chooser both planners use: the next quarter hour, the two wheels and the text.</summary>
public static class DepartureClock
{
    /// <summary>The next quarter hour strictly after h:m, as (hour, quarter 0..3).</summary>
    public static (int hour, int quarter) NextQuarter(int hour, int minute)
    {
        int q = (int)(minute / 15.0) + 1;
        if (q > 3)
        {
            q = 0;
            hour = hour + 1 > 23 ? 0 : hour + 1;
        }
        return (hour, q);
    }

    /// <summary>Sets a wheel's starting panel (and moves it there at once when it is on screen).</summary>
    public static void Start(UiSnapList list, int index)
    {
        if (list == null) return;
        list.StartingIndex = index;
        if (list.IsActive) list.GoTo(index, animate: false);
    }

    public static string Text(int hour, int minutes) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", hour, minutes);
}

/// <summary>What one frame of a ticket wait did.</summary>
public enum TicketStep { Idle, Ended, Waiting, Sell }

/// <summary>The ticket wait both planners run, one frame at a time.</summary>
public static class TicketWait
{
    /// <summary>
    /// One frame of the wait: it ends in the first frame that starts with less than a whole second
    /// left; otherwise the frame is taken off the wait and off the time to the next ticket, and a
    /// ticket sells when its time has come and the bus has a free seat.
    /// </summary>
    public static TicketStep Frame(ref bool waiting, ref float remaining, ref float untilNextTicket, float dt, int sold, int capacity)
    {
        if (!waiting) return TicketStep.Idle;
        if ((int)remaining <= 0)
        {
            waiting = false;
            return TicketStep.Ended;
        }
        remaining -= dt;
        untilNextTicket -= dt;
        return sold < capacity && untilNextTicket < 0 ? TicketStep.Sell : TicketStep.Waiting;
    }
}

/// <summary>A countdown text written only when its whole seconds change, not every frame.</summary>
public sealed class SecondsText
{
    private int _shown = int.MinValue;

    public void Show(UiText text, int seconds)
    {
        if (text == null || (seconds == _shown && text.Text.Length > 0)) return;
        _shown = seconds;
        text.Text = seconds.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The bus the player drives, as the planners read it.</summary>
public static class SelectedBus
{
    /// <summary>The bus at <see cref="DataManager.SelectedVehicle"/>, or null when the saved index is outside the catalogue.</summary>
    public static Bus Of(Buses buses)
    {
        var all = buses?.AllBuses;
        int v = DataManager.SelectedVehicle;
        return all != null && v >= 0 && v < all.Length ? all[v] : null;
    }
}
