/*
 * Runs the showroom screen on top of the saved state in DataManager: SetupGarage sorts the buses
 * into owned and unowned lists, OpenVehicleDetails picks the bus under inspection, and
 * SwitchVehicle puts its SetupVehicle model on show. Customisation goes in steps: a Set method
 * previews an item on the model and offers unlock or apply, an Unlock method pays for it, and an
 * Apply method stores it as the bus's look. These steps share selectedVehicle and the last
 * previewed item ids, so a bus must be opened and an item previewed before unlocking or applying.
 * CloseUpgradePanel puts the stored look back on the model.
 */
using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Fleet;

/// <summary>
/// The garage: the buses the company owns and the gallery of those it does not, each bus's details with
/// its buy or select button, and the paint, skin and wheel panels that preview on the showroom model,
/// unlock an item with cash the first time and apply it as the bus's look.
/// </summary>
public sealed class Garage : Component, ICreatedWithScene
{
    public const string BusPurchased = "Bus Purchased.";
    public const string NoCashForPaint = "You do not have sufficient cash to unlock this Paint, complete Routes or goto shop to get more cash.";
    public const string NoCashForSkin = "You do not have sufficient cash to unlock this Skin, complete routes or goto shop to get more cash.";
    /// <summary>
    /// Bus ids 0 to 9 get their default unlock flags in OnCreated, and ValidBus accepts the same
    /// range when a look is stored or restored.
    /// </summary>
    public const int BusSlots = 10;

    public static Garage instance;

    public SetupVehicle[] VehiclesSetup;
    public Node[] MyVehicleButtons;
    public Node[] GalleryVehiclesButtons;
    public UiRect viewRect, GalleryViewRect;
    public float itemHeight = 50;
    public Node BuyButton, SelectButton;
    public Node detailsPanel, MyVehiclesPanel, GalleryVehiclesPanel, ColorsPanel, WheelsPanel, SkinsPanel, ToolsPanel;
    public Node MyVehiclesButton, GalleryVehiclesButton;
    public Node UnlockDialog, DialogText, DialogPrice;
    public Rgba SelectedImageColor = Rgba.Hex("#FFD98A");
    public Node NoVehicle;
    public Node SkinUnlockButton, SkinApplyButton, PaintUnlockButton, PaintApplyButton, WheelUnlockButton, WheelApplyButton;
    public UiText SkinPriceText, PaintPriceText, WheelPriceText;
    public UiImage CompanyLogoImage;
    public UiText CompanyNameText;
    public UiText PassengerCapacityText, ComfortText, FuelEconomyText, VehiclePrice;
    public UiImage PassengerCapacityImage, ComfortImage, FuelEconomyImage;
    public GameAssets gameAssets;
    public Buses busesAsset;
    /// <summary>
    /// The bus being inspected, which buying and customising act on. It is separate from
    /// DataManager.SelectedVehicle, the bus chosen to drive, which this class changes only in
    /// SelectVehicle.
    /// </summary>
    public int selectedVehicle;
    public SetupVehicle[] GalleryVehicleObjects;
    public bool ColorActive, SkinActive, WheelActive;
    /// <summary>
    /// Ids of the items last previewed; the Unlock and Apply methods take their item from here.
    /// </summary>
    public int selectedcolor, selectedSkin, selectedwheel;

    /// <summary>The showroom model on show now (-1 before the first).</summary>
    public int ShownVehicle { get; private set; } = -1;
    /// <summary>Told whenever another model is switched in.</summary>
    public readonly UiActionList VehicleSwitched = new();

    /// <summary>
    /// The catalogue assets are loaded before anything can open a bus's details, because BusOf
    /// gives null without them.
    /// </summary>
    protected override void OnCreated()
    {
        gameAssets = Catalogue.Load("GameAssets") as GameAssets;
        busesAsset = Catalogue.Load("Buses") as Buses;
        if (instance == null) instance = this;
        SetupGarage();
        var store = DataManager.Store;
        for (int i = 0; i < BusSlots; i++)
        {
            // Paint 0 and wheel set 0 count as unlocked on each slot, so Offer shows their apply
            // button straight away. Skins get no such flag here and stay locked until one is set.
            store.SetInt(PrefKeys.ColorUnlock(0, i), 1);
            store.SetInt(PrefKeys.WheelUnlock(0, i), 1);
        }
    }

