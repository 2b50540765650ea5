/*
 * Checks the notices that SystemNotices puts over the game's screens: a strip for failed saves, a
 * choice for an unwritable data folder, and a crash report message. Each test starts a GameRun
 * with a memory store, sets a problem on the store or the platform services, and reads the
 * notice's nodes after a frame or a click.
 */
using Trovenna.Engine.Platform;
using Trovenna.Game.UI;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public sealed class SystemNoticesTests
{
    /// <summary>
    /// The notice is looked up in the current scene, so it has to be fetched again after a Load;
    /// one taken earlier belongs to the previous screen.
    /// </summary>
    private static SystemNotices Notice(GameRun run) => run.Host.Scene.FindFirst<SystemNotices>(true);

    [Fact]
    public void A_save_that_cannot_be_written_is_told_on_every_screen_until_a_save_gets_through()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("CompanyCreated", 1);
        var run = new GameRun(store);
        var notice = Notice(run);
        Assert.False(notice.StripNode.IsActive);

        store.SaveProblem = "No space left on device";
        run.Host.Frame();
        Assert.True(notice.StripNode.IsActive);
        Assert.Equal("Progress is not being saved: No space left on device.", notice.Strip.Text);

        run.Host.Load("CityGamePlay");
        run.Host.Frames(3);
        Assert.True(Notice(run).StripNode.IsActive, "the drive says it too");

        store.SaveProblem = null;
        run.Host.Frame();
        Assert.False(Notice(run).StripNode.IsActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_data_folder_that_cannot_be_written_the_player_chooses_to_play_without_saving_or_to_quit(bool play)
    {
        var run = new GameRun(new MemoryPreferenceStore(), p => p.DataFolderProblem = "The data folder /mnt/ro cannot be written (it is read-only): progress cannot be saved there.");
        var notice = Notice(run);
        Assert.True(notice.ChoiceNode.IsActive);
        Assert.StartsWith("The data folder /mnt/ro cannot be written", notice.ChoiceText.Text);
        // Game time stands still while the choice is open, and choosing to play sets the scale
        // back to 1.
        Assert.Equal(0, run.Runtime.Clock.TimeScale);

        run.Click(run.Find(play ? "PlayWithoutSaving" : "Quit"));
        // Only the Quit button may request quitting; that case ends here, since no play follows
        // it.
        Assert.Equal(!play, run.Runtime.QuitRequested);
        if (!play) return;
        Assert.False(notice.ChoiceNode.IsActive);
        Assert.Equal(1, run.Runtime.Clock.TimeScale);
        run.Host.Load("CityGamePlay");
        run.Host.Frames(3);
        Assert.False(Notice(run).ChoiceNode.IsActive, "asked once per run, not again on the next screen");
    }

    [Fact]
    public void After_the_game_stopped_on_an_error_the_first_screen_says_where_the_report_is_until_ok()
    {
        var run = new GameRun(new MemoryPreferenceStore(), p => p.LastCrashReport = "/home/player/.local/share/Trovenna/crash-20270104-101500.txt");
        var notice = run.Host.Scene.FindFirst<SystemNotices>(true);
        Assert.True(notice.CrashNode.IsActive);
        Assert.Contains("crash-20270104-101500.txt", notice.CrashText.Text);
        run.Click(notice.CrashNode.FindDeep("OK"));
        Assert.False(notice.CrashNode.IsActive);
        // Pressing OK also clears the stored report path, not just the message on screen.
        Assert.Null(run.Runtime.Platform.LastCrashReport);
    }
}
