using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Fleet;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>
/// The bus line of a start panel: the bus the player will drive (always one the company owns that is not
/// out with a driver), the arrows that choose among the free ones, and a plain word when none is free,
/// with the drive buttons held back until there is one.
/// </summary>
public sealed class DriveBusChoice : Component, IFrameStep
{
    public const string NoBusText = "No bus is free to drive: buy one in the Garage, or wait until a driver brings one back.";

    public UiText BusName;
    /// <summary>Under the name: how many are free, or why there is none.</summary>
    public UiText Note;
    /// <summary>The bus's badge, when the panel shows it (the long route's).</summary>
    public UiImage Badge;
    public UiButton Previous, Next;
    /// <summary>Buttons that start the drive: usable only while a bus is free.</summary>
    public UiButton[] DriveButtons = Array.Empty<UiButton>();
    /// <summary>Told when the player chose another bus (the seats may differ).</summary>
    public readonly UiActionList Changed = new();

    private int _shown = int.MinValue;

    /// <summary>Whether there is a bus to drive now.</summary>
    public bool HasBus { get; private set; }

    protected override void OnActivated() { _shown = int.MinValue; Refresh(); }

    public void OnFrame()
    {
        // redrawn when the free buses change, or when the planner wrote its own bus line over this one
        if (DrivableBus.Signature() != _shown || BusName != null && !ReferenceEquals(BusName.Text, _name)) Refresh();
    }

    private string _name;

    public void Choose(int dir)
    {
        if (DrivableBus.Choose(dir)) Changed.Invoke(this, "bus chosen");
        Refresh();
    }

    public void Refresh()
    {
        HasBus = DrivableBus.Settle();
        _shown = DrivableBus.Signature();
        int free = DrivableBus.Count;
        var buses = (Catalogue.Load("Buses") as Buses)?.AllBuses;
        int v = DataManager.SelectedVehicle;
        if (BusName != null) BusName.Text = _name = HasBus && buses != null && v < buses.Length ? buses[v].busName : "No bus to drive";
        if (Note != null)
        {
            Note.Text = !HasBus ? NoBusText : free == 1 ? "Your only free bus" : free + " free buses: the arrows choose";
            Note.Color = HasBus ? Rgba.Hex("#6B7486") : Rgba.Hex("#D8563F");
        }
        if (Badge != null)
        {
            var logos = (Catalogue.Load("GameAssets") as GameAssets)?.BusLogos;
            if (HasBus && logos != null && v < logos.Length) Badge.Picture = logos[v];
        }
        Previous?.Node.SetShown(free > 1);
        Next?.Node.SetShown(free > 1);
        foreach (var b in DriveButtons) if (b != null) b.Interactable = HasBus;
    }
}

/// <summary>The guard every drive start passes: with no free bus it says so and the drive does not start.</summary>
public static class DriveStart
{
    /// <summary>True when a free bus is chosen to drive; otherwise shows why not and returns false.</summary>
    public static bool BusReady()
    {
        if (DrivableBus.Settle()) return true;
        Menu.DialogSystem.instance?.DefaultDialog(DriveBusChoice.NoBusText, true);
        return false;
    }
}
