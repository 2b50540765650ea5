/*
 * Puts damaged, oversized, linked, blocking and concurrently written save files in front of the
 * preference store and checks what opening and saving make of them. Opening ends in one of three
 * ways: the file loads whole, its bad entries are dropped and the rest kept, or it is set aside
 * and the store starts empty. MovedAsidePath and DroppedEntries tell these apart. The work happens
 * in the constructor, so a test arranges the folder first, then opens a store, and often opens
 * another to read back what was saved. The last tests cover two stores writing at once and the
 * lock on the data folder.
 */
using System.Diagnostics;
using System.Text;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

/// <summary>The save file as a hostile disk would hand it over: damaged bytes, odd file kinds, two writers.</summary>
public sealed class SaveRobustnessTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _log = new();

    public SaveRobustnessTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    private string PrefsPath => _dir.File(FilePreferenceStore.DefaultFileName);

    /// <summary>
    /// Takes warnings and anything more severe, and only lines that name this test's folder,
    /// because the log is shared with tests running at the same time.
    /// </summary>
    private List<string> MyWarnings()
    {
        lock (_log.Lines)
            return _log.Lines.Where(l => l.level >= LogLevel.Warning && l.message.Contains(_dir.Path)).Select(l => l.message).ToList();
    }

    /// <summary>
    /// Joins ready-made JSON fragments without checking or escaping them, so a test can pass in an
    /// entry that is wrong on purpose.
    /// </summary>
    private static byte[] Entries(params string[] entries) =>
        Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{" + string.Join(",", entries) + "}}");

    /// <summary>
    /// This entry and the next stand before the bad one in each damaged file, and their values must
    /// survive it.
    /// </summary>
    private const string GoodCash = "\"Cash\":{\"type\":\"int\",\"value\":4321}";
    private const string GoodName = "\"CompanyName\":{\"type\":\"string\",\"value\":\"Blue Line\"}";

    /// <summary>
    /// Joins bytes, not text, because encoding a string as UTF-8 could not yield the invalid
    /// sequences these cases need.
    /// </summary>
    private static byte[] Splice(string before, byte[] bad, string after) =>
        [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Each document is sound apart from one entry. The byte 0xFF never occurs in UTF-8, and 0xC3
    /// must be followed by a continuation byte, which 0x28 is not. The value 1e39 lies above the
    /// largest float, about 3.4e38, and 3000000000 above the largest int, 2147483647. The last
    /// column is null where the key itself is damaged and so cannot be asked for.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedEntries() => new()
    {
        // What the bad entry is, the file, the key that must be gone.
        { "invalid UTF-8 in a string", Splice("{\"format\":1,\"entries\":{" + GoodCash + "," + GoodName + ",\"DriverName\":{\"type\":\"string\",\"value\":\"", [0xFF], "\"}}}"), "DriverName" },
        { "lone surrogate escape", Entries(GoodCash, GoodName, "\"DriverName\":{\"type\":\"string\",\"value\":\"\\ud800x\"}"), "DriverName" },
        { "invalid UTF-8 in a key", Splice("{\"format\":1,\"entries\":{" + GoodCash + "," + GoodName + ",\"Bad", [0xC3, 0x28], "\":{\"type\":\"int\",\"value\":1}}}"), null },
        { "float 1e39 as text", Entries(GoodCash, GoodName, "\"DayTime\":{\"type\":\"float\",\"value\":\"1e39\"}"), "DayTime" },
        { "float 1e39 as a number", Entries(GoodCash, GoodName, "\"DayTime\":{\"type\":\"float\",\"value\":1e39}"), "DayTime" },
        { "int too big", Entries(GoodCash, GoodName, "\"Gold\":{\"type\":\"int\",\"value\":3000000000}"), "Gold" },
        { "int fraction", Entries(GoodCash, GoodName, "\"Gold\":{\"type\":\"int\",\"value\":1.5}"), "Gold" },
        { "unknown type", Entries(GoodCash, GoodName, "\"Gold\":{\"type\":\"long\",\"value\":5}"), "Gold" },
        { "entry not an object", Entries(GoodCash, GoodName, "\"Gold\":5"), "Gold" },
        { "float as words", Entries(GoodCash, GoodName, "\"MusicVolume\":{\"type\":\"float\",\"value\":\"loud\"}"), "MusicVolume" },
        { "string as a number", Entries(GoodCash, GoodName, "\"DriverName\":{\"type\":\"string\",\"value\":5}"), "DriverName" },
        { "string too long", Entries(GoodCash, GoodName, "\"DriverName\":{\"type\":\"string\",\"value\":\"" + new string('x', FilePreferenceStore.MaxStringChars + 1) + "\"}"), "DriverName" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_bad_entry_is_dropped_with_a_log_line_the_good_ones_stay_and_the_original_is_kept(string what, byte[] contents, string gone)
    {
        File.WriteAllBytes(PrefsPath, contents);

        var s = new FilePreferenceStore(_dir.Path);

        Assert.Equal(4321, s.GetInt("Cash"));
        Assert.Equal("Blue Line", s.GetString("CompanyName"));
        if (gone != null) Assert.False(s.HasKey(gone), what);
        // Exactly one: the damage must not spread to the neighbours, nor be counted twice.
        Assert.Equal(1, s.DroppedEntries);
        Assert.NotNull(s.MovedAsidePath);
        Assert.Equal(contents, File.ReadAllBytes(s.MovedAsidePath));
        Assert.Contains(MyWarnings(), m => m.Contains("dropped the bad entry"));

        // The next save writes a clean file that reads back without complaint.
        s.Flush();
        // No value was set before that Flush, so dropping an entry must by itself lead to a clean
        // file on disk. Otherwise this open would meet the same bad entry again.
        var again = new FilePreferenceStore(_dir.Path);
        Assert.Equal(0, again.DroppedEntries);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(4321, again.GetInt("Cash"));
    }

    /// <summary>
    /// The counterpart of the 1e39 cases: a number too large for a float is dropped, yet an
    /// infinity that was really saved must load, so the reader has to tell the two apart.
    /// </summary>
    [Fact]
    public void Infinity_and_NaN_written_by_the_game_still_come_back()
    {
        using (var s = new FilePreferenceStore(_dir.Path))
        {
            s.SetFloat("a", float.PositiveInfinity);
            s.SetFloat("b", float.NaN);
            s.SetFloat("c", float.MaxValue);
        }
        var r = new FilePreferenceStore(_dir.Path);
        Assert.Equal(0, r.DroppedEntries);
        Assert.Equal(float.PositiveInfinity, r.GetFloat("a"));
        // NaN compares unequal to itself under ==, so the check asks IsNaN.
        Assert.True(float.IsNaN(r.GetFloat("b")));
        Assert.Equal(float.MaxValue, r.GetFloat("c"));
    }

    [Fact]
    public void A_string_longer_than_the_cap_is_cut_on_the_way_in()
    {
        var s = new FilePreferenceStore(_dir.Path);
        s.SetString("Long", new string('y', FilePreferenceStore.MaxStringChars * 2));
        // The cut happens in SetString: the value is already at the cap when read back, before any
        // save.
        Assert.Equal(FilePreferenceStore.MaxStringChars, s.GetString("Long").Length);
        // Looks for the quoted key in all lines, since MyWarnings would keep only those that name
        // the folder.
        Assert.Contains(_log.Lines.ToArray(), l => l.level == LogLevel.Warning && l.message.Contains("\"Long\""));
    }

    [Fact]
    public void A_set_too_large_to_read_back_is_not_written_and_the_old_file_stays()
    {
        using (var first = new FilePreferenceStore(_dir.Path)) first.SetInt("Cash", 1);
        var s = new FilePreferenceStore(_dir.Path);
        // Adds strings until their characters alone pass the file limit. If the limit were four
        // times the string cap, i would run from 0 to 4 and five strings would hold five caps'
        // worth.
        for (int i = 0; i * FilePreferenceStore.MaxStringChars <= FilePreferenceStore.MaxFileBytes; i++)
            s.SetString("Filler" + i, new string('z', FilePreferenceStore.MaxStringChars));
        s.Flush();
        // Flush does not throw on the refused write. The store stays dirty, and the old file with
        // Cash 1 must still load.
        Assert.True(s.IsDirty);
        Assert.Equal(1, new FilePreferenceStore(_dir.Path).GetInt("Cash"));
        Assert.Contains(_log.Lines.ToArray(), l => l.level == LogLevel.Error && l.message.Contains("more than the"));
    }

    /// <summary>Opens the store on a worker and fails the test if it does not finish in time (a FIFO would block forever).</summary>
    private FilePreferenceStore OpenWithin(double seconds)
    {
        var sw = Stopwatch.StartNew();
        // An open stuck on a FIFO cannot be cancelled, so it runs on a worker and the timed Wait
        // turns a hang into a failed assertion. An exception from the constructor comes out of
        // Wait wrapped in an AggregateException.
        var open = Task.Run(() => new FilePreferenceStore(_dir.Path));
        Assert.True(open.Wait(TimeSpan.FromSeconds(seconds)), $"opening the store took more than {seconds} s");
        Assert.True(sw.Elapsed.TotalSeconds < seconds);
        return open.Result;
    }

    [Fact]
    public void A_FIFO_in_place_of_the_save_is_moved_aside_unopened()
    {
        var mkfifo = Process.Start("mkfifo", [PrefsPath])!;
        Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0);
        Assert.Equal(FileKind.Fifo, SafeFiles.KindOf(PrefsPath));

        var s = OpenWithin(3);

        Assert.NotNull(s.MovedAsidePath);
        // Still a FIFO under its new name, which shows that it was renamed as it was and not read
        // and copied.
        Assert.Equal(FileKind.Fifo, SafeFiles.KindOf(s.MovedAsidePath));
        Assert.Equal(100000, s.GetInt("Cash", 100000));
        s.SetInt("Cash", 9);
        s.Flush();
        // Moving the FIFO away freed the name, so the next save can create an ordinary file there.
        Assert.Equal(FileKind.Regular, SafeFiles.KindOf(PrefsPath));
        Assert.Equal(9, new FilePreferenceStore(_dir.Path).GetInt("Cash"));
    }

    [Fact]
    public void A_FIFO_in_place_of_the_cached_remote_configuration_does_not_block_the_start()
    {
        var mkfifo = Process.Start("mkfifo", [_dir.File(RemoteConfig.CacheFileName)])!;
        Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0);
        var open = Task.Run(() => new RemoteConfig(_dir.Path));
        Assert.True(open.Wait(TimeSpan.FromSeconds(3)), "reading the cached configuration blocked");
        // A cache that cannot be read counts as no cache: the configuration opens with no values.
        Assert.Equal(0, open.Result.Count);
    }

    /// <summary>
    /// The two devices never come to an end when read, and the third target does not exist. The
    /// store has to judge the link before it opens anything.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("/nowhere/at/all.json")]
    public void A_link_to_a_device_or_to_nothing_is_moved_aside_at_once(string device)
    {
        File.CreateSymbolicLink(PrefsPath, device);

        var s = OpenWithin(2);

        Assert.NotNull(s.MovedAsidePath);
        // The link itself was moved, not what it points to, and the save's own name is now free.
        Assert.Equal(FileKind.Link, SafeFiles.KindOf(s.MovedAsidePath));
        Assert.Equal(FileKind.Missing, SafeFiles.KindOf(PrefsPath));
    }

    [Fact]
    public void Reading_stops_at_the_byte_cap_even_when_the_file_claims_no_length()
    {
        var sw = Stopwatch.StartNew();
        // /dev/zero reports length 0 and never ends; the kind check refuses it before a byte is read.
        Assert.Throws<IOException>(() => SafeFiles.ReadAllBytesCapped("/dev/zero", 1 << 20));
        // A file that grows past the cap is refused by the count of bytes read, not by its stated length.
        File.WriteAllBytes(PrefsPath, new byte[5000]);
        // The cap is inclusive: 5000 bytes fail against 4096 but pass against exactly 5000.
        Assert.Throws<IOException>(() => SafeFiles.ReadAllBytesCapped(PrefsPath, 4096));
        Assert.Equal(5000, SafeFiles.ReadAllBytesCapped(PrefsPath, 5000).Length);
        Assert.True(sw.Elapsed.TotalSeconds < 2);
    }

    [Fact]
    public void A_save_larger_than_the_cap_is_moved_aside()
    {
        // SetLength gives the file a size one byte over the cap without the test having to write
        // that much content.
        using (var fs = File.Create(PrefsPath)) fs.SetLength(FilePreferenceStore.MaxFileBytes + 1);
        var s = new FilePreferenceStore(_dir.Path);
        Assert.NotNull(s.MovedAsidePath);
        Assert.False(File.Exists(PrefsPath));
    }

    /// <summary>
    /// The target lies in the data folder itself or two levels below it. Both count as inside, so
    /// the link is followed.
    /// </summary>
    [Theory]
    [InlineData("real-save.json")]
    [InlineData("saves/2027/real-save.json")]
    public void A_link_inside_the_folder_at_any_depth_is_read_and_written_through_and_stays_a_link(string inside)
    {
        string real = _dir.File(inside);
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllBytes(real, Entries(GoodCash));
        File.CreateSymbolicLink(PrefsPath, real);

        var s = new FilePreferenceStore(_dir.Path);
        Assert.Null(s.MovedAsidePath);
        Assert.Equal(4321, s.GetInt("Cash"));
        s.SetInt("Cash", 5);
        s.Flush();

        // The save must land in the target. Renaming a new file over PrefsPath would have turned
        // the link into a regular file and left the real save stale.
        Assert.Equal(FileKind.Link, SafeFiles.KindOf(PrefsPath));
        Assert.Equal(5, new FilePreferenceStore(_dir.Path).GetInt("Cash"));
        Assert.Contains("5", File.ReadAllText(real));
    }

    [Fact]
    public void A_link_out_of_the_folder_is_not_followed_and_its_target_is_untouched()
    {
        using var outside = new TempFolder();
        string target = outside.File("elsewhere.json");
        File.WriteAllBytes(target, Entries(GoodCash));
        File.CreateSymbolicLink(PrefsPath, target);

        var s = new FilePreferenceStore(_dir.Path);
        // The target holds a perfectly good Cash entry, so its absence here proves that the link
        // was not followed for reading.
        Assert.False(s.HasKey("Cash"));
        Assert.NotNull(s.MovedAsidePath);
        s.SetInt("Cash", 1);
        s.Flush();

        Assert.Equal(Entries(GoodCash), File.ReadAllBytes(target));
        // The link was moved aside, so the new save is a file of the folder's own and the target
        // keeps its old bytes.
        Assert.Equal(FileKind.Regular, SafeFiles.KindOf(PrefsPath));
    }

    [Fact]
    public void A_read_only_save_is_read_and_never_written_over()
    {
        File.WriteAllBytes(PrefsPath, Entries(GoodCash));
        // On Unix, renaming over a file depends on the folder's permissions and not on the file's,
        // so this mode alone would not stop a save by rename. The store has to notice it and set
        // WritesBlocked.
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        var s = new FilePreferenceStore(_dir.Path);
        Assert.Equal(4321, s.GetInt("Cash"));
        Assert.True(s.WritesBlocked);
        s.SetInt("Cash", 1);
        s.Flush();

        Assert.Equal(Entries(GoodCash), File.ReadAllBytes(PrefsPath));
        Assert.Contains(MyWarnings(), m => m.Contains("read-only"));
    }

    [Fact]
    public void A_read_only_store_touches_nothing_in_the_folder()
    {
        // Both files would make an ordinary open act: it sweeps leftover temporary files and moves
        // a save it cannot parse aside.
        File.WriteAllText(PrefsPath + ".tmp-1-1-0", "left over");
        File.WriteAllText(PrefsPath, "not json");

        var s = new FilePreferenceStore(_dir.Path, readOnly: true);
        s.SetInt("Cash", 3);
        s.Flush();

        Assert.Equal("not json", File.ReadAllText(PrefsPath));
        Assert.True(File.Exists(PrefsPath + ".tmp-1-1-0"));
        // Still the same two entries: nothing was added, renamed or removed, although a value was
        // set and flushed.
        Assert.Equal(2, Directory.GetFileSystemEntries(_dir.Path).Length);
    }

    /// <summary>A save the game could write: every kind of value, a few dozen keys.</summary>
    private static byte[] GoodSave()
    {
        // Fifteen entries, turned into bytes by the store's own Serialize so that the flips below
        // start from the real file format.
        var entries = new List<KeyValuePair<string, PreferenceValue>>();
        for (int i = 0; i < 10; i++) entries.Add(new("BusUnlockStatus" + i, PreferenceValue.OfInt(i % 2)));
        entries.Add(new("Cash", PreferenceValue.OfInt(123456)));
        entries.Add(new("MusicVolume", PreferenceValue.OfFloat(0.75f)));
        entries.Add(new("DayTime", PreferenceValue.OfFloat(0.3541667f)));
        entries.Add(new("CompanyName", PreferenceValue.OfString("Sunrise Lines São Paulo")));
        entries.Add(new("CityTourDetail", PreferenceValue.OfString("A → F, 12 tickets, 2.5 each")));
        // Ordinal order does not depend on the machine's culture, so the bytes stay the same and
        // each seeded flip hits the same place.
        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return FilePreferenceStore.Serialize(entries.ToArray());
    }

    [Fact]
    public void Hundreds_of_single_bit_flips_of_a_good_save_each_load_or_are_set_aside()
    {
        var good = GoodSave();
        // The fixed seed repeats the same flips on each run, so a flip number in a failure message
        // can be reproduced.
        var rng = new Random(20261225);
        var sw = Stopwatch.StartNew();
        int loaded = 0, salvaged = 0, setAside = 0;
        for (int flip = 0; flip < 400; flip++)
        {
            var bytes = (byte[])good.Clone();
            int at = rng.Next(bytes.Length);
            // Shifts 1 by 0 to 7 places and toggles that single bit. Flipping the lowest bit of
            // the digit 1 (0x31) gives 0 (0x30), a valid file with another value, which is why
            // some flips load without complaint.
            bytes[at] ^= (byte)(1 << rng.Next(8));
            // Clears the save and the copies set aside by the previous flip, so each round starts
            // from one file.
            foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
            File.WriteAllBytes(PrefsPath, bytes);

            FilePreferenceStore s;
            try { s = new FilePreferenceStore(_dir.Path); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"flip {flip} (byte {at}) crashed the store: {e}"); }

            // The order of the tests matters: a file with dropped entries also has a
            // MovedAsidePath, so only one with a path and no dropped entries counts as set aside
            // whole.
            if (s.MovedAsidePath == null) loaded++;
            else if (s.DroppedEntries > 0) salvaged++;
            else { setAside++; Assert.False(File.Exists(PrefsPath), $"flip {flip}: set aside but still in place"); }
            if (s.MovedAsidePath != null) Assert.Equal(bytes, File.ReadAllBytes(s.MovedAsidePath));
            // Whatever came of it, the store works on.
            s.SetInt("Cash", flip);
            s.Flush();
            Assert.Equal(flip, new FilePreferenceStore(_dir.Path).GetInt("Cash"));
        }
        Assert.Equal(400, loaded + salvaged + setAside);
        // All three outcomes have to turn up, or the flips would not have exercised each path
        // through the loader.
        Assert.True(setAside > 0 && loaded > 0 && salvaged > 0, $"loaded {loaded}, salvaged {salvaged}, set aside {setAside}");
        Assert.True(sw.Elapsed.TotalSeconds < 20, $"400 flips took {sw.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public async Task Two_writers_on_one_folder_never_show_a_reader_an_empty_or_half_file()
    {
        // Each store keeps its own values in memory and replaces the whole file when it saves, so
        // the last Flush wins. The long filler makes a file large enough for a partial write to
        // show.
        var a = new FilePreferenceStore(_dir.Path);
        var b = new FilePreferenceStore(_dir.Path);
        a.SetString("Filler", new string('a', 20000));
        b.SetString("Filler", new string('b', 20000));
        using var stop = new CancellationTokenSource();
        int reads = 0, bad = 0;
        // The writers wait for the reader's first look: on a busy machine the reader's thread could
        // otherwise start only after both were done, and the test would watch nothing.
        using var reading = new ManualResetEventSlim();

        var reader = Task.Run(() =>
        {
            var entries = new List<KeyValuePair<string, PreferenceValue>>();
            while (!stop.IsCancellationRequested)
            {
                byte[] bytes;
                // Before the first save there is no file, which is allowed. The signal is set in
                // this case too, or the writers would wait for a file that only they can create.
                try { bytes = File.ReadAllBytes(PrefsPath); }
                catch (FileNotFoundException) { reading.Set(); continue; }
                Interlocked.Increment(ref reads);
                reading.Set();
                // A complete file holds exactly two entries, Filler and Cash, so an empty, cut or
                // mixed one fails the parse or the count. Only this task changes bad, and the test
                // reads it after awaiting the task.
                if (!FilePreferenceStore.TryParse(bytes, entries, out _) || entries.Count != 2) bad++;
            }
        });
        void Write(FilePreferenceStore s)
        {
            // The time limit keeps a reader that never starts from hanging the test.
            reading.Wait(TimeSpan.FromSeconds(10));
            // Cash changes on each pass, so the store is dirty each time and no Flush is skipped.
            for (int i = 0; i < 150; i++) { s.SetInt("Cash", i); s.Flush(); }
        }
        await Task.WhenAll(Task.Run(() => Write(a)), Task.Run(() => Write(b)));
        // The reader may so far have met only a missing file. The writers are done and the file
        // stays, so waiting for one read makes sure that something was checked.
        SpinWait.SpinUntil(() => Volatile.Read(ref reads) > 0, TimeSpan.FromSeconds(10)); // the last file is read too
        stop.Cancel();
        // Awaiting the reader also brings out any exception other than a missing file that ended
        // its loop early.
        await reader;

        Assert.True(reads > 0);
        Assert.Equal(0, bad);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp*"));
        Assert.DoesNotContain(_log.Lines.ToArray(), l => l.level == LogLevel.Error && l.message.Contains(_dir.Path));
    }

    [Fact]
    public void A_second_copy_cannot_lock_the_data_folder_until_the_first_lets_go()
    {
        using (var first = DataFolderLock.TryAcquire(_dir.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // While the first lock is held, a second attempt returns null with a message for the
            // player instead of throwing, even within the same process.
            Assert.Null(DataFolderLock.TryAcquire(_dir.Path, out var message));
            Assert.Contains(_dir.Path, message);
            Assert.Contains("Another copy of Trovenna", message);
        }
        // Leaving the using block disposed the first lock, and that alone must make the folder
        // available again.
        using var again = DataFolderLock.TryAcquire(_dir.Path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_lock_holds_against_another_process()
    {
        using var held = DataFolderLock.TryAcquire(_dir.Path, out _);
        Assert.NotNull(held);
        // flock(1) in another process: -n fails at once when the lock is taken.
        var p = Process.Start(new ProcessStartInfo("flock", ["-n", held.LockPath, "true"]) { RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(5000));
        // Had flock been given the lock, it would have run true and ended with 0. A nonzero code
        // shows that the lock is seen outside this process.
        Assert.NotEqual(0, p.ExitCode);
    }
}
