/*
 * Runs the terminal screen of the long routes: unlocking countries and cities, opening an office
 * in a city and upgrading that office. What the company owns is kept as integers in the store
 * under names of countries, cities and offices, and the lists are redrawn from there after a
 * change. CreateTerminal holds the chosen country and city as positions in its arrays;
 * CountryListItem and SetCityListItem hand their ID back to it when tapped. CreateOffice then sets
 * the city's office flag and has TerminalsList rebuild its entries, which TerminalDetails fills
 * and upgrades. For the long route planner the same entry types pass their choice to
 * CreateLongRoute instead.
 */
using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>What the terminal entries share: the store, sounds, messages and integer texts.</summary>
internal static class TerminalKit
{
    /// <summary>
    /// With no store, or no value under the key, the answer is 0, which the callers read as locked,
    /// no office, or level 0.
    /// </summary>
    public static int Int(string key) => DataManager.Store?.GetInt(key, 0) ?? 0;
    public static void SetInt(string key, int v) => DataManager.Store?.SetInt(key, v);
    public static string Number(int v) => UI.Money.Full(v);
    public static void Click() => SoundManager.instance?.PlayClick();
    public static void Notice(string msg) => DialogSystem.instance?.DefaultDialog(msg, true);
    public static void NoCash(string msg) => DialogSystem.instance?.CashDialog(msg, true);

    /// <summary>Pays a price from the cash, saves and refreshes the cash display.</summary>
    public static void Pay(int price)
    {
        // There is no check here that the cash covers the price, so callers compare first. They
        // also write what was bought to the store before calling, so that the save below covers
        // both the purchase and the payment.
        DataManager.Cash -= price;
        DataManager.Save();
        ScreenManager.instance?.UpdatePlayerMoney();
    }

    public static void SetHeight(UiRect content, float height)
    {
        // The width is kept; the lists grow in height alone, by their number of entries.
        if (content != null) content.Size = new Vector2(content.Size.X, height);
    }

    /// <summary>
    /// Turns a position into a city, with null for a missing country or a position outside the
    /// array, so a selection that does not fit the chosen country ends as "no city" instead of an
    /// exception.
    /// </summary>
    public static City CityAt(Country country, int position) =>
        country?.Cities != null && position >= 0 && position < country.Cities.Length ? country.Cities[position] : null;

    public static Country CountryAt(Country[] countries, int position) =>
        countries != null && position >= 0 && position < countries.Length ? countries[position] : null;

    /// <summary>The office's upgrade level as stored; a damaged value outside 0..3 is kept in range.</summary>
    public static int Level(string officeName)
    {
        // The key is the office name with the suffix directly behind it, for example "Brazil,
        // RioUpgradeLevel". A negative value becomes 0 with a warning, while one above 3 is
        // returned as stored; that is why callers test with >= MaxLevel or clamp before using it.
        int v = Int(officeName + "UpgradeLevel");
        if (v < 0) { Log.Warning($"Terminals: upgrade level {v} of '{officeName}' read as 0"); return 0; }
        return v;
    }

    public static void Show(Node n, bool shown) => n?.SetShown(shown);
}

/// <summary>
/// The terminal screen of the long-route mode: the chosen country and city, the country list, the
/// city list of the chosen country (cities without an office) and the list of the company's offices.
/// </summary>
public sealed class CreateTerminal : Component
{
    public UiText CountryNameText;
    public UiText CityNameTextField;
    public UiButton CreateOfficeButton;
    /// <summary>One entry per city position of the largest country.</summary>
    public SetCityListItem[] CityListItems;
    /// <summary>One entry per country.</summary>
    public CountryListItem[] countryListItems;
    public Node CountryListPanel, CitiesListPanel, TerminalList;
    public TerminalsList terminalsList;
    public UiRect CityListRect;
    public Node NoItemTemplate;
    public bool isCountrySelected;
    /// <summary>
    /// Position in countries, set by SelectCountry. It keeps its value when the screen is opened
    /// again; isCountrySelected tells whether a choice was made since then.
    /// </summary>
    public int SelectedCounty;
    public int SelectedCity;
    public Country[] countries;
    /// <summary>
    /// Number of city entries left visible by the last SetCities; it decides the list's height and
    /// whether the empty note appears.
    /// </summary>
    public int counter;
    public Node noitem;

