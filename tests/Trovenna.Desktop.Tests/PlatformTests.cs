/*
 * Exercises the desktop layer on plain data: key and pad tables, stick and trigger arithmetic,
 * audio with no device, screenshot checks, frame statistics and fonts. Most tests build a small
 * input by hand and compare the result with numbers that can be worked out on paper. The font
 * tests use whatever system font is found. Where there is none, they return early, and the atlas
 * test then checks nothing.
 */
using System.Numerics;
using Raylib_cs;
using Trovenna.Desktop.Platform;
using Trovenna.Desktop.UI;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Tests;

public class InputMappingTests
{
    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        var used = new HashSet<KeyboardKey>();
        // Counting starts at 1, so the key with number 0 needs no raylib key. KeyMap is indexed by
        // the number of the Key, so inserting or reordering keys means moving the table entries
        // too. Add returns false on a repeat, which exposes two keys sharing one raylib key.
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = DesktopInput.KeyMap[k];
            Assert.True(rk != KeyboardKey.Null, $"{(Key)k} has no raylib key");
            Assert.True(used.Add(rk), $"{(Key)k} shares {rk}");
        }
        Assert.Equal(KeyboardKey.Q, DesktopInput.KeyMap[(int)Key.Q]);
        Assert.Equal(KeyboardKey.Seven, DesktopInput.KeyMap[(int)Key.D7]);
        Assert.Equal(KeyboardKey.F12, DesktopInput.KeyMap[(int)Key.F12]);
        Assert.Equal((int)PadButton.Count, DesktopInput.PadMap.Length);
        Assert.Equal(GamepadButton.RightFaceDown, DesktopInput.PadMap[(int)PadButton.A]);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]        // inside the dead zone
    [InlineData(1f, 0f, 1f, 0f)]          // full deflection stays full
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]    // halfway between dead zone and edge
    [InlineData(1f, 1f, 0.7071f, 0.7071f)] // corners are clamped to length 1
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void Stick_dead_zone_is_radial_and_rescaled(float x, float y, float ex, float ey)
    {
        // Beyond the dead zone of 0.15 the length is stretched to fill 0 to 1: 0.575 gives (0.575
        // - 0.15) / (1 - 0.15) = 0.5. NaN has to come out as zero, or it would spread into
        // everything computed from the stick.
        var v = DesktopInput.Stick(x, y, 0.15f);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    /// <summary>
    /// The raw value runs from -1 at rest to 1 when fully pressed. It is first moved to 0 to 1,
    /// then the 0.05 dead zone is cut off and the rest stretched: raw 0 becomes 0.5, then (0.5 -
    /// 0.05) / 0.95 = 0.4737. Raw -0.95 becomes 0.025, which lies inside the dead zone.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.4737f)]
    [InlineData(-0.95f, 0f)]
    public void Triggers_read_from_zero_to_one(float raw, float expected) =>
        Assert.Equal(expected, DesktopInput.Trigger(raw, 0.05f), 3);
}

public class SilentDeviceTests
{
    [Fact]
    public void Audio_without_a_device_accepts_every_call()
    {
        using var audio = new DesktopAudio(tryDevice: false);
        Assert.False(audio.Available);
        var clip = new SoundClip("beep", 22050, new float[100]);
        // Without a device Play returns 0, and a caller may pass that 0 on to the other calls as
        // if it were a playing sound. The 42 below is a number that was not handed out, and
        // stopping it must not throw either.
        Assert.Equal(0, audio.Play(clip, 1, 1, loop: true));
        Assert.Equal(0, audio.Play(null, 1, 1, loop: false));
        audio.SetVolume(0, 0.5f); audio.SetPitch(0, 2); audio.Stop(0); audio.Stop(42);
        audio.Update();
        Assert.False(audio.IsPlaying(0));
    }

    [Fact]
    public void Desktop_device_names_itself_and_does_not_vibrate()
    {
        var d = new DesktopDevice();
        Assert.Equal("Trovenna", d.ProductName);
        Assert.False(d.CanVibrate);
        d.Vibrate();
        d.NeverSleep = true;
        Assert.True(d.NeverSleep);
        if (OperatingSystem.IsLinux()) Assert.Equal("Linux", d.PlatformName);
        // The range has two sides because the clock is read twice, and either reading may be
        // slightly ahead.
        Assert.InRange((DateTime.Now - d.Now).TotalSeconds, -1, 1);
    }
}

