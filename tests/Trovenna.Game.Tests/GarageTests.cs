/*
 * Plays the garage through the real menu: listing, buying and selecting buses, paint, wheels and
 * skins, the showroom and the comparison. Menu fills a save and starts the game, Open clicks
 * through to the garage, and the tests then use either real clicks or the garage's own methods.
 * Results are checked in three places that must agree: the widgets, DataManager's static fields
 * and the preference store. Looks are previewed by the Set methods and become the bus's own only
 * through the Apply methods, which matters for what closing a panel leaves on the model.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.Fleet;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public class GarageTests
{
    /// <summary>
    /// The save has to be filled before the start, which reads it. The callback runs after the two
    /// defaults and so can replace them.
    /// </summary>
    private static GameRun Menu(int cash = 100000, Action<GameRun> save = null)
    {
        var run = new GameRun();
        run.Store.SetInt("CompanyCreated", 1);
        run.Store.SetInt("Cash", cash);
        save?.Invoke(run);
        run.Start();
        return run;
    }

    /// <summary>
    /// Goes through the real button and runs a frame so that the panels are up to date. The
    /// instance exists from the menu's start, so Open needs a started run.
    /// </summary>
    private static Garage Open(GameRun run)
    {
        run.Click(run.Hub.GarageButton);
        run.Host.Frame();
        return Garage.instance;
    }

    private static Bus Bus(int i) => Catalogue.Buses.AllBuses[i];
    /// <summary>
    /// The clickable part of a row is its child named Button, not the row node. A row's index is
    /// the bus number in both lists.
    /// </summary>
    private static Node Row(Node[] rows, int i) => rows[i].Find("Button");
    /// <summary>
    /// Paint shows as this material's tint and a skin as its texture, so the first body part is
    /// enough to tell which look the model wears.
    /// </summary>
    private static Material Body(SetupVehicle m) => m.Body[0].Material;

    [Fact]
    public void A_new_save_lists_every_bus_in_the_gallery_none_owned_and_shows_bus_0()
    {
        var run = Menu();
        var g = Garage.instance;
        Assert.NotNull(g); // set up with the menu, before the garage first opens
        for (int i = 0; i < 10; i++)
        {
            // These keys hold the option first and the bus second: ColorUnlock05 is colour 0 of
            // bus 5. A new save owns option 0 of paint and wheels for each bus, but no skin.
            Assert.Equal(1, run.Store.GetInt("ColorUnlock0" + i, 0));
            Assert.Equal(1, run.Store.GetInt("WheelUnlock0" + i, 0));
            Assert.Equal(0, run.Store.GetInt("SkinUnlock0" + i, 0));
        }
        Open(run);
        Assert.True(g.MyVehiclesPanel.IsActive);
        Assert.True(g.NoVehicle.IsActive);
        Assert.All(g.MyVehicleButtons, b => Assert.False(b.Shown));
        Assert.All(g.GalleryVehiclesButtons, b => Assert.True(b.Shown));
        // Each listed row adds 50 to its list's height: 0 owned buses give 0, the 10 in the
        // gallery 500.
        Assert.Equal((0f, 500f), (g.viewRect.Size.Y, g.GalleryViewRect.Size.Y));
        Assert.Equal(0, g.ShownVehicle);
        // Bus 0 stands in the showroom although it is not owned; exactly one of the ten models is
        // active.
        Assert.Equal(new[] { true, false, false, false, false, false, false, false, false, false }, g.VehiclesSetup.Select(m => m.Node.IsActive).ToArray());
        Assert.Equal("Close", g.VehiclesSetup[0].DoorAnimator.CurrentState); // shut on the showroom floor

        run.Click(g.MyVehiclesPanel.Parent.Find("ListTabs/GalleryTab"));
        Assert.True(g.GalleryVehiclesPanel.IsActive);
        Assert.False(g.MyVehiclesPanel.IsActive);
        Assert.True(g.BuyButton.Shown);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_0_and_moves_the_bus_to_my_vehicles_unselected()
    {
        // The price comes from the catalogue, and the cash is set one below it and then equal to
        // it, to test both sides of the limit.
        int price = Bus(3).price;
        var run = Menu(cash: price - 1);
        var g = Open(run);
        g.GalleryVehicles();
        run.Click(Row(g.GalleryVehiclesButtons, 3));
        Assert.True(g.detailsPanel.IsActive);
        Assert.Equal((3, "Talvessa Lowline", "36", "2", "0.22 L/Km", UI.Money.Full(price)),
            (g.selectedVehicle, g.CompanyNameText.Text, g.PassengerCapacityText.Text, g.ComfortText.Text, g.FuelEconomyText.Text, g.VehiclePrice.Text));
        // The bars are shares of a reference: 36 of 60 seats is 0.6, comfort 2 of 3 is 0.67. Fuel
        // is turned round, 0.2 / 0.22 = 0.91, so a bus that burns less fills more of its bar.
        Assert.Equal(36 / 60f, g.PassengerCapacityImage.FillAmount, 4);
        Assert.Equal(2 / 3f, g.ComfortImage.FillAmount, 4);
        Assert.Equal(0.2f / 0.22f, g.FuelEconomyImage.FillAmount, 4);
        Assert.Same(Catalogue.GameAssets.BusLogos[3], g.CompanyLogoImage.Picture);
        Assert.Equal(3, g.ShownVehicle);
        Assert.False(g.SelectButton.Shown);
        Assert.False(g.ToolsPanel.Shown);

        run.Click(g.BuyButton);                      // one short: nothing changes
        Assert.Equal(price - 1, DataManager.Cash);
        Assert.Equal(0, DataManager.BusUnlockStatus[3]);
        Assert.False(DialogSystem.instance.DefaultDialogUI.IsActive);
        Assert.StartsWith("Need ", g.BuyButton.Get<UiButton>().Label().Text); // and the button says why

        DataManager.Cash = price;
        // Cash was changed directly, so a frame lets the buy button catch up before it is clicked.
        run.Host.Frame();
        // The whole cash on one bus: the game asks first, over a dim that keeps the screen behind out of reach.
        run.Click(g.BuyButton);
        var ask = SpendConfirm.instance;
        Assert.True(ask.Asking);
        Assert.True(ask.Panel.IsActive);
        Assert.Contains(UI.Money.Full(price), ask.Message.Text);
        Assert.Equal(price, DataManager.Cash);
        Assert.False(run.Ui.Click(run.Hub.DriverButton), "the tab row behind the question takes no click");
        Assert.False(run.Ui.Click(g.BuyButton), "nor the buy button behind it");
        Assert.True(run.Ui.Cancel(), "Esc answers Cancel");
        run.Host.Frame();
        Assert.False(ask.Panel.IsActive);
        // Cancelling costs nothing and unlocks nothing; only the spend button below completes the
        // purchase.
        Assert.Equal((price, 0), (DataManager.Cash, DataManager.BusUnlockStatus[3]));
        run.Click(g.BuyButton);
        run.Click(ask.SpendButton.Node);
        Assert.Equal(0, DataManager.Cash);
        Assert.Equal("0", run.Hub.CashText.Text);
        Assert.Equal(Garage.BusPurchased, DialogSystem.instance.DefaultDialogText.Text);
        // The purchase is in the store at once, unlike the selection further down, which stays in
        // memory until a save.
        Assert.Equal(1, run.Store.GetInt("BusUnlockStatus3", 0));
        Assert.False(g.detailsPanel.Shown);
        Assert.True(g.MyVehiclesPanel.IsActive);
        // Both lists hold a row for each bus, and owning one only changes which of its two rows is
        // shown. That is why index 3 works in either list.
        Assert.True(g.MyVehicleButtons[3].Shown);
        Assert.False(g.GalleryVehiclesButtons[3].Shown);
        Assert.False(g.NoVehicle.Shown);
        // One row has moved over: 1 × 50 for the owned bus and 9 × 50 for those left.
        Assert.Equal((50f, 450f), (g.viewRect.Size.Y, g.GalleryViewRect.Size.Y));
        Assert.Equal(0, DataManager.SelectedVehicle);  // not driven until selected

        // The clicks below go through the UI, so the purchase message is closed before a row is
        // tapped.
        DialogSystem.instance.CloseDefaultDialog();
        run.Click(Row(g.MyVehicleButtons, 3));
        Assert.True(g.SelectButton.Shown);
        Assert.True(g.ToolsPanel.IsActive);
        run.Click(g.SelectButton);
        Assert.Equal(3, DataManager.SelectedVehicle);
        Assert.Equal(0, run.Store.GetInt("SelectedVehicle", 0)); // kept for the next save
        Assert.Equal(g.SelectedImageColor, g.MyVehicleButtons[3].GetInChildren<UiImage>(true).Color);
        Assert.Equal(3, g.ShownVehicle);
    }

    [Fact]
    public void Free_paint_and_wheels_apply_at_once_while_skins_are_bought_first()
    {
        // 3000 lies between the prices used here: enough for the colour at 2500, too little for
        // the skin at 3500 and the wheels at 5000.
        var run = Menu(cash: 3000, save: r => r.Store.SetInt("BusUnlockStatus2", 1));
        var g = Open(run);
        g.OpenVehicleDetails(2);
        run.Host.Frame();
        g.OpenColorsPanel();
        Assert.False(g.PaintApplyButton.Shown || g.PaintUnlockButton.Shown); // nothing previewed yet
        // Colour 0 is unlocked from the start, so it offers Apply; colour 3 is still locked and
        // offers Unlock with its price.
        g.SetColor(0);
        Assert.True(g.PaintApplyButton.Shown);
        Assert.False(g.PaintUnlockButton.Shown);
        g.SetColor(3);
        Assert.True(g.PaintUnlockButton.Shown);
        Assert.Equal("2500", g.PaintPriceText.Text);
        Assert.Equal(Catalogue.GameAssets.BusColors[3], Body(g.VehiclesSetup[2]).Tint); // previewed on the model at once

        g.OpenWheelsPanel();
        g.SetWheel(0);
        Assert.True(g.WheelApplyButton.Shown);
        g.SetWheel(2);
        Assert.Equal("5000", g.WheelPriceText.Text);
        g.UnlockWheel();
        // Wheels use the same message as skins when the cash is short; paint has one of its own.
        Assert.Equal(Garage.NoCashForSkin, DialogSystem.instance.InsufficientCashText.Text);
        Assert.Equal(3000, DataManager.Cash);
        Assert.Equal(0, run.Store.GetInt("WheelUnlock22", 0));

        g.OpenSkinsPanel();
        g.SetSkin(0);
        Assert.True(g.SkinUnlockButton.Shown);
        Assert.Equal("3500", g.SkinPriceText.Text);
        g.UnlockSkin();
        Assert.Equal(Garage.NoCashForSkin, DialogSystem.instance.InsufficientCashText.Text);
        g.OpenColorsPanel();
        g.SetColor(3);
        g.UnlockColor(); // 3000 ≥ 2500
        // 3000 - 2500 leaves 500, and the key names colour 3 of bus 2. Unlocking also swaps the
        // button to Apply.
        Assert.Equal((500, 1), (DataManager.Cash, run.Store.GetInt("ColorUnlock32", 0)));
        Assert.Equal("500", run.Hub.CashText.Text);
        Assert.True(g.PaintApplyButton.Shown);
        g.UnlockColor(); // a second time would find too little cash
        Assert.Equal(Garage.NoCashForPaint, DialogSystem.instance.InsufficientCashText.Text);
    }

    [Fact]
    public void A_skin_after_a_colour_and_a_colour_after_a_skin_each_become_the_look_and_the_next_drive_shows_it()
    {
        var run = Menu(save: r =>
        {
            r.Store.SetInt("BusUnlockStatus0", 1);
            r.Store.SetInt("SkinUnlock20", 1);
            r.Store.SetInt("ColorUnlock50", 1);
            // With the city tutorial marked as done, the drive at the end is an ordinary one and
            // not the guided first drive.
            r.Store.SetInt("CityModeTutorialCompleted", 1);
        });
        var g = Open(run);
        g.OpenVehicleDetails(0);
        run.Host.Frame();
        var model = g.VehiclesSetup[0];
        g.OpenColorsPanel(); g.SetColor(5); g.ApplyColor();
        Assert.False(g.PaintApplyButton.Shown);
        // IsBusSkinSelected says which choice is the look: 0 for the colour, 1 for the skin. Each
        // Apply sets it along with its own number.
        Assert.Equal((0, 5), (DataManager.IsBusSkinSelected[0], DataManager.BusSelectedColorID[0]));
        g.CloseUpgradePanel();
        g.OpenSkinsPanel(); g.SetSkin(2); g.ApplySkin();
        Assert.Equal((1, 2), (DataManager.IsBusSkinSelected[0], DataManager.BusSelectedDecalID[0]));
        Assert.Equal(1, run.Store.GetInt("Bus0IsSkinSelected", 0));
        g.CloseUpgradePanel();
        Assert.Same(Bus(0).Skins[2], Body(model).Texture);

        // the skin stays the look while another colour is only previewed
        g.OpenColorsPanel(); g.SetColor(7);
        Assert.Equal(Catalogue.GameAssets.BusColors[7], Body(model).Tint);
        g.CloseUpgradePanel();
        Assert.True(g.ToolsPanel.IsActive);
        Assert.Same(Bus(0).Skins[2], Body(model).Texture);
        // Closing the panel drops the preview of colour 7. A skin is shown with colour 0 as its
        // tint, so that the earlier colour 5 does not stain it.
        Assert.Equal(Catalogue.GameAssets.BusColors[0], Body(model).Tint);

        // a colour after the skin: the body shows the colour again
        g.OpenColorsPanel(); g.SetColor(5); g.ApplyColor();
        Assert.Equal(0, DataManager.IsBusSkinSelected[0]);
        // Applying wheels in between must leave the body's look alone.
        g.OpenWheelsPanel(); g.SetWheel(0); g.ApplyWheel();
        g.OpenSkinsPanel(); g.SetSkin(2); // previewed, not applied
        g.CloseUpgradePanel();
        // The skin that was only previewed is gone again. A colour look is drawn on the bus's skin
        // 0 texture, tinted with the applied colour.
        Assert.Same(Bus(0).Skins[0], Body(model).Texture);
        Assert.Equal(Catalogue.GameAssets.BusColors[5], Body(model).Tint);

        Operations.CreateCityRoute.instance.DriveNow();
        // While no GameManager exists the left side is null and the wait simply goes on. The scene
        // name is checked too, so both the bus and its scene are there.
        run.Host.RunUntil(() => GameManager.instance?.CurrentBusSetup != null && run.Host.Scene.Name == "CityGamePlay", 600, "the drive's bus");
        run.Host.Frames(2);
        var driven = GameManager.instance.CurrentBusSetup;
        // The driven bus is a different model from the one in the showroom, so the look can only
        // have come over through the saved choices.
        Assert.Same(Bus(0).Skins[0], Body(driven).Texture);
        Assert.Equal(Catalogue.GameAssets.BusColors[5], Body(driven).Tint);
    }

    [Fact]
    public void The_showroom_draws_only_the_bus_on_show_turns_it_slowly_and_a_drag_turns_it_by_hand()
    {
        var run = Menu();
        run.Store.SetInt("NotificationsSent", 1); // the first start's reminders are sent once, not in the showroom's frames
        var set = RenderSet.Of(run.Runtime);
        var stage = run.Find("ShowroomStage");
        Assert.False(stage.IsActive);
        Assert.Empty(set.Cameras); // nothing of it draws while the garage is closed
        var g = Open(run);
        Assert.Single(set.Cameras);
        var showroom = stage.Get<Showroom>();
        // A bus counts as drawn if a mesh sits on its root node or anywhere below it. The slash
        // after the number keeps a longer number from matching.
        bool Drawn(int bus) => set.Meshes.Any(m => m.Node.Path.Contains("ShowroomBus" + bus + "/") || m.Node.Name == "ShowroomBus" + bus);
        Assert.True(Drawn(0));
        g.OpenVehicleDetails(6);
        run.Host.Frame();
        Assert.True(Drawn(6));
        // All ten buses are tried, so a model left over from the earlier view of bus 0 would show
        // up here.
        Assert.Equal(new[] { 6 }, Enumerable.Range(0, 10).Where(Drawn).ToArray());
        Assert.Equal("Close", g.VehiclesSetup[6].DoorAnimator.CurrentState);

        float yaw = showroom.Yaw;
        run.Run(2);
        // Two seconds at 12° make 24°; the range leaves 4° either way.
        Assert.InRange(showroom.Yaw - yaw, 20, 28); // 12° a second
        var area = stage.Scene.Find("Turn", includeInactive: true).Get<UiPointerArea>();
        yaw = showroom.Yaw;
        area.OnDragged.Invoke(area, new UiPointer { Delta = new System.Numerics.Vector2(50, 0) });
        // The handler is called directly, without a hit test. A drag of 50 turns the bus by 20°,
        // that is 0.4° per unit.
        Assert.Equal(yaw + 20, showroom.Yaw, 3);
        run.Run(1);
        Assert.Equal(yaw + 20, showroom.Yaw, 3); // holds still a moment after a drag

        run.Run(3); // the details' look settles
        // The counter covers this thread alone. It is read after the settling run, so that
        // one-time allocations of opening the details do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // the turning showroom allocates nothing a frame

        run.Click(run.Hub.SettingsButton);
        Assert.False(stage.IsActive);
        Assert.Empty(set.Cameras);
        // Leaving for another tab must take the models out of the render set as well as the
        // camera.
        Assert.DoesNotContain(set.Meshes, m => m.Node.Path.StartsWith("ShowroomStage"));
    }

    [Fact]
    public void Two_buses_compare_side_by_side_with_the_better_figure_marked()
    {
        var run = Menu();
        var g = Open(run);
        g.OpenVehicleDetails(4);
        var cmp = g.detailsPanel.Parent.Find("Comparison").Get<BusComparison>();
        run.Click(g.detailsPanel.Find("CompareButton"));
        Assert.True(cmp.Node.IsActive);
        Assert.Equal((4, 0), (cmp.Left, cmp.Right)); // against the driven bus
        Assert.Equal(("Brennic Duo 18", "Razodavo DU"), (cmp.Names[0].Text, cmp.Names[1].Text));
        // The first index is the side, 0 left and 1 right; the second is the figure: 0 seats, 2
        // fuel, 3 price.
        Assert.Equal(("60", "40"), (cmp.Values[0, 0].Text, cmp.Values[1, 0].Text));
        // The mark goes to each figure on its own, not to a bus as a whole: here the left one wins
        // on seats, the right one on fuel and price.
        Assert.Equal(cmp.Better, cmp.Values[0, 0].Color);   // more seats
        Assert.Equal(cmp.Better, cmp.Values[1, 2].Color);   // less fuel
        Assert.Equal(cmp.Better, cmp.Values[1, 3].Color);   // cheaper
        Assert.Equal(("140,000", "25,000"), (cmp.Values[0, 3].Text, cmp.Values[1, 3].Text));
        for (int i = 0; i < 4; i++) cmp.StepRight(1);
        Assert.Equal(5, cmp.Right); // 1, 2, 3 … 4 is the left bus and is passed over
        // The left bus is passed over backwards too: from 5 one step leads to 3.
        cmp.StepRight(-1);
        Assert.Equal(3, cmp.Right);
        cmp.Close();
        Assert.False(cmp.Node.IsActive);
    }
}