    public const float CityItemHeight = 80;

    /// <summary>Title of the city list ("Cities of Brazil"), when the screen has one.</summary>
    public UiText CitiesTitle;

    /// <summary>
    /// Looked up anew on each read, so SelectedCounty has to be set before this is used.
    /// </summary>
    private Country Chosen => TerminalKit.CountryAt(countries, SelectedCounty);

    public void OpenTerminalScreen()
    {
        OpenTerminalList();
        // The old positions stay in the fields, so the disabled button is what keeps an earlier
        // choice from being used until a city is picked again.
        if (CreateOfficeButton != null) CreateOfficeButton.Interactable = false;
        if (CountryNameText != null) CountryNameText.Text = "";
        if (CityNameTextField != null) CityNameTextField.Text = "";
        isCountrySelected = false;
    }

    public void OpenTerminalList()
    {
        // Rebuilt before it is shown, so the list reflects the office flags in the store at this
        // moment.
        terminalsList?.CreateList();
        CountryListPanel?.Hide();
        CitiesListPanel?.Hide();
        TerminalList?.Show();
    }

    public void OpenCountryList()
    {
        TerminalKit.Click();
        CountryListPanel?.Show();
        CitiesListPanel?.Hide();
        TerminalList?.Hide();
        SetCountries();
    }

    public void OpenCitiesList()
    {
        // Without a country there are no cities to list, so the tap is ignored, without even a
        // click sound.
        if (!isCountrySelected) return;
        TerminalKit.Click();
        CitiesListPanel?.Show();
        CountryListPanel?.Hide();
        TerminalList?.Hide();
        SetCities();
    }

    public void SetCountries()
    {
        if (countries == null || countryListItems == null) return;
        for (int i = 0; i < countries.Length; i++)
        {
            if (i >= countryListItems.Length) { Log.Warning($"Terminals: no country entry for country {i}"); break; }
            var c = countries[i];
            // The loop index is passed as the ID and comes back through SelectCountry as a
            // position in countries, so the two must stay the same number.
            countryListItems[i]?.SetCountryItem(c.Name, c.price, c.isComingsoon, i, c.Flag);
        }
    }

    public void SetCities()
    {
        counter = 0;
        // Entries are reused between countries. Hiding them first keeps a country with 4 cities
        // from showing leftovers of one that had 9.
        DisableAllCities();
        var country = Chosen;
        if (CitiesTitle != null) CitiesTitle.Text = country == null ? "Cities" : "Cities of " + country.Name;
        if (country?.Cities != null && CityListItems != null)
            for (int i = 0; i < country.Cities.Length; i++)
            {
                if (i >= CityListItems.Length) { Log.Warning($"Terminals: no city entry for city {i} of {country.Name}"); break; }
                var item = CityListItems[i];
                if (item == null) continue;
                var city = country.Cities[i];
                // The city's id becomes the entry's ID, which SelectCity later uses as a position
                // in Cities; the data must therefore number cities by their place in the array,
                // from 0.
                item.SetCity(city.CityName, city.UnlockPrice, true, city.id);
                // SetCity hides the entry of a city that already has an office, so visibility is
                // what counts here. Of 5 cities with 2 offices, 3 are counted and the list becomes
                // 3 * 80 + 150 = 390 high.
                if (item.Node.Shown) counter += 1;
            }
        if (counter > 0) TerminalKit.SetHeight(CityListRect, counter * CityItemHeight + 150);
        else
        {
            TerminalKit.SetHeight(CityListRect, 200);
            // Reached when the country has no cities or all of its listed ones have offices.
            // DisableAllCities has removed the former note, so at most one exists.
            if (noitem == null && NoItemTemplate != null && CityListRect != null)
            {
                noitem = Node.Scene.Instantiate(NoItemTemplate, CityListRect.Node);
                noitem.Show();
            }
        }
    }

