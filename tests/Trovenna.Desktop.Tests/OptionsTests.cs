/*
 * Checks how command-line arguments become an Options object, and how the data folder, render
 * scale and advertising mode follow from it. The parsing tests hand a string array to
 * Options.Parse and expect one of two outcomes: an object with a null error, or a null object with
 * an error text. Only a fragment of each message is compared, so the words around it are free to
 * change. The data-folder and advertising tests pass in their own variable lookup and an in-memory
 * store, so the result follows from values set in the test.
 */
using Trovenna.Desktop;

namespace Trovenna.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Defaults_without_arguments()
    {
        var o = Options.Parse(Array.Empty<string>(), out var err);
        Assert.Null(err);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(0, o.Frames);
        // Seed and Quality stay null when not given, because 0 is a real quality level and could
        // not also mean "not chosen".
        Assert.Null(o.Seed);
        Assert.Null(o.Quality);
        Assert.False(o.Stats);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Both spellings of a value are covered: "--width 800" as two arguments and "--height=600"
        // as one. The -7 shows that a leading dash does not stop an argument from being read as a
        // number.
        var o = Options.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--scene", "Menu", "--frames", "120", "--screenshot", "/tmp/s.png",
            "--seed", "-7", "--width", "800", "--height=600", "--quality", "2", "--fps", "0", "--stats",
            "--check-screenshot", "a.png", "--min-colors", "3",
        }, out var err);
        Assert.Null(err);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Menu", o.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/s.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(2, o.Quality);
        Assert.Equal(0, o.Fps);
        Assert.True(o.Stats);
        Assert.Equal("a.png", o.CheckScreenshot);
        Assert.Equal(3, o.MinColors);
    }

    /// <summary>
    /// The first string is the expected fragment and the rest become the argument array. The limits
    /// are probed just outside the range, such as quality 3 when 2 is accepted. The last seed does
    /// not fit in 32 bits and is reported as not being a whole number, not as out of range.
    /// </summary>
    [Theory]
    [InlineData("unknown option --frames-x", "--frames-x")]
    [InlineData("needs a number", "--frames")]
    [InlineData("needs a number", "--frames", "--stats")]
    [InlineData("'ten' is not a whole number", "--frames", "ten")]
    [InlineData("0 is out of range", "--frames", "0")]
    [InlineData("3 is out of range", "--quality", "3")]
    [InlineData("100 is out of range", "--width", "100")]
    [InlineData("needs a value", "--data-dir")]
    [InlineData("needs a value", "--scene", "")]
    [InlineData("unexpected argument 'Menu'", "Menu")]
    [InlineData("takes no value", "--stats=1")]
    [InlineData("is not a whole number", "--seed", "99999999999")]
    public void Bad_options_give_a_clear_error(string expected, params string[] args)
    {
        var o = Options.Parse(args, out var err);
        Assert.Null(o);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void Data_dir_prefers_the_option_then_xdg_then_home()
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = "/home/p" };
        // An unset variable gives null. The dictionary is read at each call, so the later change
        // to XDG_DATA_HOME is seen without building a new lookup.
        string Env(string k) => env.TryGetValue(k, out var v) ? v : null;

        Assert.Equal(Path.GetFullPath("/given"), new Options { DataDir = "/given" }.ResolveDataDir(Env));
        Assert.Equal("/xdg/Trovenna", new Options().ResolveDataDir(Env));
        // A relative XDG path is passed over, and the folder is then built from HOME with
        // .local/share added.
        env["XDG_DATA_HOME"] = "relative/not/allowed";
        Assert.Equal("/home/p/.local/share/Trovenna", new Options().ResolveDataDir(Env));
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 0.75f)]
    [InlineData(2, 1.0f)]
    public void Quality_maps_to_render_scale(int q, float scale) => Assert.Equal(scale, Options.RenderScaleFor(q));

    /// <summary>
    /// The expected value is seconds since midnight over 86400: 21:30 is 77400 / 86400, about
    /// 0.896. Because 24:00 is refused, the largest whole minute is 23:59, about 0.9993, and the
    /// fraction stays below 1. A null expectation marks text that must be refused.
    /// </summary>
    [Theory]
    [InlineData("21:30", (21 * 3600 + 30 * 60) / 86400f)]
    [InlineData("00:00", 0f)]
    [InlineData("05:00", 18000 / 86400f)]
    [InlineData("23:59", (23 * 3600 + 59 * 60) / 86400f)]
    [InlineData("24:00", null)]
    [InlineData("7:5", null)]
    [InlineData("12:60", null)]
    [InlineData("noon", null)]
    [InlineData("-1:30", null)]
    public void Time_of_day_parses_as_a_fraction_of_a_day_and_refuses_what_is_not_a_time(string text, float? day)
    {
        // The --rain after the time proves that parsing goes on past an accepted value. With a
        // refused time the whole result is null, though --rain itself is valid.
        var o = Options.Parse(new[] { "--time", text, "--rain" }, out var err);
        if (day is float d)
        {
            Assert.Null(err);
            Assert.Equal(d, o.DayTime!.Value, 5);
            Assert.True(o.Rain);
        }
        else
        {
            Assert.Null(o);
            Assert.Contains("--time", err);
        }
    }
}

public class AdOptionTests
{
    [Theory]
    [InlineData("local", true)]
    [InlineData("none", false)]
    public void The_ads_option_picks_the_local_networks_or_none(string value, bool local)
    {
        var o = Options.Parse(new[] { "--ads", value }, out var err);
        Assert.Null(err);
        // The store is new and empty, so the option alone decides the outcome.
        var ads = Platform.DesktopAds.For(o.Ads, new Engine.Platform.MemoryPreferenceStore());
        Assert.Equal(local, ads.IsAdPlatform);
        Assert.Equal(local, ads.Local != null);
    }

    [Fact]
    public void The_hidden_setting_serves_when_the_option_is_absent_and_odd_values_are_refused()
    {
        var prefs = new Engine.Platform.MemoryPreferenceStore();
        // With a null option the stored mode decides, and an empty store means no ads.
        Assert.False(Platform.DesktopAds.For(null, prefs).IsAdPlatform);
        prefs.SetString(Platform.DesktopAds.ModeKey, "local");
        Assert.True(Platform.DesktopAds.For(null, prefs).IsAdPlatform);
        // An unknown stored mode counts as off and raises no error, while an unknown mode on the
        // command line makes parsing fail.
        prefs.SetString(Platform.DesktopAds.ModeKey, "everything");
        Assert.False(Platform.DesktopAds.For(null, prefs).IsAdPlatform);
        Assert.Null(Options.Parse(new[] { "--ads", "remote" }, out var err));
        Assert.Contains("--ads", err);
    }
}
