/*
 * Each Open method closes the other screens, shows its own and rebuilds the tab row through
 * Current and Tab, which both end in SetButton. OnCreated loads the save before OnFirstFrame picks
 * the first screen from it. OpenGeneralScreen records the chosen game mode in isModeSelected and
 * isCityMode, and ModeTabs reads them later to decide which route tabs the settings, driver and
 * garage screens offer. Other components reach the menu through the static instance.
 */
using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Operations;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>
/// The menu hub: loads the save when the menu starts, opens the first screen, switches screens,
/// keeps the tab row in step and writes the cash display.
/// </summary>
public sealed class ScreenManager : Component
{
    public static ScreenManager instance;

    public Node CreateCompanyScreen, ModeSelectionScreen, SettingsScreen, GeneralScreen, RouteSelectionScreen,
        LongRouteScreen, StartRouteScreen, DriverScreen, GarageScreen, CreateTermialScreen, StartLongRouteScreen;
    public Node CreateRouteCity, CreateRouteLong;
    public Node RouteCreatedCity, RouteCreatedLong;
    public Node CompanyButton, CreateTerminalButton, GarageButton, SettingsButton, CityRouteButton, LongRouteButton,
        DriverButton, ModeSelectionButton;
    public Rgba SelectedButtonColor = Rgba.Hex("#FFB84D");
    public Rgba DefaultButtonColor = Rgba.Hex("#E8EEF5");
    /// <summary>Colour of a tab that cannot be used yet (before the company is founded).</summary>
    public Rgba LockedButtonColor = new(0.55f, 0.6f, 0.68f, 0.55f);
    public const string LockedTabText = "Found your company first: enter its name and yours, then Create Company.";
    public CreateCompany createcompany;
    public UiText GoldText;
    public UiText CashText;
    /// <summary>
    /// Means something only once isModeSelected is true.
    /// </summary>
    public bool isCityMode;
    public UiImage TransitionPanel;
    public float TransitionLength = 0.5f;
    public bool isModeSelected;

    protected override void OnCreated()
    {
        // The newest menu takes over the static reference; OnDestroyed clears it only if it still
        // points to the menu being destroyed, so a late teardown of an older one cannot remove its
        // successor.
        instance = this;
        // The time scale is global, so the menu sets normal speed whatever value was left in it.
        Clock.TimeScale = 1f;
        DataManager.Load();
        Runtime.Platform.Device.NeverSleep = true;
    }