    public void DisableAllCities()
    {
        if (CityListItems != null)
            foreach (var item in CityListItems) item?.Node.Hide();
        if (noitem != null)
        {
            noitem.Hide();
            noitem.Destroy();
            // Cleared so that SetCities can create a new note the next time the list is empty.
            noitem = null;
        }
    }

    public void SelectCountry(int id)
    {
        CountryListPanel?.Hide();
        // the list goes; the office list takes its place again rather than an empty panel
        TerminalList?.Show();
        SelectedCounty = id;
        isCountrySelected = true;
        var country = Chosen;
        if (CountryNameText != null) CountryNameText.Text = country?.Name ?? "";
        // A city chosen before keeps its position. The field then names the city at that position in
        // this country, and the office can only be opened where that city is unlocked and has none yet.
        if (CreateOfficeButton != null && CreateOfficeButton.Interactable)
        {
            var city = TerminalKit.CityAt(country, SelectedCity);
            // The unlock flag counts as set for any value but 0, and the office flag for exactly
            // 1. With position 2 kept from the former country, the button stays active if this
            // country's city 2 is unlocked and has no office.
            bool open = city != null && TerminalKit.Int(PrefKeys.CityUnlockStatus(city.CityName)) != 0
                        && TerminalKit.Int(PrefKeys.CityOfficeCreated(city.CityName)) != 1;
            if (CityNameTextField != null) CityNameTextField.Text = open ? city.CityName : "";
            CreateOfficeButton.Interactable = open;
        }
    }

    public void SelectCity(int id)
    {
        var city = TerminalKit.CityAt(Chosen, id);
        if (CityNameTextField != null) CityNameTextField.Text = city?.CityName ?? "";
        SelectedCity = id;
        CitiesListPanel?.Hide();
        TerminalList?.Show();
        // No unlock check is made here: a city's entry offers its select button after SetCity has
        // found the city unlocked and without an office.
        if (CreateOfficeButton != null) CreateOfficeButton.Interactable = city != null;
    }

    public void CreateOffice()
    {
        // Resolved before the screen is reset, and checked only after it, so a failed lookup still
        // leaves the office list showing and the fields empty.
        var city = TerminalKit.CityAt(Chosen, SelectedCity);
        OpenTerminalList();
        if (CreateOfficeButton != null) CreateOfficeButton.Interactable = false;
        if (CountryNameText != null) CountryNameText.Text = "";
        if (CityNameTextField != null) CityNameTextField.Text = "";
        if (city == null) { Log.Warning($"Terminals: no city {SelectedCity} in country {SelectedCounty}; no office opened"); return; }
        TerminalKit.SetInt(PrefKeys.CityOfficeCreated(city.CityName), 1);
        // The rebuild inside OpenTerminalList ran before the flag was written, so a second one is
        // needed for the new office to appear.
        terminalsList?.CreateList();
    }
}

/// <summary>One country of a country list: on the terminal screen with its price, in the long route planner always selectable.</summary>
public sealed class CountryListItem : Component
{
    public int ID;
    public Node BuyButton, SelectButton, ComingSoonButton;
    public UiText CountryName, PriceText;
    public UiImage FlagImage;
    /// <summary>The entry belongs to the long route planner's country list.</summary>
    public bool isLongRoute;
    public int UnlockPrice;
    public string Name;

