/*
 * Tests the form that founds or edits a company, by clicking and typing through the real menu.
 * Each test builds a GameRun, works on its Hub and then compares the widgets with run.Store, the
 * saved preferences behind them. Calling run.Start again restarts the game on the same store,
 * which is how the tests show that a value was saved or feed in a save prepared beforehand.
 * DialogSystem.instance and DataManager are static, hence the shared "GameState" collection.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public class CompanyCreationTests
{
    /// <summary>
    /// Clicks the field first so that the typed text goes to it, and runs a frame so that counters
    /// and views catch up. Typing adds to what the field already holds; a test that wants an empty
    /// field must clear it itself.
    /// </summary>
    private static void Type(GameRun run, UiTextInput input, string text)
    {
        run.Click(input.Node);
        Assert.True(run.Ui.TypeText(text));
        run.Host.Frame();
    }

    [Fact]
    public void Empty_names_are_refused_one_message_at_a_time_and_nothing_is_stored()
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        var ds = DialogSystem.instance;
        run.Click(cc.CreateButton);
        // Both fields are empty here, yet only the company name is reported: it is checked first,
        // and the driver message comes up once the company name is filled in.
        Assert.Equal("Enter a valid company name.", ds.DefaultDialogText.Text);
        ds.CloseDefaultDialog();
        Type(run, cc.CompanyName, "Sunrise Lines");
        run.Click(cc.CreateButton);
        Assert.Equal("Enter a valid driver name.", ds.DefaultDialogText.Text);
        Assert.Equal(0, DataManager.CompanyCreated);
        // HasKey tells a name never stored from a name stored as empty text, which reading the
        // value could not.
        Assert.False(run.Store.HasKey("CompanyName"));
        Assert.False(cc.CompanyCreatedScreen.IsActive);
    }

    [Theory]
    [InlineData("   ", "Mara", "Enter a valid company name.")]
    [InlineData("Sunrise Lines", " \t ", "Enter a valid driver name.")]
    public void Names_of_only_spaces_are_refused_like_empty_ones(string company, string driver, string message)
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        // Set directly and not typed, so spaces and the tab reach the form's check exactly as the
        // row gives them.
        cc.CompanyName.Text = company;
        cc.DriverName.Text = driver;
        run.Click(cc.CreateButton);
        Assert.Equal(message, DialogSystem.instance.DefaultDialogText.Text);
        Assert.Equal(0, DataManager.CompanyCreated);
        Assert.False(cc.CompanyCreatedScreen.IsActive);
    }

    [Fact]
    public void A_name_at_the_length_limit_is_cut_while_typing_and_the_field_says_so()
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        var counter = cc.MainPanel.Find("CompanyNameLength");
        var text = counter.Get<UiText>();
        Assert.Equal("0/24", text.Text);
        Type(run, cc.CompanyName, "Sunrise");
        Assert.Equal("7/24", text.Text);
        Type(run, cc.CompanyName, " Lines of the Long Valley Road"); // 36 characters in all
        // 7 characters were there, so 17 of the new ones fit: " Lines of the Lon".
        Assert.Equal("Sunrise Lines of the Lon", cc.CompanyName.Text);      // stopped at 24, in the field itself
        Assert.Equal("Sunrise Lines of the Lon", cc.CompanyName.TextView.Text);
        Assert.StartsWith(NameLengthCounter.LimitText, text.Text);
        Assert.True(counter.Get<NameLengthCounter>().Flashing);
        // The limit message is temporary: the flash must be over after this run and the counter
        // back to plain numbers.
        run.Run(1.5);
        Assert.Equal("24/24", text.Text);
        Assert.False(counter.Get<NameLengthCounter>().Flashing);
    }

    [Fact]
    public void The_celebration_confetti_falls_behind_the_card()
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        var done = cc.CompanyCreatedScreen;
        // Sibling indexes can only be compared under one parent, so the shared parent is checked
        // before the order.
        Assert.Same(done, cc.ParticleCamera.Parent);
        Assert.True(cc.ParticleCamera.SiblingIndex < done.Find("Card").SiblingIndex); // drawn first, under the card
    }

    [Fact]
    public void A_founded_company_is_saved_celebrated_and_shown_after_a_restart()
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        Type(run, cc.CompanyName, "Sunrise Lines");
        Type(run, cc.DriverName, "Mara");
        // The clickable area is the parent of the picture, not the picture itself.
        run.Click(cc.CompanyLogoImage.Node.Parent);
        Assert.True(cc.CompanyLogoPanel.IsActive);
        run.Click(cc.LogoButtons[3].Node);
        // Child 1 of each picker button is the mark of the chosen one; choosing logo 3 must also
        // take the mark off logo 0.
        Assert.True(cc.LogoButtons[3].Node.GetChild(1).IsActive);
        Assert.False(cc.LogoButtons[0].Node.GetChild(1).IsActive);
        run.Click(cc.CompanyLogoPanel.Find("Card/Done"));
        Assert.False(cc.CompanyLogoPanel.IsActive);
        cc.OpenAvatarSelection(true);
        run.Click(cc.AvatarButtons[2].Node);
        cc.OpenAvatarSelection(false);
        var assets = run.Runtime.Resources.Load<GameAssets>("GameAssets");
        // The pickers work by index: button 3 stands for CompanyLogos[3], and the same 3 is what
        // the store must hold further down.
        Assert.Same(assets.CompanyLogos[3], cc.CompanyLogoImage.Picture);
        Assert.Same(assets.DriverAvatars[2], cc.AvatarIconImage.Picture);

        run.Click(cc.CreateButton);
        Assert.True(cc.CompanyCreatedScreen.IsActive);
        Assert.True(cc.ParticleCamera.IsActive);
        Assert.False(cc.MainPanel.IsActive);
        // Read from the store and not from DataManager, so the test proves that the values were
        // written and not just held in memory.
        Assert.Equal(1, run.Store.GetInt("CompanyCreated"));
        Assert.Equal("Sunrise Lines", run.Store.GetString("CompanyName"));
        Assert.Equal(3, run.Store.GetInt("CompanyLogoID"));
        Assert.Equal(2, run.Store.GetInt("DriverAvatarID"));
        run.Click(cc.CompanyCreatedScreen.Find("Card/Continue"));
        Assert.True(run.Hub.ModeSelectionScreen.IsActive);
        Assert.False(cc.ParticleCamera.IsActive);

        // Starts again on the same store. The hub and the card are looked up anew afterwards, and
        // the stored CompanyCreated flag must now lead past the creation form.
        run.Start();
        var card = run.Hub.ModeSelectionScreen.Get<ModeSelection>();
        Assert.True(run.Hub.ModeSelectionScreen.IsActive);
        Assert.False(run.Hub.CreateCompanyScreen.IsActive);
        Assert.Equal("Sunrise Lines", card.CompanyNameText.Text);
        Assert.Equal("Mara", card.DriverNameText.Text);
        Assert.Same(assets.CompanyLogos[3], card.CompanyLogoImage.Picture);
        Assert.Same(assets.DriverAvatars[2], card.DriverAvatarImage.Picture);
    }

    [Fact]
    public void Edit_mode_fills_the_form_marks_the_stored_pictures_and_cancel_stores_nothing()
    {
        var run = new GameRun();
        // The GameRun has already started once with no company, so the save is filled in first and
        // the game started again to read it.
        run.Store.SetInt("CompanyCreated", 1);
        run.Store.SetString("CompanyName", "Old Name");
        run.Store.SetString("DriverName", "Ivo");
        run.Store.SetInt("CompanyLogoID", 4);
        run.Store.SetInt("DriverAvatarID", 1);
        run.Start();
        var hub = run.Hub;
        var cc = hub.createcompany;
        run.Click(hub.CompanyButton);
        Assert.Equal("Old Name", cc.CompanyName.Text);
        Assert.Equal("Ivo", cc.DriverName.Text);
        Assert.True(cc.UpdateButton.IsActive);
        Assert.True(cc.CancleButton.IsActive);
        Assert.False(cc.CreateButton.IsActive);
        Assert.True(cc.MainPanel.IsActive);
        // The marks come up with a delay: not yet visible after 0.3, visible after 0.6. Checking
        // only the second moment would let an early mark go unnoticed.
        run.Run(0.3);
        Assert.False(cc.LogoButtons[4].Node.GetChild(1).Shown);
        run.Run(0.3);
        Assert.True(cc.LogoButtons[4].Node.GetChild(1).Shown);
        Assert.True(cc.AvatarButtons[1].Node.GetChild(1).Shown);
        // Counts the visible marks over the whole row, so a mark left on another logo fails the
        // test too.
        Assert.Equal(1, cc.LogoButtons.Count(b => b.Node.GetChild(1).Shown));

        cc.CompanyName.Text = "Changed";
        run.Click(cc.CancleButton);
        // Cancel empties the fields but leaves the store alone; the next opening has to fill the
        // form from the store again.
        Assert.Equal("", cc.CompanyName.Text);
        Assert.Equal("", cc.DriverName.Text);
        Assert.Equal("Old Name", run.Store.GetString("CompanyName"));
        Assert.True(hub.ModeSelectionScreen.IsActive);

        run.Click(hub.CompanyButton);
        cc.CompanyName.Text = "New Name";
        run.Click(cc.UpdateButton);
        Assert.Equal("New Name", run.Store.GetString("CompanyName"));
        // The card on the mode selection screen must follow the update at once, with no restart in
        // between.
        Assert.Equal("New Name", hub.ModeSelectionScreen.Get<ModeSelection>().CompanyNameText.Text);
    }

    [Fact]
    public void Names_are_capped_and_odd_characters_are_kept_without_failing()
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        Type(run, cc.CompanyName, new string('x', 40));
        Assert.Equal(24, cc.CompanyName.Text.Length);
        cc.CompanyName.Text = "";
        Type(run, cc.CompanyName, "Čakra ☃ Lines 🚌");
        // Only the beginning is compared; what becomes of the final emoji, which takes two UTF-16
        // units, is left open.
        Assert.StartsWith("Čakra ☃ Lines", cc.CompanyName.Text);
        run.Host.Frame();
        // There is nothing to compare here: drawing the text must simply get through these
        // characters without throwing.
        UiSystem.Of(run.Runtime).BuildDrawList();
    }

    [Fact]
    public void A_damaged_save_with_an_unknown_logo_still_shows_a_card()
    {
        var run = new GameRun();
        run.Store.SetInt("CompanyCreated", 1);
        // One index lies past the end of the logos and the other below zero, so both ends of the
        // range check are tried. The card must still find some picture for each.
        run.Store.SetInt("CompanyLogoID", 99);
        run.Store.SetInt("DriverAvatarID", -3);
        run.Start();
        var card = run.Hub.ModeSelectionScreen.Get<ModeSelection>();
        Assert.NotNull(card.CompanyLogoImage.Picture);
        Assert.NotNull(card.DriverAvatarImage.Picture);
        run.Run(1); // the pickers ignore the bad indexes
    }
}