    protected override void OnFirstFrame()
    {
        // Relies on the save loaded in OnCreated. Without a company the player starts on the
        // creation screen, where SetButton locks the other tabs.
        if (DataManager.CompanyCreated != 0) OpenModeSelectionScreen();
        else OpenCreateCompanyScreen();
        UpdatePlayerMoney();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // ----- tab row -----

    public void SetButton(Node button, int state)
    {
        if (button == null) return;
        button.Show();
        var b = button.Get<UiButton>();
        if (b == null) return;
        bool current = state == 0;
        // Before the company is founded only the company tab leads anywhere: the rest of the menu
        // (the garage, drivers, the game modes) needs a company to work for.
        bool locked = !current && DataManager.CompanyCreated == 0 && button != CompanyButton;
        b.Interactable = !current && !locked;
        var color = current ? SelectedButtonColor : locked ? LockedButtonColor : DefaultButtonColor;
        var image = button.Get<UiImage>();
        if (image != null) image.Color = color;
        var label = button.GetInChildren<UiText>(includeInactive: true);
        if (label != null) label.Color = color;
        if (locked) UiHoverText.On(button, LockedTabText);
        else if (button.Get<UiHoverText>() is { } tip) tip.Text = "";
    }

    private void Current(Node button) => SetButton(button, 0);
    private void Tab(Node button) => SetButton(button, 1);

    public void HideAllButtons()
    {
        CompanyButton?.Hide(); CreateTerminalButton?.Hide(); GarageButton?.Hide(); SettingsButton?.Hide();
        CityRouteButton?.Hide(); LongRouteButton?.Hide(); DriverButton?.Hide(); ModeSelectionButton?.Hide();
    }

    public void CreateCityRouteHideButton() => HideAllButtons();

    /// <summary>
    /// Adds the tabs of the chosen mode: the city route tab, or the long route and terminal tabs.
    /// Before OpenGeneralScreen has run there is no mode, and the tabs stay hidden.
    /// </summary>
    private void ModeTabs()
    {
        if (!isModeSelected) return;
        if (isCityMode) Tab(CityRouteButton);
        else { Tab(LongRouteButton); Tab(CreateTerminalButton); }
    }

    /// <summary>
    /// Plays the click too, so the Open methods that call this need no sound of their own.
    /// </summary>
    public void CloseAllScreens()
    {
        SoundManager.instance?.PlayClick();
        TransitionPanel?.Node.Show();
        CreateCompanyScreen?.Hide(); ModeSelectionScreen?.Hide(); SettingsScreen?.Hide(); GeneralScreen?.Hide();
        RouteSelectionScreen?.Hide(); StartRouteScreen?.Hide(); DriverScreen?.Hide(); GarageScreen?.Hide();
        CreateTermialScreen?.Hide(); LongRouteScreen?.Hide();
    }

    // ----- cash -----

    public void UpdatePlayerMoney()
    {
        if (CashText != null) CashText.Text = FormatCash(DataManager.Cash);
    }

    /// <summary>Plain below 1000, thousands with one decimal and "K", millions with "M".</summary>
    public static string FormatCash(int cash)
    {
        var inv = CultureInfo.InvariantCulture;
        // 999 stays "999", 25400 becomes "25.4K" and 2500000 becomes "2.5M". Negative amounts also
        // take this branch and are never shortened: -5000 stays "-5000". The invariant culture
        // keeps the decimal point the same on every system.
        if (cash <= 999) return cash.ToString(inv);
        if (cash <= 999999) return (cash / 1000f).ToString("F1", inv) + "K";
        return (cash / 1000000f).ToString("F1", inv) + "M";
    }

    // ----- screens -----

    public void OpenCreateCompanyScreen()
    {
        HideAllButtons();
        CloseAllScreens();
        Current(CompanyButton);
        Tab(ModeSelectionButton); Tab(DriverButton); Tab(SettingsButton); Tab(GarageButton);
        // The same screen serves for founding and for changing a company; an existing one switches
        // it to changing before it is shown.
        if (DataManager.CompanyCreated == 1) createcompany?.OpenChangeCompanyScreen();
        CreateCompanyScreen?.Show();
    }

    public void OpenModeSelectionScreen()
    {
        CloseAllScreens();
        HideAllButtons();
        ModeSelectionScreen?.Show();
        Tab(SettingsButton); Tab(GarageButton);
        Current(ModeSelectionButton);
        Tab(DriverButton); Tab(CompanyButton);
    }

    public void OpenSettingsScreen()
    {
        CloseAllScreens();
        HideAllButtons();
        SettingsScreen?.Show();
        Tab(ModeSelectionButton);
        Current(SettingsButton);
        Tab(GarageButton); Tab(DriverButton);
        ModeTabs();
    }

    /// <summary>
    /// Enters a game mode and remembers it for ModeTabs. City mode ends on the route selection
    /// screen, long mode on the terminal screen, with the long route as a second tab.
    /// </summary>
    public void OpenGeneralScreen(bool isCity)
    {
        CloseAllScreens();
        GeneralScreen?.Show();
        HideAllButtons();
        isModeSelected = true;
        isCityMode = isCity;
        AdsLoader.instance?.ShowDisplayNetworkInterstitial();
        if (isCity)
        {
            // Swaps the "created" node for the creation form, so a route made earlier does not
            // leave its result on display.
            RouteCreatedCity?.Hide();
            CreateRouteCity?.Show();
            Current(CityRouteButton);
            Tab(GarageButton); Tab(SettingsButton); Tab(ModeSelectionButton); Tab(DriverButton);
            CreateCityRoute.instance?.ResetCreateRoute();
            // Closes GeneralScreen again, which was shown above, so that the route selection is
            // the screen left open.
            CloseAllScreens();
            RouteSelectionScreen?.Show();
        }
        else
        {
            RouteCreatedLong?.Hide();
            CreateRouteLong?.Show();
            Tab(LongRouteButton);
            Current(CreateTerminalButton);
            Tab(GarageButton); Tab(SettingsButton); Tab(ModeSelectionButton); Tab(DriverButton);
            CreateLongRoute.instance?.ResetCreateRoute();
            CloseAllScreens();
            TerminalComponent()?.OpenTerminalScreen();
            CreateTermialScreen?.Show();
        }
    }

    public void OpenCreateLongRouteScreen()
    {
        CloseAllScreens();
        HideAllButtons();
        // LongRouteScreen is opened together with GeneralScreen here, so both must be shown after
        // CloseAllScreens, which hides them.
        GeneralScreen?.Show();
        LongRouteScreen?.Show();
        Current(LongRouteButton);
        Tab(CreateTerminalButton); Tab(GarageButton); Tab(SettingsButton); Tab(ModeSelectionButton); Tab(DriverButton);
        CreateLongRoute.instance?.ResetCreateRoute();
    }

    /// <summary>
    /// Leaves the row in place and only swaps the roles of the terminal and long route tabs; other
    /// tabs keep the state the previous screen gave them.
    /// </summary>
    public void OpenCreateTerminalScreen()
    {
        CloseAllScreens();
        // CloseAllScreens has just hidden the terminal screen, so the component is looked up among
        // inactive nodes too, and it is opened before its screen is shown.
        TerminalComponent()?.OpenTerminalScreen();
        CreateTermialScreen?.Show();
        Current(CreateTerminalButton);
        Tab(LongRouteButton);
    }

    public void OpenDriverScreen()
    {
        CloseAllScreens();
        DriverScreen?.Show();
        HideAllButtons();
        Tab(GarageButton); Tab(ModeSelectionButton);
        Current(DriverButton);
        Tab(SettingsButton);
        ModeTabs();
    }

    public void OpenGarageScreen()
    {
        CloseAllScreens();
        HideAllButtons();
        GarageScreen?.Show();
        Current(GarageButton);
        Tab(ModeSelectionButton); Tab(DriverButton); Tab(SettingsButton);
        ModeTabs();
    }

    /// <summary>
    /// Does not touch the tab row, so the tab of the previous screen stays marked as current.
    /// </summary>
    public void OpenStartRouteScreen()
    {
        CloseAllScreens();
        StartRouteScreen?.Show();
    }

    public void OpenStartLongRouteScreen()
    {
        CloseAllScreens();
        StartLongRouteScreen?.Show();
    }

    /// <summary>
    /// Leaves the company screen without applying the edit: CancelUpdate runs before the mode
    /// selection opens.
    /// </summary>
    public void CloseCreateCompany()
    {
        CreateCompanyScreen?.Hide();
        createcompany?.CancelUpdate();
        OpenModeSelectionScreen();
    }

    /// <summary>
    /// The counterpart of CloseCreateCompany: UpdateCompany runs first, so the tabs of the mode
    /// selection screen are built from the company state it leaves.
    /// </summary>
    public void UpdateCreateCompany()
    {
        CreateCompanyScreen?.Hide();
        createcompany?.UpdateCompany();
        OpenModeSelectionScreen();
    }

    /// <summary>The terminal screen's component lives on a screen that may be hidden.</summary>
    private CreateTerminal TerminalComponent() => Node.Scene.FindFirst<CreateTerminal>(includeInactive: true);
}