    public void SetCountryItem(string name, int price, bool isComingSoon, int id, Picture flag)
    {
        UnlockPrice = price;
        ID = id;
        Name = name;
        if (FlagImage != null) FlagImage.Picture = flag;
        if (CountryName != null) CountryName.Text = name;
        if (PriceText != null) PriceText.Text = TerminalKit.Number(price);
        Node.Show();
        // An announced country shows neither buy nor select, whatever the store says about it, so
        // the unlock flag is not even read.
        if (isComingSoon)
        {
            BuyButton?.Hide(); SelectButton?.Hide(); ComingSoonButton?.Show();
            return;
        }
        ComingSoonButton?.Hide();
        bool unlocked = TerminalKit.Int(PrefKeys.CountryUnlockStatus(name)) != 0;
        TerminalKit.Show(SelectButton, unlocked);
        TerminalKit.Show(BuyButton, !unlocked);
    }

    /// <summary>
    /// The planner's variant: it reads no unlock flag and leaves UnlockPrice alone, since nothing
    /// is bought from that list.
    /// </summary>
    public void SetCountryItem(string name, Picture flag, int id)
    {
        ID = id;
        Name = name;
        if (FlagImage != null) FlagImage.Picture = flag;
        if (CountryName != null) CountryName.Text = name;
        Node.Show();
        SelectButton?.Show();
        BuyButton?.Hide();
        ComingSoonButton?.Hide();
    }

    public void DisableCountryItem() => Node.Hide();

    public void SelectCountry()
    {
        TerminalKit.Click();
        // isLongRoute decides who receives the position: the planner, found by its static instance
        // or else by a search of the scene, or the terminal screen.
        if (isLongRoute) (CreateLongRoute.instance ?? Node.Scene.FindFirst<CreateLongRoute>(true))?.SetCountry(ID);
        else Node.Scene.FindFirst<CreateTerminal>(true)?.SelectCountry(ID);
    }

    public void UnLockCountry()
    {
        TerminalKit.Click();
        // Cash equal to the price is enough; with less, the tap ends here without a message.
        if (DataManager.Cash < UnlockPrice) return;
        // Written before Pay, whose save then records the unlocking along with the payment.
        TerminalKit.SetInt(PrefKeys.CountryUnlockStatus(Name), 1);
        TerminalKit.Pay(UnlockPrice);
        TerminalKit.Notice(Name + " Unlocked.");
        // Redrawing the list turns this entry's buy button into its select button.
        Node.Scene.FindFirst<CreateTerminal>(true)?.SetCountries();
    }
}

/// <summary>One city of the terminal screen's city list.</summary>
public sealed class SetCityListItem : Component
{
    public UiText Title, Price;
    public Node UnlockButton, SelectButton;
    public int ID;
    public string Name;
    public int UnlockPrice;
    public CreateTerminal createTerminal;

    protected override void OnFirstFrame()
    {
        createTerminal ??= Node.Scene.FindFirst<CreateTerminal>(true);
    }

    /// <summary>
    /// Repeats the lookup on demand, so a tap works even if the first-frame lookup has not run or
    /// found nothing.
    /// </summary>
    private CreateTerminal Screen => createTerminal ??= Node.Scene.FindFirst<CreateTerminal>(true);

    public void SetCity(string name, int price, bool isActive, int id)
    {
        ID = id;
        Name = name;
        UnlockPrice = price;
        if (Title != null) Title.Text = name;
        if (Price != null) Price.Text = TerminalKit.Number(price);
        // A city with an office leaves the list altogether. SetCities relies on this hiding for
        // its count, so it must happen before SetCity returns.
        if (TerminalKit.Int(PrefKeys.CityOfficeCreated(name)) == 1) { Node.Hide(); return; }
        Node.Show();
        bool unlocked = TerminalKit.Int(PrefKeys.CityUnlockStatus(name)) != 0;
        TerminalKit.Show(SelectButton, unlocked);
        TerminalKit.Show(UnlockButton, !unlocked);
    }