public class ScreenshotAndStatsTests
{
    [Fact]
    public void Blank_small_or_broken_pictures_fail_the_check()
    {
        // At 200x100 this picture clears the 64x64 minimum, so only its lack of colours can fail
        // it.
        var blank = new Picture(200, 100);
        Assert.False(ScreenshotCheck.Check(blank, 64, 64, 16, out var r1));
        Assert.Contains("blank", r1);

        var colourful = new Picture(200, 100);
        // One pixel is painted in each of the 200 columns, with the row wrapping at 100, and each
        // has its own mix of red and blue. That is enough variety although the rest of the picture
        // stays blank.
        for (int i = 0; i < 200; i++) colourful.SetPixel(i, i % 100, new Rgba(i / 200f, 0.5f, 1 - i / 200f));
        Assert.True(ScreenshotCheck.Check(colourful, 64, 64, 16, out _));
        Assert.False(ScreenshotCheck.Check(colourful, 640, 64, 16, out var r2));
        Assert.Contains("expected at least 640x64", r2);

        // Given a path, the check turns a missing or undecodable file into a false result with a
        // report, not an exception.
        string dir = Directory.CreateTempSubdirectory().FullName;
        string bad = Path.Combine(dir, "bad.png");
        File.WriteAllText(bad, "not a png");
        Assert.False(ScreenshotCheck.Check(bad, 1, 1, 1, out var r3));
        Assert.Contains("not a picture", r3);
        Assert.False(ScreenshotCheck.Check(Path.Combine(dir, "missing.png"), 1, 1, 1, out var r4));
        Assert.Contains("no such file", r4);
    }

    [Fact]
    public void Frame_stats_percentiles_and_report()
    {
        // The samples are 1 to 100, so the answers are easy to verify. The median is the sample 50
        // and not the midpoint 50.5, so a percentile picks a value that was really added. The mean
        // is 5050 / 100 = 50.5.
        var s = new FrameStats(16);
        for (int i = 1; i <= 100; i++) s.Add(i); // grows past its first capacity
        Assert.Equal(100, s.Count);
        Assert.Equal(50, s.Percentile(50));
        Assert.Equal(95, s.Percentile(95));
        Assert.Equal(100, s.Percentile(100));
        Assert.Equal(50.5, s.Mean, 6);
        s.StartupSeconds = 0.42;
        var lines = s.Report().ToArray();
        Assert.Contains("frame_p95: 95.00 ms", lines);
        Assert.Contains("startup_first_frame: 0.420 s", lines);
        // Each report line has the form name, colon, number, unit. The pattern has no place for a
        // comma or for NaN, so a number written in the style of another culture fails here.
        Assert.All(lines, l => Assert.Matches(@"^[a-z0-9_]+: [-0-9.]+ [a-z]+$", l));
        Assert.True(double.IsNaN(new FrameStats().Percentile(50)));
    }

    [Fact]
    public void Font_metrics_come_from_the_ttf_tables()
    {
        // Zeroed data and data too short for a font header must both give false and not throw.
        Assert.False(FontSystem.ReadMetrics(new byte[64], out _, out _));
        Assert.False(FontSystem.ReadMetrics(new byte[3], out _, out _));
        var path = FontSystem.FindSystemFont();
        if (path == null) return; // no system font on this machine: the built-in font is used
        Assert.True(FontSystem.ReadMetrics(File.ReadAllBytes(path), out var perEm, out var gap));
        Assert.InRange(perEm, 1.0f, 1.5f); // DejaVu Sans: (1901 + 483) / 2048 = 1.164
        Assert.InRange(gap, 0f, 0.5f);
        Assert.Contains(0x20BA, FontSystem.Codepoints);
        Assert.Contains(0x2713, FontSystem.Codepoints);
        Assert.Equal(FontSystem.Codepoints.Length, FontSystem.Codepoints.Distinct().Count());
    }
}

public class FontAtlasTests
{
    [Fact]
    public void Every_size_keeps_its_glyphs_when_the_atlas_is_small_and_the_log_stays_quiet()
    {
        var path = FontSystem.FindSystemFont();
        if (path == null) return; // the built-in font has no atlas of its own
        var sink = new ListSink();
        var lines = sink.Lines;
        Log.AddSink(sink);
        try
        {
            // A small cap stands for a big window: the dial's digits at 1920x1080 are over 100 px.
            using var fonts = new FontSystem(path, gpu: false, maxAtlas: 1024);
            const string text = "0123456789 km/h P ÄÖÜ€";
            // Each of the 30 rounds asks for the whole range of sizes, more than a 1024 atlas
            // holds at once, so sizes keep pushing each other out.
            for (int frame = 0; frame < 30; frame++)
            for (int size = FontSystem.MinSize; size <= FontSystem.MaxSize; size += 6)
            {
                // Get, Require and TryGet run back to back for one size, before the next size can
                // force a restart. The space is left out because it has nothing to draw and so no
                // source width to test.
                var set = fonts.Get(size);
                set.Require(text, 0, text.Length);
                foreach (char c in text)
                    if (c != ' ') Assert.True(set.TryGet(c, out var g) && g.SrcW > 0, $"'{c}' missing at size {size}");
            }
            // Without at least one restart the atlas never ran full and the glyph checks above
            // would prove little.
            Assert.True(fonts.Restarts > 0);
            // The limit covers all 30 rounds together, so a message logged at each restart or
            // frame would soon break it. The list is locked because Write locks the same object.
            lock (lines) Assert.True(lines.Count(l => l.Contains("font atlas")) <= 12, string.Join("\n", lines));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Collects log lines for the test. The list serves as its own lock, so a line logged on
    /// another thread cannot disturb the count. The test must remove the sink at the end, as Log
    /// would otherwise go on writing to it during later tests.
    /// </summary>
    private sealed class ListSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message) { lock (Lines) Lines.Add(message); }
    }
}
