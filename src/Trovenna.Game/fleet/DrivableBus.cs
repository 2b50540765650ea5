using Trovenna.Game.State;

namespace Trovenna.Game.Fleet;

/// <summary>
/// Which bus the player may drive: one the company owns that is not out on a hired driver's trip.
/// One bus cannot be in two places, so every way into a drive goes through here.
/// </summary>
public static class DrivableBus
{
    public static bool IsFree(int bus) =>
        DataManager.BusUnlockStatus != null && bus >= 0 && bus < DataManager.BusUnlockStatus.Length
        && DataManager.BusUnlockStatus[bus] == 1
        && (DataManager.BusAssignedStatus == null || bus >= DataManager.BusAssignedStatus.Length || DataManager.BusAssignedStatus[bus] != 1);

    public static int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < DataManager.BusCount; i++) if (IsFree(i)) n++;
            return n;
        }
    }

    /// <summary>
    /// Keeps <see cref="DataManager.SelectedVehicle"/> on a free bus: when the chosen one is not owned or is
    /// out with a driver, the first free bus is chosen instead. False when no bus is free (the choice stays).
    /// </summary>
    public static bool Settle()
    {
        if (IsFree(DataManager.SelectedVehicle)) return true;
        int first = Step(DataManager.SelectedVehicle, 1);
        if (first < 0) return false;
        DataManager.SelectedVehicle = first;
        return true;
    }

    /// <summary>The next free bus after <paramref name="from"/> going <paramref name="dir"/> (+1 or -1), wrapping round; -1 when none.</summary>
    public static int Step(int from, int dir)
    {
        int n = DataManager.BusCount;
        if (n <= 0) return -1;
        dir = dir < 0 ? -1 : 1;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + dir * k) % n + n) % n;
            if (IsFree(i)) return i;
        }
        return -1;
    }

    /// <summary>Chooses the next (or previous) free bus to drive; false when there is no other.</summary>
    public static bool Choose(int dir)
    {
        int next = Step(DataManager.SelectedVehicle, dir);
        if (next < 0 || next == DataManager.SelectedVehicle) return false;
        DataManager.SelectedVehicle = next;
        return true;
    }

    /// <summary>A number that changes whenever the free buses or the chosen one change (to redraw only then).</summary>
    public static int Signature()
    {
        int s = DataManager.SelectedVehicle + 1;
        for (int i = 0; i < DataManager.BusCount && i < 24; i++) if (IsFree(i)) s |= 1 << (i + 6);
        return s;
    }
}