    public void UnlockCity()
    {
        TerminalKit.Click();
        if (UnlockPrice < DataManager.Cash)
        {
            TerminalKit.SetInt(PrefKeys.CityUnlockStatus(Name), 1);
            TerminalKit.Pay(UnlockPrice);
            TerminalKit.Notice(Name + " Unlocked.");
            // The whole list is redrawn from the store, which swaps this entry's unlock button for
            // the select button.
            Screen?.SetCities();
        }
        else TerminalKit.NoCash("You do not have enough cash to unlock " + Name + ".");
    }

    public void SelectCity()
    {
        TerminalKit.Click();
        Screen?.SelectCity(ID);
    }
}

/// <summary>The list of the company's offices, every country in list order.</summary>
public sealed class TerminalsList : Component
{
    public UiRect ListRectTransform;
    /// <summary>Office entry template carrying a <see cref="TerminalDetails"/>.</summary>
    public Node SampleItem;
    public float ItemHeight = 80;
    public Country[] countries;
    public Node NoTerminalTemplate;
    public float itemsLength;
    public Node noterminal;

    /// <summary>
    /// The entries made by the last CreateList. The list owns them and destroys them at the next
    /// rebuild.
    /// </summary>
    private readonly List<Node> _entries = new();

    public IReadOnlyList<Node> Entries => _entries;

    protected override void OnFirstFrame() => CreateList();

    /// <summary>
    /// Can be called at any time and repeatedly: it removes the former entries and note before
    /// creating new ones, so nothing is doubled when the first frame and the opening of the screen
    /// both call it.
    /// </summary>
    public void CreateList()
    {
        itemsLength = 0;
        if (noterminal != null) { noterminal.Hide(); noterminal.Destroy(); noterminal = null; }
        foreach (var e in _entries) { e.Hide(); e.Destroy(); }
        _entries.Clear();
        var scene = (ListRectTransform?.Node ?? Node)?.Scene;
        if (countries != null && SampleItem != null && ListRectTransform != null)
            foreach (var country in countries)
            {
                if (country?.Cities == null) continue;
                foreach (var city in country.Cities)
                {
                    // Offices are not stored as a list; they are found by going through all cities
                    // and testing the flag, which gives the order of the country and city arrays.
                    if (TerminalKit.Int(PrefKeys.CityOfficeCreated(city.CityName)) != 1) continue;
                    var entry = scene.Instantiate(SampleItem, ListRectTransform.Node);
                    entry.Name = "Office " + country.Name + ", " + city.CityName;
                    entry.Show();
                    _entries.Add(entry);
                    // This joined name is more than a label: TerminalDetails builds the store key
                    // of the upgrade level from it. Changing the format or a city's name would
                    // lose touch with levels already stored.
                    entry.Get<TerminalDetails>()?.SetListItem(country.Name + ", " + city.CityName, city.UpgradePrices);
                    itemsLength += 1;
                }
            }
        // With 3 offices and the default height the list is 80 * 3 + 40 = 280 high; an empty one
        // keeps room for a single row, 120, for the note.
        if (itemsLength > 0) TerminalKit.SetHeight(ListRectTransform, ItemHeight * itemsLength + 40);
        else
        {
            TerminalKit.SetHeight(ListRectTransform, ItemHeight + 40);
            if (NoTerminalTemplate != null && ListRectTransform != null)
            {
                noterminal = scene.Instantiate(NoTerminalTemplate, ListRectTransform.Node);
                noterminal.Show();
            }
        }
    }
}

/// <summary>
/// One office: its name, the five facility badges lit by its upgrade level and the upgrade with its
/// price; or, in the long route planner, a city to pick for the route.
/// </summary>
public sealed class TerminalDetails : Component
{
    public const int MaxLevel = 3;

