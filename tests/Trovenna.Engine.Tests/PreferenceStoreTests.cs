/*
 * Checks the preference store: typed reads with defaults, exact round trips through the file,
 * change tracking, setting unreadable files aside, and writes that stop at a named stage. xUnit
 * builds a new instance of the class for each test case, so the constructor and Dispose bracket
 * one case with its own folder and log sink. A store reads its file while it is constructed, so
 * the tests prepare the folder first and judge what was saved by opening another store on it.
 * During a write the store calls FaultHook with stage names, and a hook that throws plays the
 * failure at that point.
 */
using System.Text;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _log = new();

    public PreferenceStoreTests() => Log.AddSink(_log);

    /// <summary>
    /// Log is shared by the whole test process, so a sink left registered would go on collecting
    /// lines from other tests.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    private string PrefsPath => _dir.File(FilePreferenceStore.DefaultFileName);
    /// <summary>True when a write's temporary file is left in the folder.</summary>
    private bool TempLeft => Directory.GetFiles(_dir.Path, FilePreferenceStore.DefaultFileName + ".tmp*").Length > 0;

    /// <summary>
    /// Disposing a store writes its pending changes, so tests that use a using block need no Flush.
    /// A store left open saves only what the test flushed.
    /// </summary>
    private FilePreferenceStore Open() => new(_dir.Path);

    /// <summary>Log lines about this test's folder only (other test classes log in parallel).</summary>
    private List<(LogLevel level, string message)> MyLines(LogLevel level)
    {
        // ToList copies inside the lock, so the asserts walk a private list and not one that other
        // threads may still be adding to.
        lock (_log.Lines)
            return _log.Lines.Where(l => l.level == level && l.message.Contains(_dir.Path)).ToList();
    }

    /// <summary>
    /// Compares floats by bit pattern, because ordinary equality takes -0f and 0f for the same
    /// value although their sign bits differ.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// The theory calls neither Flush nor Dispose on the store, so the file variant is judged here
    /// on what it answers while open, not on what reaches the disk.
    /// </summary>
    private IPreferenceStore Make(string kind) => kind == "memory" ? new MemoryPreferenceStore() : Open();

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Values_are_typed_and_missing_or_mistyped_reads_give_the_default(string kind)
    {
        var s = Make(kind);
        s.SetInt("i", 42);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "Blue Line");

        // Reads do not convert between types: the stored int 42 asked for as a float gives the
        // caller's default 7f, not 42f.
        Assert.Equal(42, s.GetInt("i", 7));
        Assert.Equal(7f, s.GetFloat("i", 7f));
        Assert.Equal("d", s.GetString("i", "d"));

        Assert.Equal(2.5f, s.GetFloat("f", 7f));
        Assert.Equal(7, s.GetInt("f", 7));
        Assert.Equal("d", s.GetString("f", "d"));

        Assert.Equal("Blue Line", s.GetString("s", "d"));
        Assert.Equal(7, s.GetInt("s", 7));
        Assert.Equal(7f, s.GetFloat("s", 7f));

        Assert.Equal(100000, s.GetInt("missing", 100000));
        Assert.Equal(1f, s.GetFloat("missing", 1f));
        Assert.Equal("", s.GetString("missing"));
        Assert.Equal(0, s.GetInt(null));

        // A new type replaces the old one.
        s.SetFloat("i", 0.5f);
        // A key holds one typed value, not one per type: after SetFloat the earlier int 42 is gone
        // and GetInt falls back to -1.
        Assert.Equal(-1, s.GetInt("i", -1));
        Assert.Equal(0.5f, s.GetFloat("i"));

        // A null string is kept as empty, not as missing.
        s.SetString("n", null);
        Assert.True(s.HasKey("n"));
        Assert.Equal("", s.GetString("n", "d"));

        Assert.True(s.HasKey("i"));
        s.DeleteKey("i");
        Assert.False(s.HasKey("i"));
        Assert.Equal(-1f, s.GetFloat("i", -1f));
        // Deleting an absent key and setting a null key must pass quietly, and the null key must
        // not exist afterwards.
        s.DeleteKey("never there");
        s.SetInt(null, 1);
        Assert.False(s.HasKey(null));

        s.DeleteAll();
        Assert.False(s.HasKey("f"));
        Assert.False(s.HasKey("s"));
    }

    [Fact]
    public void Every_kind_of_value_and_key_comes_back_exactly_after_reopening()
    {
        // The hard cases for a text format: subnormals such as 1e-40f, the sign of zero, and NaN
        // and the infinities, for which JSON has no number.
        float[] floats =
        [
            0.1f, 1f / 3f, -0f, 0f, float.Epsilon, 1e-40f, float.MaxValue, float.MinValue,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, 123456.79f, 0.75f,
        ];
        string[] texts =
        [
            "", "plain", "Brazil, RioUpgradeLevel", "São Paulo", "Zürich 🚌", "with \"quotes\" and \\ back",
            "../../etc/passwd", "C:\\x\\..\\y", "line\nbreak\ttab\0nul", "<script>&amp;</script>",
            new string('x', 5000),
        ];
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue, 100000];

        // The end of this block disposes the store, which writes the file that the second half
        // reads.
        using (var s = Open())
        {
            for (int i = 0; i < floats.Length; i++) s.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < ints.Length; i++) s.SetInt("i" + i, ints[i]);
            // Texts serve both as keys and as values.
            for (int i = 0; i < texts.Length; i++)
            {
                s.SetString("s" + i, texts[i]);
                s.SetInt(texts[i], i);
            }
        }

        var r = Open();
        // Null here means the file was accepted as it stood. A file judged bad would have been
        // renamed and its path given.
        Assert.Null(r.MovedAsidePath);
        for (int i = 0; i < floats.Length; i++) Assert.Equal(Bits(floats[i]), Bits(r.GetFloat("f" + i, 99f)));
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], r.GetInt("i" + i, 99));
        for (int i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], r.GetString("s" + i, "missing"));
            Assert.Equal(i, r.GetInt(texts[i], -1));
        }
        // Keys never turn into paths: only the preference file is in the folder.
        Assert.Equal([PrefsPath], Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        var s = Open();
        // A store that was only opened is not dirty, so flushing it must not even create the file.
        s.Flush();
        Assert.False(File.Exists(PrefsPath));

        s.SetInt("Cash", 5);
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.True(File.Exists(PrefsPath));

        // With the file gone, a clean store must not write it again, not even after setting a
        // key to the value it already holds.
        File.Delete(PrefsPath);
        s.Flush();
        s.SetInt("Cash", 5);
        s.DeleteKey("absent");
        s.Flush();
        Assert.False(File.Exists(PrefsPath));

        s.SetInt("Cash", 6);
        s.Flush();
        Assert.Equal(6, Open().GetInt("Cash"));

        s.DeleteKey("Cash");
        Assert.True(s.IsDirty);
        // Dispose alone has to save the deletion, since no Flush follows DeleteKey.
        s.Dispose();
        Assert.False(Open().HasKey("Cash"));
        Assert.False(TempLeft);
    }

    /// <summary>
    /// Each case makes the document as a whole unusable, so no entry can be kept. The format must
    /// be present and known: 1 is read elsewhere in these tests, while a missing format and 2 are
    /// refused.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        static byte[] T(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "empty", [] },
            { "truncated", T("{\"format\":1,\"entries\":{\"Cash\":{\"type\":\"int\",\"val") },
            { "garbage", [0x00, 0xFF, 0xFE, 0x13, 0x37, 0x80] },
            { "array", T("[1,2,3]") },
            { "no format", T("{\"entries\":{}}") },
            { "future format", T("{\"format\":2,\"entries\":{}}") },
            { "no entries", T("{\"format\":1}") },
            { "nested too deep", T("{\"format\":1,\"entries\":{\"a\":" + new string('[', 20) + new string(']', 20) + "}}") },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_logged_and_the_store_starts_empty(string what, byte[] contents)
    {
        File.WriteAllBytes(PrefsPath, contents);

        var s = Open();

        Assert.False(s.HasKey("Cash"), what);
        Assert.Equal(100000, s.GetInt("Cash", 100000));
        Assert.False(File.Exists(PrefsPath));
        Assert.NotNull(s.MovedAsidePath);
        Assert.StartsWith(PrefsPath + ".corrupt-", s.MovedAsidePath);
        // The copy must match byte for byte, so that whatever was in the bad file can still be
        // recovered by hand.
        Assert.Equal(contents, File.ReadAllBytes(s.MovedAsidePath));
        var warning = Assert.Single(MyLines(LogLevel.Warning));
        Assert.Contains(PrefsPath, warning.message);
        Assert.Contains(s.MovedAsidePath, warning.message);

        // The fresh store saves normally, and the moved file stays untouched.
        s.SetInt("Cash", 7);
        s.Flush();
        Assert.Equal(7, Open().GetInt("Cash"));
        Assert.Equal(contents, File.ReadAllBytes(s.MovedAsidePath));
    }

    [Fact]
    public void Two_bad_files_in_the_same_second_keep_separate_copies()
    {
        // Both opens come moments apart, so a name made from the time to the second alone could
        // repeat. The second move has to find another name and leave the first copy alone.
        File.WriteAllText(PrefsPath, "first");
        var a = Open().MovedAsidePath;
        File.WriteAllText(PrefsPath, "second");
        var b = Open().MovedAsidePath;

        Assert.NotEqual(a, b);
        Assert.Equal("first", File.ReadAllText(a));
        Assert.Equal("second", File.ReadAllText(b));
    }

    [Fact]
    public void A_byte_order_mark_and_hand_written_float_numbers_are_accepted()
    {
        // The three leading bytes are the UTF-8 byte order mark. The float stands as a bare JSON
        // number and must still give the exact bits of 0.1f, and the unknown field "note" is
        // ignored.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(
            "{\"format\":1,\"entries\":{\"MusicVolume\":{\"type\":\"float\",\"value\":0.1},\"x\":{\"type\":\"int\",\"value\":3,\"note\":\"extra fields are fine\"}}}")]);
        var s = Open();
        Assert.Null(s.MovedAsidePath);
        Assert.Equal(Bits(0.1f), Bits(s.GetFloat("MusicVolume", 9f)));
        Assert.Equal(3, s.GetInt("x"));
    }

    /// <summary>
    /// A type of its own, so that it escapes from Flush as a killed process would. An IOException,
    /// by contrast, is caught by Flush and reported as a failed save.
    /// </summary>
    private sealed class Killed : Exception { }

    /// <summary>
    /// The rename is the turning point. At the four stages before it the old bytes are still in
    /// place beside a temporary file; at "renamed" the new content is complete and the temporary
    /// name is gone.
    /// </summary>
    [Theory]
    [InlineData("temp-created", false)]
    [InlineData("temp-partial", false)]
    [InlineData("temp-written", false)]
    [InlineData("before-rename", false)]
    [InlineData("renamed", true)]
    public void A_write_killed_at_any_stage_leaves_the_old_or_the_new_complete_file(string stage, bool newExpected)
    {
        using (var first = Open())
        {
            first.SetInt("Cash", 100);
            first.SetString("CompanyName", "Old Lines");
        }
        byte[] oldBytes = File.ReadAllBytes(PrefsPath);

        var s = Open();
        s.SetInt("Cash", 250);
        s.SetString("CompanyName", "New Lines");
        s.SetFloat("MusicVolume", 0.3f);
        var stages = new List<string>();
        s.FaultHook = name =>
        {
            stages.Add(name);
            if (name == stage) throw new Killed();
        };

        Assert.Throws<Killed>(s.Flush);
        // A killed process writes nothing more, not even on the way out.
        s.Dispose();
        // The hook throws at the requested stage, so the last name recorded shows how far the
        // write got.
        Assert.Equal(stage, stages[^1]);

        if (!newExpected) Assert.Equal(oldBytes, File.ReadAllBytes(PrefsPath));
        bool tempLeft = TempLeft;
        Assert.Equal(stage != "renamed", tempLeft);

        // Opening the folder again clears away the leftover temporary file. It must not load it,
        // nor take the intact save for a bad one.
        var r = Open();
        Assert.Null(r.MovedAsidePath);
        Assert.False(TempLeft);
        if (newExpected)
        {
            Assert.Equal(250, r.GetInt("Cash"));
            Assert.Equal("New Lines", r.GetString("CompanyName"));
            Assert.Equal(0.3f, r.GetFloat("MusicVolume"));
        }
        else
        {
            Assert.Equal(100, r.GetInt("Cash"));
            Assert.Equal("Old Lines", r.GetString("CompanyName"));
            Assert.False(r.HasKey("MusicVolume"));
            Assert.Contains(MyLines(LogLevel.Warning), l => l.message.Contains(PrefsPath + ".tmp"));
        }
    }

    [Fact]
    public void The_first_write_killed_before_its_rename_leaves_no_file_and_an_empty_store()
    {
        // With no earlier save to fall back on, the result is no file at all, and a missing file
        // does not count as a bad one.
        var s = Open();
        s.SetInt("Cash", 1);
        s.FaultHook = name => { if (name == "before-rename") throw new Killed(); };
        Assert.Throws<Killed>(s.Flush);

        Assert.False(File.Exists(PrefsPath));
        var r = Open();
        Assert.False(r.HasKey("Cash"));
        Assert.Null(r.MovedAsidePath);
        Assert.False(TempLeft);
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_old_file_is_retried_and_is_told_until_a_write_succeeds()
    {
        using (var first = Open()) first.SetInt("Cash", 1);
        byte[] oldBytes = File.ReadAllBytes(PrefsPath);

        var s = Open();
        s.SetInt("Cash", 2);
        // Throws at whichever stage comes first. Flush must swallow the IOException, stay dirty
        // and keep its message in SaveProblem.
        s.FaultHook = _ => throw new IOException("disk full"); // the write fails on the way
        s.Flush();

        Assert.Equal(oldBytes, File.ReadAllBytes(PrefsPath));
        Assert.True(s.IsDirty);
        Assert.Contains(MyLines(LogLevel.Error), l => l.message.Contains(PrefsPath));
        Assert.Equal("disk full", s.SaveProblem);

        // Nothing is set again before this Flush: the retry works because the failed write left
        // the store dirty.
        s.FaultHook = null;
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Null(s.SaveProblem);
        Assert.Equal(2, Open().GetInt("Cash"));
    }

    [Fact]
    public void The_file_name_must_be_a_plain_name()
    {
        // A separator or ".." would put the save somewhere other than directly in the given
        // folder, so the constructor refuses such names.
        Assert.Throws<ArgumentException>(() => new FilePreferenceStore(_dir.Path, "../prefs.json"));
        Assert.Throws<ArgumentException>(() => new FilePreferenceStore(_dir.Path, "sub/prefs.json"));
        Assert.Throws<ArgumentException>(() => new FilePreferenceStore(_dir.Path, ".."));
    }
}