    protected override void OnDestroyed()
    {
        // Only the registered garage clears the reference, so destroying a second one leaves the
        // first reachable.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Gives null for an id outside the catalogue or when the catalogue did not load; callers treat
    /// that as "no details, no sale".
    /// </summary>
    private Bus BusOf(int id)
    {
        var all = busesAsset?.AllBuses;
        return all != null && id >= 0 && id < all.Length ? all[id] : null;
    }

    private SetupVehicle Model(int id) => VehiclesSetup != null && id >= 0 && id < VehiclesSetup.Length ? VehiclesSetup[id] : null;

    /// <summary>
    /// Inactive children are searched too, because SetupGarage also colours buttons it has just
    /// hidden.
    /// </summary>
    private static void Colour(Node button, Rgba c)
    {
        var img = button?.GetInChildren<UiImage>(includeInactive: true);
        if (img != null) img.Color = c;
    }

    private static void SetHeight(UiRect rect, float height)
    {
        if (rect == null) return;
        rect.Size = new System.Numerics.Vector2(rect.Size.X, height); // width change 0
    }

    // ----- lists -----

    public void SetupGarage()
    {
        // Each list's height grows by one itemHeight per bus in it, so the scroll area fits its
        // visible rows. With itemHeight 50 and 3 of 10 buses owned, the owned list becomes 150
        // high and the gallery 350.
        float mine = 0, gallery = 0;
        var owned = DataManager.BusUnlockStatus;
        for (int i = 0; i < owned.Length; i++)
        {
            var my = MyVehicleButtons != null && i < MyVehicleButtons.Length ? MyVehicleButtons[i] : null;
            var gal = GalleryVehiclesButtons != null && i < GalleryVehiclesButtons.Length ? GalleryVehiclesButtons[i] : null;
            // Only the value 1 means owned; any other status puts the bus in the gallery.
            if (owned[i] != 1)
            {
                my?.Hide();
                Colour(my, Rgba.White);
                gal?.Show();
                gallery += itemHeight;
            }
            else
            {
                Colour(my, i == DataManager.SelectedVehicle ? SelectedImageColor : Rgba.White);
                my?.Show();
                gal?.Hide();
                NoVehicle?.Hide();
                mine += itemHeight;
            }
        }
        SetHeight(viewRect, mine);
        SetHeight(GalleryViewRect, gallery);
        // The showroom returns to the bus chosen to drive, whichever one was being inspected, and
        // the owned list replaces the details.
        SwitchVehicle(DataManager.SelectedVehicle);
        detailsPanel?.Hide();
        MyVehiclesPanel?.Show();
    }

    public void GalleryVehicles()
    {
        GalleryVehiclesPanel?.Show();
        GalleryVehiclesButton?.Show();
        MyVehiclesPanel?.Hide();
        detailsPanel?.Hide();
        MyVehiclesButton?.Hide();
        SelectButton?.Hide();
        BuyButton?.Show();
        ToolsPanel?.Hide();
    }

    public void OpenMyVehicles()
    {
        detailsPanel?.Hide();
        MyVehiclesPanel?.Show();
        GalleryVehiclesButton?.Hide();
        GalleryVehiclesPanel?.Hide();
        // Leaving the details drops the inspected model from view and shows the chosen bus again;
        // selectedVehicle keeps its value.
        SwitchVehicle(DataManager.SelectedVehicle);
    }

    public void OpenVehicleDetails(int id)
    {
        // Set first, since the buy, select, unlock and apply buttons reached from here all read
        // it.
        selectedVehicle = id;
        detailsPanel?.Show();
        MyVehiclesPanel?.Hide();
        GalleryVehiclesPanel?.Hide();
        ColorsPanel?.Hide(); WheelsPanel?.Hide(); SkinsPanel?.Hide(); ToolsPanel?.Hide();

        var bus = BusOf(id);
        var badges = gameAssets?.BusLogos;
        // An id without a badge leaves the previous picture in place.
        if (CompanyLogoImage != null && badges != null && id >= 0 && id < badges.Length) CompanyLogoImage.Picture = badges[id];
        if (bus != null)
        {
            var inv = CultureInfo.InvariantCulture;
            if (CompanyNameText != null) CompanyNameText.Text = bus.busName;
            if (PassengerCapacityText != null) PassengerCapacityText.Text = bus.passengerCapacity.ToString(inv);
            // The bar is full at 60 passengers, so 45 fill it to 0.75.
            if (PassengerCapacityImage != null) PassengerCapacityImage.FillAmount = bus.passengerCapacity / 60f;
            if (ComfortText != null) ComfortText.Text = bus.comfort.ToString(inv);
            if (ComfortImage != null) ComfortImage.FillAmount = bus.comfort / 3f;
            if (FuelEconomyText != null) FuelEconomyText.Text = bus.fuelLiterPerKM.ToString(inv) + " L/Km";
            // Lower consumption fills more of the bar: 0.2 L/km gives 1 and 0.4 gives 0.5. A
            // consumption of zero or less shows an empty bar, which avoids dividing by zero.
            if (FuelEconomyImage != null) FuelEconomyImage.FillAmount = bus.fuelLiterPerKM > 0 ? 0.2f / bus.fuelLiterPerKM : 0f;
        }
        SwitchVehicle(id);

        // Ownership decides the whole button set: an owned bus can be selected and customised, any
        // other can only be bought. The price text is written only in the second case.
        if (id >= 0 && id < DataManager.BusUnlockStatus.Length && DataManager.BusUnlockStatus[id] == 1)
        {
            SelectButton?.Show(); BuyButton?.Hide();
            ToolsPanel?.Show(); MyVehiclesButton?.Show(); GalleryVehiclesButton?.Hide();
        }
        else
        {
            SelectButton?.Hide(); BuyButton?.Show();
            if (VehiclePrice != null && bus != null) VehiclePrice.Text = UI.Money.Full(bus.price);
            ToolsPanel?.Hide(); MyVehiclesButton?.Hide(); GalleryVehiclesButton?.Show();
        }
    }

    public void SwitchVehicle(int enableVehicleID)
    {
        // All models are hidden before the lookup, so at most one is on show. An id without a
        // model leaves the floor empty, keeps ShownVehicle as it was and tells no listener.
        if (VehiclesSetup != null)
            foreach (var m in VehiclesSetup) m?.Node.Hide();
        var model = Model(enableVehicleID);
        if (model == null) return;
        model.Node.Show();
        // On the showroom floor the doors stay shut: open, they showed the dark stairwells rather than the bus.
        model.CloseDoor_Menu();
        // Written before the listeners are told, so they can read the new id from it.
        ShownVehicle = enableVehicleID;
        VehicleSwitched.Invoke(this, "vehicle switched");
    }

    public void BuyVehicle()
    {
        var bus = BusOf(selectedVehicle);
        // Cash equal to the price is enough and leaves 0.
        if (bus == null || DataManager.Cash < bus.price) return;
        DataManager.Cash -= bus.price;
        ScreenManager.instance?.UpdatePlayerMoney();
        DialogSystem.instance?.DefaultDialog(BusPurchased, true);
        // The status must be set before Save, and before SetupGarage, which reads it to move the
        // bus from the gallery to the owned list.
        DataManager.BusUnlockStatus[selectedVehicle] = 1;
        DataManager.Save();
        BuyButton?.Hide();
        SelectButton?.Show();
        SetupGarage();
    }

    public void SelectVehicle()
    {
        // Written before OpenMyVehicles, which shows whichever bus is stored here.
        DataManager.SelectedVehicle = selectedVehicle;
        if (MyVehicleButtons != null)
            for (int i = 0; i < MyVehicleButtons.Length; i++) Colour(MyVehicleButtons[i], i == selectedVehicle ? SelectedImageColor : Rgba.White);
        OpenMyVehicles();
    }

    // ----- customisation -----

    public void OpenToolsPanel()
    {
        ColorsPanel?.Hide(); WheelsPanel?.Hide(); SkinsPanel?.Hide();
        ToolsPanel?.Show();
    }

    private void OpenPanel(Node panel, Node unlock, Node apply)
    {
        // Panels are compared by reference, so opening one closes the other two. Unlock and apply
        // stay hidden until an item is picked, when Offer shows the one that fits.
        ColorsPanel?.SetShown(panel == ColorsPanel);
        SkinsPanel?.SetShown(panel == SkinsPanel);
        WheelsPanel?.SetShown(panel == WheelsPanel);
        ToolsPanel?.Hide();
        unlock?.Hide();
        apply?.Hide();
    }

    public void OpenColorsPanel() => OpenPanel(ColorsPanel, PaintUnlockButton, PaintApplyButton);
    public void OpenSkinsPanel() => OpenPanel(SkinsPanel, SkinUnlockButton, SkinApplyButton);
    public void OpenWheelsPanel() => OpenPanel(WheelsPanel, WheelUnlockButton, WheelApplyButton);

    /// <summary>
    /// A key that was not stored reads as 0, which means locked.
    /// </summary>
    private bool Unlocked(string key) => DataManager.Store.GetInt(key, 0) == 1;

    private void Offer(string key, int price, Node unlock, Node apply, UiText priceText)
    {
        if (Unlocked(key)) { apply?.Show(); unlock?.Hide(); }
        else
        {
            apply?.Hide(); unlock?.Show();
            if (priceText != null) priceText.Text = price.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetColor(int colorid)
    {
        // The model is painted even when the colour is still locked; this is only a preview, and
        // nothing is stored until ApplyColor.
        selectedcolor = colorid;
        var m = Model(selectedVehicle);
        m?.ChangeBodyColor(colorid);
        Offer(PrefKeys.ColorUnlock(colorid, selectedVehicle), m?.PaintPrice ?? 0, PaintUnlockButton, PaintApplyButton, PaintPriceText);
    }

    public void SetSkin(int skinid)
    {
        selectedSkin = skinid;
        var m = Model(selectedVehicle);
        m?.ChangeBodySkin(skinid);
        Offer(PrefKeys.SkinUnlock(skinid, selectedVehicle), m?.SkinPeice ?? 0, SkinUnlockButton, SkinApplyButton, SkinPriceText);
    }

    public void SetWheel(int wheelid)
    {
        selectedwheel = wheelid;
        var m = Model(selectedVehicle);
        m?.ChangeWheel(wheelid);
        Offer(PrefKeys.WheelUnlock(wheelid, selectedVehicle), m?.WheelPrice ?? 0, WheelUnlockButton, WheelApplyButton, WheelPriceText);
    }

    private void Unlock(string key, int price, string noCash, Node unlock, Node apply)
    {
        // The check comes before any change, so a refusal leaves cash, flag and buttons untouched.
        // With 3000 cash, a paint at 2500 goes through and leaves 500.
        if (DataManager.Cash < price)
        {
            DialogSystem.instance?.CashDialog(noCash, true);
            return;
        }
        DataManager.Cash -= price;
        ScreenManager.instance?.UpdatePlayerMoney();
        // This only makes the item available; the bus's stored look changes when the apply button
        // is used. Save comes after both the cash and the flag have changed.
        DataManager.Store.SetInt(key, 1);
        apply?.Show();
        unlock?.Hide();
        DataManager.Save();
    }

    /// <summary>
    /// The key joins item and bus, so a paint unlocked for one bus remains locked for another. It
    /// must be built the same way as in SetColor, or Offer would not find the flag.
    /// </summary>
    public void UnlockColor() => Unlock(PrefKeys.ColorUnlock(selectedcolor, selectedVehicle), Model(selectedVehicle)?.PaintPrice ?? 0, NoCashForPaint, PaintUnlockButton, PaintApplyButton);
    public void UnlockSkin() => Unlock(PrefKeys.SkinUnlock(selectedSkin, selectedVehicle), Model(selectedVehicle)?.SkinPeice ?? 0, NoCashForSkin, SkinUnlockButton, SkinApplyButton);
    public void UnlockWheel() => Unlock(PrefKeys.WheelUnlock(selectedwheel, selectedVehicle), Model(selectedVehicle)?.WheelPrice ?? 0, NoCashForSkin, WheelUnlockButton, WheelApplyButton);

    /// <summary>
    /// Guards the per-bus look arrays, which are indexed with selectedVehicle.
    /// </summary>
    private bool ValidBus => selectedVehicle >= 0 && selectedVehicle < BusSlots;

    /// <summary>
    /// Paint and skin exclude each other: the flag 0 makes the stored colour count, 1 the stored
    /// skin. The other id is kept but not used while the flag points away from it.
    /// </summary>
    public void ApplyColor() => Apply(PaintApplyButton, v => { DataManager.IsBusSkinSelected[v] = 0; DataManager.BusSelectedColorID[v] = selectedcolor; });
    public void ApplySkin() => Apply(SkinApplyButton, v => { DataManager.IsBusSkinSelected[v] = 1; DataManager.BusSelectedDecalID[v] = selectedSkin; });
    public void ApplyWheel() => Apply(WheelApplyButton, v => DataManager.BusSelectedWheels[v] = selectedwheel);

    /// <summary>Hides the apply button, writes the previewed item as the bus's look and saves.</summary>
    private void Apply(Node button, Action<int> write)
    {
        button?.Hide();
        if (!ValidBus) return;
        write(selectedVehicle);
        DataManager.Save();
    }

    public void CloseUpgradePanel()
    {
        var m = Model(selectedVehicle);
        if (m != null && ValidBus)
        {
            // The same choice as SetupVehicle makes on its first frame. After an apply the stored
            // look equals the preview, so the model stays as it is; otherwise the preview is
            // undone.
            if (DataManager.IsBusSkinSelected[selectedVehicle] == 1) m.ChangeBodySkin(DataManager.BusSelectedDecalID[selectedVehicle]);
            else m.ChangeBodyColor(DataManager.BusSelectedColorID[selectedVehicle]);
            m.ChangeWheel(DataManager.BusSelectedWheels[selectedVehicle]);
        }
        OpenToolsPanel();
    }
}
