/*
 * Checks how the save folder is chosen and created. Path choice is tested without touching the
 * disk, since the environment lookup and home folder are passed in, while creation and its failure
 * run against a real temporary folder.
 */
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

public class DataFolderTests
{
    /// <summary>
    /// An empty option counts as none, and an empty or relative XDG value falls through to home. An
    /// option is normalised but gets no "Trovenna" appended: "/srv/a/../b" gives "/srv/b".
    /// </summary>
    [Theory]
    [InlineData("/srv/saves", "/xdg", "/srv/saves")]
    [InlineData(null, "/xdg/data", "/xdg/data/Trovenna")]
    [InlineData("", "/xdg/data", "/xdg/data/Trovenna")]
    [InlineData(null, "", "/home/ann/.local/share/Trovenna")]
    [InlineData(null, null, "/home/ann/.local/share/Trovenna")]
    [InlineData(null, "relative/data", "/home/ann/.local/share/Trovenna")]
    [InlineData("/srv/a/../b", null, "/srv/b")]
    public void The_folder_comes_from_the_option_then_XDG_then_home(string option, string xdg, string expected)
    {
        string got = DataFolder.ResolvePath(option, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ann");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Resolve_creates_the_folder()
    {
        using var dir = new TempFolder();
        string wanted = Path.Combine(dir.Path, "deep", "saves");
        Assert.Equal(wanted, DataFolder.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_with_its_path()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file"), "");
        string wanted = Path.Combine(dir.Path, "file", "saves");
        var e = Assert.Throws<IOException>(() => DataFolder.Resolve(wanted));
        Assert.Contains(wanted, e.Message);
    }
}