    public int ID;
    public UiText NameText;
    public Node UpgradeButton;
    public UiText UpgradePriceText;
    public UiImage RestArea, RestRoom, TuckShop, Parking, Handicap;
    public Picture RestAreaSpriteOn, RestRoomSpriteOn, TuckShopSpriteOn, ParkingSpriteOn, HandicapSpriteOn;
    public Picture RestAreaSpriteOff, RestRoomSpriteOff, TuckShopSpriteOff, ParkingSpriteOff, HandicapSpriteOff;
    public int[] prices;
    public int upgradeLevel;
    /// <summary>The office name: country, comma, blank, city.</summary>
    public string Name;
    /// <summary>
    /// Positions for the route planner, −1 until the variant of SetListItem that takes them has
    /// run.
    /// </summary>
    public int countryID = -1, cityID = -1;

    /// <summary>"Level 2 of 3" beside the name (or the fully upgraded mark), when the entry has one.</summary>
    public UiText LevelText;
    /// <summary>Shown instead of the upgrade button once every facility is open.</summary>
    public Node MaxedMark;

    public void SetListItem(string name, int[] upgradePrices)
    {
        if (NameText != null) NameText.Text = name;
        Name = name;
        prices = upgradePrices;
        upgradeLevel = TerminalKit.Level(name);
        // The price for going from level n to n + 1 stands at index n. The index is clamped for a
        // fully upgraded office: with three prices, level 3 reads index 2 instead of running past
        // the end.
        if (UpgradePriceText != null)
            UpgradePriceText.Text = prices is { Length: > 0 } ? TerminalKit.Number(prices[Math.Min(upgradeLevel, prices.Length - 1)]) : "";
        Facilities();
        TerminalKit.Show(UpgradeButton, upgradeLevel < MaxLevel);
        TerminalKit.Show(MaxedMark, upgradeLevel >= MaxLevel);
    }

    /// <summary>
    /// The planner's variant: it shows the office's facilities but sets no prices, and records the
    /// positions that SelectCityForRoute needs.
    /// </summary>
    public void SetListItem(string name, int countryid, int cityid)
    {
        if (NameText != null) NameText.Text = name;
        Name = name;
        countryID = countryid;
        cityID = cityid;
        upgradeLevel = TerminalKit.Level(name);
        Facilities();
    }

    private void Facilities()
    {
        // The thresholds 1, 2 and 3 also appear in NextFacility, Explain and IsLit; change them
        // together, or badge, hover text and upgrade text will disagree.
        int l = upgradeLevel;
        Set(RestArea, true, RestAreaSpriteOn, RestAreaSpriteOff);
        Set(RestRoom, true, RestRoomSpriteOn, RestRoomSpriteOff);
        Set(TuckShop, l >= 1, TuckShopSpriteOn, TuckShopSpriteOff);
        Set(Parking, l >= 2, ParkingSpriteOn, ParkingSpriteOff);
        Set(Handicap, l >= 3, HandicapSpriteOn, HandicapSpriteOff);
        // Level 1 gives "Level 1 of 3 · next: Parking". At level 2 the short word "Access"
        // replaces the long facility name, and from level 3 on the "next" part is dropped.
        if (LevelText != null) LevelText.Text = "Level " + Math.Min(l, MaxLevel) + " of " + MaxLevel
            + (l < MaxLevel ? " · next: " + (NextFacility(l) == Facility.Handicap ? "Access" : FacilityName(NextFacility(l))) : "");
        Explain(RestArea, Facility.RestArea); Explain(RestRoom, Facility.RestRoom); Explain(TuckShop, Facility.TuckShop);
        Explain(Parking, Facility.Parking); Explain(Handicap, Facility.Handicap);
        if (UpgradeButton != null && l < MaxLevel)
            UiHoverText.On(UpgradeButton, "Upgrade to level " + (l + 1) + ": opens the " + FacilityName(NextFacility(l)).ToLowerInvariant()
                + " at this office" + (prices != null && l < prices.Length ? " for " + TerminalKit.Number(prices[l]) : "") + ".");
    }

