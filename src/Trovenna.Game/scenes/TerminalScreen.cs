/*
 * Builds the office screen's node tree in one pass and returns it hidden, together with the
 * CreateTerminal component that its buttons call. Build lays out the form first, then three panels
 * over the same area, and stores on that component the texts, buttons, panels and rows it has to
 * change later. Country and city rows are created up front, while the office row and the two
 * "nothing here" markers are templates under a hidden node. Each row builder puts a component on
 * the row's outer node, binds the buttons to it and leaves names and prices blank. CountryEntry
 * and OfficeEntry also have a planner variant, chosen by a flag, which leaves some component
 * fields unset.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Operations;
using Trovenna.Game.State;
using static Trovenna.Game.Scenes.PlannerKit;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The terminal screen of the long-route mode: the country and city fields with the open-office button
/// on the left; on the right the office list, or the country list, or the chosen country's city list.
/// </summary>
internal static class TerminalScreen
{
    /// <summary>
    /// Height of city rows, office rows, planner country rows and the empty-list markers. Country
    /// rows on this screen are 90 high instead, because they carry a price line.
    /// </summary>
    public const float RowHeight = 80;
    private const float ListX = 500;

    /// <summary>
    /// The countries array must not be null, but it may be empty: the lists then get no rows. The
    /// same array goes to both CreateTerminal and TerminalsList, so the two work from one set of
    /// objects.
    /// </summary>
    public static Node Build(Node screens, Country[] countries, out CreateTerminal terminal)
    {
        var screen = UiBuild.Rect(screens, "CreateTermialScreen", UiPlace.Fill).Node;
        var card = Card(screen, "Terminals", "Unlock countries and cities, open offices, upgrade them");
        var t = terminal = screen.Add<CreateTerminal>();
        t.countries = countries;
        var templates = UiBuild.Rect(screen, "Templates", UiPlace.Fill).Node;
        // Hiding the parent keeps the templates out of sight. OfficeEntry and Marker do not hide
        // the nodes they return, so a template placed elsewhere would show.
        templates.Hide();

        // The form.
        const float x0 = 36, fx = 150, fw = 300, fh = 58, y0 = 108, dy = 82;
        // The fields run from x 150 to 450, which leaves 50 before the lists start at ListX (500).
        // Widening the form means moving ListX too.
        Caption(card, "CountryCaption", x0, y0, "Country", 110);
        var country = FieldButton(card, "CountryField", UiPlace.At(UiAlign.TopLeft, fx, y0, fw, fh), "");
        country.OnClick.Add(t, c => c.OpenCountryList());
        t.CountryNameText = country.Label();
        Caption(card, "CityCaption", x0, y0 + dy, "City", 110);
        var city = FieldButton(card, "CityField", UiPlace.At(UiAlign.TopLeft, fx, y0 + dy, fw, fh), "");
        city.OnClick.Add(t, c => c.OpenCitiesList());
        t.CityNameTextField = city.Label();
        // The prompt is a text of its own, so the field's label stays empty until a choice is
        // written to it. This must follow the two label assignments above, whose values it passes
        // on.
        Placeholder(country, t.CountryNameText, "Tap to choose a country");
        Placeholder(city, t.CityNameTextField, "Tap to choose a city");
        // From here down, offsets count from y0 + 2 * dy = 272: this hint starts at 262, the open
        // button at 330, the second hint at 408 and the offices button at 478. Each is 150 + 300 -
        // 36 = 414 wide, so it ends level with the fields.
        Hint(card, "FieldsHint", UiPlace.At(UiAlign.TopLeft, x0, y0 + 2 * dy - 10, fx + fw - x0, 56),
            "Tap the fields to choose an unlocked country and one of its unlocked cities.");
        var create = UiBuild.Button(card, "CreateOfficeButton", UiPlace.At(UiAlign.TopLeft, x0, y0 + 2 * dy + 58, fx + fw - x0, 70), "Open Office", MenuArt.Teal, null, 30, null, Style);
        create.OnClick.Add(t, c => c.CreateOffice());
        // Starts disabled because both fields are still blank; the reference stored next lets
        // CreateTerminal switch it on.
        create.Interactable = false;
        t.CreateOfficeButton = create;
        Hint(card, "OfficeHint", UiPlace.At(UiAlign.TopLeft, x0, y0 + 2 * dy + 136, fx + fw - x0, 56), "Opening an office is free. Long routes run between your offices.");
        var offices = UiBuild.Button(card, "OfficesButton", UiPlace.At(UiAlign.TopLeft, x0, y0 + 2 * dy + 206, fx + fw - x0, 58), "Your Offices", Rgba.Hex("#E6DFD3"), null, 24, MenuArt.Ink, Style);
        // The click sound is played here, after the list opens. With no SoundManager instance the
        // list still opens, silently.
        offices.OnClick.Add(t, c => { c.OpenTerminalList(); SoundManager.instance?.PlayClick(); });

        // The three lists share the right side of the card.
        var side = UiPlace.Edges(ListX, 100, 36, 28);
        // All three panels get the same rectangle, so they cover each other exactly and one at a
        // time should be visible.
        t.TerminalList = Panel(card, "TerminalList", side, "Your Offices", out var officeArea);
        t.CountryListPanel = Panel(card, "CountryListPanel", side, "Countries", out var countryArea);
        t.CitiesListPanel = Panel(card, "CitiesListPanel", side, "Cities", out var cityArea);
        // Relies on Panel naming its heading "Title"; renaming that node there breaks this lookup.
        // The city heading is kept so that it can be changed at run time.
        t.CitiesTitle = t.CitiesListPanel.Find("Title").Get<UiText>();
        // With the other two panels hidden, the office list is what the screen shows first.
        t.CountryListPanel.Hide();
        t.CitiesListPanel.Hide();

        // Office list.
        var officeList = List(officeArea, "OfficeList", UiPlace.Fill);
        var tl = t.terminalsList = officeList.Node.Add<TerminalsList>();
        tl.countries = countries;
        tl.ListRectTransform = officeList.Content;
        // The template stays outside the list's content, so the office list starts with no rows.
        tl.SampleItem = OfficeEntry(templates);
        tl.NoTerminalTemplate = Marker(templates, "NoTerminal", "No offices yet. Choose a country and a city on the left, then open an office.");

        // Country list: one entry per country.
        var countryList = List(countryArea, "CountryList", UiPlace.Fill, 10);
        t.countryListItems = new CountryListItem[countries.Length];
        // CountryEntry uses the index for the node name and nothing else, so the position in this
        // array is what matches an entry to its country.
        for (int i = 0; i < countries.Length; i++) t.countryListItems[i] = CountryEntry(countryList.Content.Node, i, planner: false);
        // 90 is the row height set in CountryEntry, so change both together. Three countries give
        // 3 * 90 + 20 = 290.
        TerminalKit.SetHeight(countryList.Content, countries.Length * 90 + 20);

        // City list: one entry per city position of the largest country.
        int most = countries.Length == 0 ? 0 : countries.Max(c => c.Cities?.Length ?? 0);
        var cityList = List(cityArea, "CityList", UiPlace.Fill);
        t.CityListRect = cityList.Content;
        // Rows are shared by all countries, so the largest one sets the count: 3, null and 5
        // cities give 5 rows. The check for an empty array is needed because Max throws on an
        // empty sequence of numbers.
        t.CityListItems = new SetCityListItem[most];
        for (int i = 0; i < most; i++) t.CityListItems[i] = CityEntry(cityList.Content.Node, i, t);
        t.NoItemTemplate = Marker(templates, "NoCity", "Every city of this country already has your office.");

        screen.Hide();
        return screen;
    }

    private static void Placeholder(UiButton field, UiText label, string text)
    {
        var hint = UiBuild.Text(field.Node, "Placeholder", UiPlace.Stretch(6), text, 21, Grey);
        // Gives the prompt the label's place among the button's children instead of the place it
        // got when it was created.
        hint.Node.SiblingIndex = label.Node.SiblingIndex;
        field.Node.Add(new FieldHint { Field = label, Hint = hint });
    }

    private static void Hint(Node parent, string name, UiPlace place, string text) =>
        UiBuild.Text(parent, name, place, text, 19, Muted, UiAlign.Left, wrap: true);

    /// <summary>A titled panel with the list area under its title.</summary>
    private static Node Panel(Node card, string name, UiPlace place, string title, out Node area)
    {
        var panel = UiBuild.Panel(card, name, place, Rgba.Hex("#F3ECE0"), 18).Node;
        UiBuild.Text(panel, "Title", UiPlace.At(UiAlign.TopLeft, 20, 10, 500, 40), title, 28, MenuArt.Ink, UiAlign.Left, bold: true);
        // The title ends at 10 + 40 = 50 and the area starts at 56, so a list filling the area
        // stays clear of the title.
        area = UiBuild.Rect(panel, "Area", UiPlace.Edges(10, 56, 10, 10)).Node;
        return panel;
    }

    /// <summary>
    /// Uses the same 600 by RowHeight size as an office or city row, so the message can stand in a
    /// list where a row would.
    /// </summary>
    private static Node Marker(Node templates, string name, string text)
    {
        var m = UiBuild.Rect(templates, name, UiPlace.Sized(600, RowHeight)).Node;
        UiBuild.Text(m, "Text", UiPlace.Stretch(10), text, 21, Muted, wrap: true);
        return m;
    }

    private static UiImage Row(Node parent, string name, float height) =>
        UiBuild.Panel(parent, name, UiPlace.Sized(600, height - 8), Rgba.White, 14);

    /// <summary>A country entry: flag, name, price with buy, select, or a coming-soon mark (planner entries only select).</summary>
    internal static CountryListItem CountryEntry(Node content, int id, bool planner)
    {
        // The outer node takes the full list height and the inner "Row" is inset by 4 above and
        // below, which makes the gap between neighbours. The component sits on the outer node, so
        // hiding that node removes the gap as well.
        var wrap = UiBuild.Rect(content, "Country" + id, UiPlace.Sized(600, planner ? RowHeight : 90)).Node;
        var row = UiBuild.Panel(wrap, "Row", UiPlace.Edges(6, 4, 6, 4), Rgba.White, 14).Node;
        var item = wrap.Add<CountryListItem>();
        item.isLongRoute = planner;
        item.FlagImage = UiBuild.Image(row, "Flag", UiPlace.At(UiAlign.Left, 14, 0, 72, 48), null);
        item.FlagImage.BlocksInput = false;
        // The name moves up by 12 to make room for the price line; a planner entry has no price
        // line, so its name stays centred.
        item.CountryName = UiBuild.Text(row, "CountryName", UiPlace.At(UiAlign.Left, 102, planner ? 0 : -12, 240, 36), "", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        item.CountryName.ShrinkToFit = true;
        if (!planner)
        {
            // PriceText is left unset on planner entries, so code that writes it must allow for
            // null.
            item.PriceText = Price(row, "PriceText", 102, 18);
        }
        var (buy, select) = UnlockOrSelect(row, "BuyButton");
        // Price and name are read at the moment of the click, so values filled in after building
        // are the ones used. UnLockCountry is handed over as an action, not called here.
        buy.OnClick.Add(item, c => SpendConfirm.Guard(c.UnlockPrice, c.Name, c.UnLockCountry));
        if (!planner) ShortfallNote.OnLabel(buy.Node, buy.Label(), () => item.UnlockPrice);
        select.OnClick.Add(item, c => c.SelectCountry());
        item.BuyButton = buy.Node;
        item.SelectButton = select.Node;
        var soon = UiBuild.Panel(row, "ComingSoonButton", UiPlace.At(UiAlign.Right, -14, 0, 170, 52), Rgba.Hex("#E6DFD3"), 14);
        UiBuild.Text(soon.Node, "Label", UiPlace.Fill, "Coming Soon", 22, Muted, bold: true);
        item.ComingSoonButton = soon.Node;
        // The three share the right edge of the row, so all start hidden and the item's own state
        // decides which one appears.
        buy.Node.Hide(); select.Node.Hide(); soon.Node.Hide();
        return item;
    }

    /// <summary>A price with a coin in front of it.</summary>
    private static UiText Price(Node row, string name, float x, float y)
    {
        var coin = UiBuild.Image(row, "Coin", UiPlace.At(UiAlign.Left, x, y, 22, 22), MenuArt.Coin);
        coin.BlocksInput = false;
        // The text starts 28 after the coin's left edge; the coin is 22 wide, which leaves a gap
        // of 6.
        return UiBuild.Text(row, name, UiPlace.At(UiAlign.Left, x + 28, y, 200, 28), "", 21, Muted, UiAlign.Left);
    }

    /// <summary>The unlock and the select button of an entry, in the same place (one shows at a time).</summary>
    private static (UiButton unlock, UiButton select) UnlockOrSelect(Node row, string unlockName) =>
        (UiBuild.Button(row, unlockName, UiPlace.At(UiAlign.Right, -14, 0, 150, 52), "Unlock", MenuArt.Coral, null, 24, null, Style),
         UiBuild.Button(row, "SelectButton", UiPlace.At(UiAlign.Right, -14, 0, 150, 52), "Select", MenuArt.Teal, null, 24, null, Style));

    private static SetCityListItem CityEntry(Node content, int id, CreateTerminal t)
    {
        var wrap = UiBuild.Rect(content, "City" + id, UiPlace.Sized(600, RowHeight)).Node;
        var row = UiBuild.Panel(wrap, "Row", UiPlace.Edges(6, 4, 6, 4), Rgba.White, 14).Node;
        var item = wrap.Add<SetCityListItem>();
        // Gives the row its way back to the screen's component, since the row itself is built
        // without knowing its city.
        item.createTerminal = t;
        var pin = UiBuild.Panel(row, "Pin", UiPlace.At(UiAlign.Left, 16, 0, 40, 40), MenuArt.Sky, 20);
        pin.BlocksInput = false;
        UiBuild.Text(pin.Node, "Dot", UiPlace.Fill, "●", 16, Rgba.White);
        item.Title = UiBuild.Text(row, "Title", UiPlace.At(UiAlign.Left, 70, -12, 260, 34), "", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        item.Title.ShrinkToFit = true;
        item.Price = Price(row, "Price", 70, 16);
        var (unlock, select) = UnlockOrSelect(row, "UnlockButton");
        // The confirmation receives the plain price, while the shortfall note below receives one
        // more: for a price of 500 they get 500 and 501.
        unlock.OnClick.Add(item, c => SpendConfirm.Guard(c.UnlockPrice, c.Name, c.UnlockCity));
        // a city needs more than its price (cash equal to it is not enough)
        ShortfallNote.OnLabel(unlock.Node, unlock.Label(), () => item.UnlockPrice + 1);
        select.OnClick.Add(item, c => c.SelectCity());
        item.UnlockButton = unlock.Node;
        item.SelectButton = select.Node;
        // Rows start hidden because a country may have fewer cities than there are rows.
        wrap.Hide();
        return item;
    }

    /// <summary>
    /// An office entry template: the name and level, the five facility badges, and the upgrade button
    /// with the price of the next upgrade (or a mark once every facility is open). The long planner's
    /// city picker uses it too, with a select button instead of the upgrade.
    /// </summary>
    internal static Node OfficeEntry(Node templates, bool picker = false)
    {
        // Both variants carry TerminalDetails. The picker leaves UpgradeButton, UpgradePriceText
        // and MaxedMark unset, so code shared by both must check them.
        var wrap = UiBuild.Rect(templates, picker ? "CityPickerItem" : "OfficeItem", UiPlace.Sized(600, RowHeight)).Node;
        var row = UiBuild.Panel(wrap, "Row", UiPlace.Edges(6, 4, 6, 4), Rgba.White, 14).Node;
        var d = wrap.Add<TerminalDetails>();
        d.NameText = UiBuild.Text(row, "NameText", UiPlace.At(UiAlign.Left, 18, -11, 230, 32), "", 23, MenuArt.Ink, UiAlign.Left, bold: true);
        d.NameText.ShrinkToFit = true;
        d.LevelText = UiBuild.Text(row, "LevelText", UiPlace.At(UiAlign.Left, 18, 16, 226, 24), "", 18, Muted, UiAlign.Left);
        d.LevelText.ShrinkToFit = true;
        d.LevelText.MinFontSize = 13;
        UiImage Badge(Facility f, int i)
        {
            // Badges are 42 wide and 46 apart: index 0 sits at 250, index 4 at 434. The enum name
            // becomes the node name, so renaming a Facility value renames the node.
            var img = UiBuild.Image(row, f.ToString(), UiPlace.At(UiAlign.Left, 250 + i * 46, 0, 42, 42), TerminalArt.Unlit(f));
            img.BlocksInput = true; // the pointer rests on it for its hover text; a click on it does nothing
            UiHoverText.On(img.Node, TerminalDetails.FacilityName(f));
            return img;
        }
        d.RestArea = Badge(Facility.RestArea, 0);
        d.RestRoom = Badge(Facility.RestRoom, 1);
        d.TuckShop = Badge(Facility.TuckShop, 2);
        d.Parking = Badge(Facility.Parking, 3);
        d.Handicap = Badge(Facility.Handicap, 4);
        // Each badge starts with its unlit picture; both pictures are stored so that
        // TerminalDetails can swap them as facilities open.
        d.RestAreaSpriteOn = TerminalArt.Lit(Facility.RestArea); d.RestAreaSpriteOff = TerminalArt.Unlit(Facility.RestArea);
        d.RestRoomSpriteOn = TerminalArt.Lit(Facility.RestRoom); d.RestRoomSpriteOff = TerminalArt.Unlit(Facility.RestRoom);
        d.TuckShopSpriteOn = TerminalArt.Lit(Facility.TuckShop); d.TuckShopSpriteOff = TerminalArt.Unlit(Facility.TuckShop);
        d.ParkingSpriteOn = TerminalArt.Lit(Facility.Parking); d.ParkingSpriteOff = TerminalArt.Unlit(Facility.Parking);
        d.HandicapSpriteOn = TerminalArt.Lit(Facility.Handicap); d.HandicapSpriteOff = TerminalArt.Unlit(Facility.Handicap);
        if (picker)
        {
            UiBuild.Button(row, "SelectButton", UiPlace.At(UiAlign.Right, -12, 0, 120, 52), "Select", MenuArt.Teal, null, 24, null, Style)
                .OnClick.Add(d, x => x.SelectCityForRoute());
        }
        else
        {
            // Created without a label because it holds two lines of its own, caption and price.
            // That is why the shortfall note below is given upCaption and not the button's label,
            // as in the other rows.
            var up = UiBuild.Button(row, "UpgradeButton", UiPlace.At(UiAlign.Right, -12, 0, 150, 60), null, MenuArt.Coral, null, style: Style);
            // Names the level being bought, not the current one: at upgradeLevel 2 the text ends
            // in "level 3".
            up.OnClick.Add(d, x => SpendConfirm.Guard(x.NextPrice, x.Name + " level " + (x.upgradeLevel + 1), x.UpgradeCity));
            var upCaption = UiBuild.Text(up.Node, "Caption", UiPlace.At(UiAlign.Top, 0, 5, 140, 24), "Upgrade", 20, Rgba.White, bold: true);
            // (the entry is a template: each copy asks its own row for the price)
            ShortfallNote.OnLabel(up.Node, upCaption).PriceOf = n => n.Node.Parent?.Get<TerminalDetails>()?.NextPrice ?? 0;
            var coin = UiBuild.Image(up.Node, "Coin", UiPlace.At(UiAlign.Bottom, -44, -7, 20, 20), MenuArt.Coin);
            coin.BlocksInput = false;
            d.UpgradePriceText = UiBuild.Text(up.Node, "UpgradePriceText", UiPlace.At(UiAlign.Bottom, 20, -4, 100, 26), "", 20, Rgba.White, UiAlign.Left);
            d.UpgradeButton = up.Node;
            var maxed = UiBuild.Panel(row, "MaxedMark", UiPlace.At(UiAlign.Right, -12, 0, 150, 60), Rgba.Hex("#E3F2EF"), 14);
            maxed.BlocksInput = false;
            UiBuild.Text(maxed.Node, "Label", UiPlace.Stretch(6), "Fully upgraded", 19, MenuArt.Teal, bold: true, wrap: true);
            // The mark has the same place and size as the upgrade button, so it must stay hidden
            // while that button is in use.
            maxed.Node.Hide();
            d.MaxedMark = maxed.Node;
        }
        return wrap;
    }
}

