using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>
/// One driver entry. Its two flags choose its list: for hire (neither), hired (<see cref="isSelectedList"/>),
/// free drivers of a route's start panel (<see cref="isStartRouteList"/>); with both set it never changes.
/// </summary>
public sealed class DriverListItem : Component
{
    public int DriverID;
    public bool isSelectedList;
    public bool isStartRouteList;
    public UiText DriverName;
    public UiText DriverWagesPerHour;
    /// <summary>Portrait of the entry (filled at refresh).</summary>
    public UiImage Photo;
    /// <summary>Hired list: whether the driver is free, or out and with which bus until when.</summary>
    public UiText TripStatus;
    public Drivers drivers;

    protected override void OnFirstFrame() => drivers ??= Catalogue.Load("Drivers/Drivers") as Drivers;

    protected override void OnActivated() => UpdateLists();

    public void UpdateLists()
    {
        drivers ??= Catalogue.Load("Drivers/Drivers") as Drivers;
        var all = drivers?.AllDrivers;
        if (all == null || DriverID < 0 || DriverID >= all.Length || DriverID >= DataManager.DriverCount) return;
        var d = all[DriverID];
        if (DriverName != null) DriverName.Text = (DriverID + 1).ToString(CultureInfo.InvariantCulture) + "- " + d.driverName;
        // for hire: what hiring costs (once); hired: what each trip costs, the commission being paid already
        if (DriverWagesPerHour != null)
            DriverWagesPerHour.Text = isSelectedList || isStartRouteList
                ? d.perhourRate.ToString(CultureInfo.InvariantCulture) + " per trip"
                : UI.Money.Full(d.Commission);
        if (Photo != null) Photo.Picture = d.Photo;
        bool hired = DataManager.DriversUnlockStatus[DriverID] == 1;
        bool free = DataManager.DriversAssignStatus[DriverID] == 0;
        if (!isSelectedList && !isStartRouteList) Node.SetShown(!hired);
        else if (isSelectedList && !isStartRouteList) Node.SetShown(hired);
        else if (!isSelectedList && isStartRouteList) Node.SetShown(hired && free);
    }
}

/// <summary>A list whose marker shows when none of its entries is on show.</summary>
public sealed class EmptyList : Component, IRefreshableList
{
    public Node[] ListItems;
    public Node emptyListItem;
    public UiRect Content;
    public bool UpdateOnEnable;
    public int enableItems;

    protected override void OnActivated()
    {
        if (UpdateOnEnable) UpdateListItems();
    }

    public void UpdateListItems()
    {
        enableItems = 0;
        if (ListItems != null)
            foreach (var item in ListItems)
                if (item != null && item.Shown) enableItems++;
        emptyListItem?.SetShown(enableItems == 0);
        if (Content != null) Content.Size = new System.Numerics.Vector2(0, enableItems * 90 + 90);
    }
}