    /// <summary>The facility each level opens: 1 the tuck shop, 2 the parking, 3 the handicap access.</summary>
    public static Facility NextFacility(int level) => level <= 0 ? Facility.TuckShop : level == 1 ? Facility.Parking : Facility.Handicap;

    public static string FacilityName(Facility f) => f switch
    {
        Facility.RestArea => "Rest area",
        Facility.RestRoom => "Rest room",
        Facility.TuckShop => "Tuck shop",
        Facility.Parking => "Parking",
        _ => "Handicap access",
    };

    /// <summary>The badge's hover text: the facility and whether this office has it, or the level that opens it.</summary>
    private void Explain(UiImage badge, Facility f)
    {
        if (badge == null) return;
        // The 0 for the rest area and rest room is never printed, because IsLit is true for both
        // at every level.
        int opensAt = f == Facility.TuckShop ? 1 : f == Facility.Parking ? 2 : f == Facility.Handicap ? 3 : 0;
        UiHoverText.On(badge.Node, FacilityName(f) + (IsLit(f) ? ": open at this office" : ": opens with level " + opensAt));
    }

    private static void Set(UiImage image, bool on, Picture lit, Picture unlit)
    {
        if (image != null) image.Picture = on ? lit : unlit;
    }

    /// <summary>What the next upgrade costs (0 once fully upgraded).</summary>
    public int NextPrice => prices != null && upgradeLevel < MaxLevel && upgradeLevel < prices.Length ? prices[upgradeLevel] : 0;

    /// <summary>True when the facility of that upgrade order shows lit.</summary>
    public bool IsLit(Facility f) => f switch
    {
        Facility.RestArea or Facility.RestRoom => true,
        Facility.TuckShop => upgradeLevel >= 1,
        Facility.Parking => upgradeLevel >= 2,
        _ => upgradeLevel >= 3,
    };

    public void UpgradeCity()
    {
        TerminalKit.Click();
        // Past this check upgradeLevel is a usable index into prices. An office with fewer than
        // three prices stops at the end of its array, even though MaxLevel is not reached.
        if (prices == null || upgradeLevel >= MaxLevel || upgradeLevel >= prices.Length)
        {
            Log.Warning($"Terminals: '{Name}' has no further upgrade (level {upgradeLevel})");
            return;
        }
        // With prices 100, 200 and 300, an office at level 1 pays 200 and is stored as level 2.
        int c = prices[upgradeLevel];
        if (DataManager.Cash < c)
        {
            TerminalKit.NoCash("You do not have enough cash to unlock " + Name + ".");
            return;
        }
        // the new level is in the store before the save that records the payment, so both persist together
        int level = TerminalKit.Level(Name) + 1;
        TerminalKit.SetInt(Name + "UpgradeLevel", level);
        DataManager.Cash -= c;
        ScreenManager.instance?.UpdatePlayerMoney();
        DataManager.Save();
        TerminalKit.Notice(Name + " upgraded to level " + level + ".");
        // Reads the stored level back and redraws badges, price and texts; at level 3 this also
        // swaps the upgrade button for the fully upgraded mark.
        SetListItem(Name, prices);
    }

    public void SelectCityForRoute()
    {
        TerminalKit.Click();
        (CreateLongRoute.instance ?? Node.Scene.FindFirst<CreateLongRoute>(true))?.SetCity(cityID);
    }
}

/// <summary>A grey hint in an empty field ("Tap to choose a country"), gone once the field has text.</summary>
public sealed class FieldHint : Component, IFrameStep
{
    public UiText Field, Hint;

    public void OnFrame()
    {
        if (Field == null || Hint == null) return;
        bool empty = string.IsNullOrEmpty(Field.Text);
        // Runs every frame, so the node is touched only when its visibility has to change.
        if (Hint.Node.Shown != empty) Hint.Node.SetShown(empty);
    }
}
