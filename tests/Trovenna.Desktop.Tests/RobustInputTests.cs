/*
 * Checks that damaged fonts, unusual files, unwritable paths and oversized pictures are refused
 * with a reason or given up on in time, instead of crashing or blocking the process. The
 * structural font tests change one field of the system font at its place in the OpenType layout,
 * repair the table's checksum with Reseal and expect FontCheck.Validate to refuse the result. The
 * seeded test also hands every font that passes the check to raylib's native loader. The tests
 * rely on a Linux system with fonts under /usr/share/fonts, device files and mkfifo.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Raylib_cs;
using Trovenna.Desktop.UI;

namespace Trovenna.Desktop.Tests;

/// <summary>Fonts and command lines as a hostile environment hands them over.</summary>
public unsafe class RobustInputTests
{
    /// <summary>
    /// Looked up once and shared, while each test reads the file afresh and so damages only its own
    /// copy. With no system font this is null, and the tests that read it fail rather than skip.
    /// </summary>
    private static readonly string Sans = FontSystem.FindSystemFont();

    /// <summary>
    /// Guards against a check that is too strict: the damage tests alone would also pass if every
    /// font were refused.
    /// </summary>
    [Fact]
    public void Every_installed_font_passes_the_check()
    {
        var fonts = Directory.GetFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories);
        Assert.NotEmpty(fonts);
        foreach (var path in fonts)
            Assert.True(FontCheck.Validate(File.ReadAllBytes(path), out var why), $"{path}: {why}");
    }

    /// <summary>Table offset and length from the directory.</summary>
    private static (int offset, int length, int record) Find(byte[] f, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int t = 0; t < n; t++)
        {
            // The directory follows a 12-byte header, with 16 bytes for each table: tag, checksum,
            // offset, length. The third record (t = 2) thus starts at byte 44. Offsets count from
            // the start of the file.
            int rec = 12 + t * 16;
            if (System.Text.Encoding.ASCII.GetString(f, rec, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12)), rec);
        }
        throw new InvalidOperationException(tag);
    }

    /// <summary>Writes a table's checksum back, so only the structural checks can catch the damage.</summary>
    private static void Reseal(byte[] f, string tag)
    {
        var (off, len, rec) = Find(f, tag);
        uint sum = 0;
        for (int i = 0; i < len; i += 4)
        {
            uint word = 0;
            // The checksum adds up big-endian 32-bit words, with missing bytes at the end counted
            // as zero: in a 5-byte table the second word is the last byte shifted left by 24.
            for (int k = 0; k < 4; k++) word = word << 8 | (i + k < len ? f[off + i + k] : 0u);
            // Bytes 8 to 11 of head hold the adjustment for the whole file and count as zero in
            // the table's own sum. The sum is meant to wrap at 32 bits.
            if (!(tag == "head" && i == 8)) sum += word;
        }
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(rec + 4), sum);
    }

    /// <summary>
    /// Each name must have a case in the switch below. A name without one would leave the font
    /// intact, and the test would fail because the font is accepted.
    /// </summary>
    public static TheoryData<string> Damage() => new() { "loca past glyf", "composite loops", "glyph points past its data", "cmap range out", "hmtx short" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Structural_damage_with_good_checksums_is_still_refused(string damage)
    {
        var f = File.ReadAllBytes(Sans);
        var (loca, _, _) = Find(f, "loca");
        var (glyf, glyfLen, _) = Find(f, "glyf");
        // Byte 50 of head gives the format of loca: 1 for 32-bit offsets, otherwise 16-bit entries
        // that hold half the offset.
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Find(f, "head").offset + 50)) == 1;
        // Glyph i occupies the bytes from its own start up to that of glyph i + 1, and equal
        // starts mean an empty glyph. A short entry of 100 stands for glyf + 200. The bytes are
        // read at each call, so damage to loca changes the answers.
        int GlyphStart(int i) => glyf + (int)(longLoca ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + i * 4)) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + i * 2)) * 2u);
        switch (damage)
        {
            case "loca past glyf":
                // Glyph 40 is moved out of place: in the long form to 400 bytes past the end of
                // glyf, in the short form to the largest offset it can express, 131070.
                if (longLoca) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + 4 * 40), (uint)glyfLen + 400);
                else BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca + 2 * 40), 0xFFFF);
                Reseal(f, "loca");
                break;
            case "composite loops":
            {
                // Find a composite glyph and make its first part itself.
                int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Find(f, "maxp").offset + 4));
                // A negative contour count marks a composite glyph. Empty glyphs are skipped
                // first, as their bytes would belong to the next glyph.
                int g = Enumerable.Range(0, numGlyphs).First(i => GlyphStart(i + 1) > GlyphStart(i) && BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(GlyphStart(i))) < 0);
                // After the 10-byte glyph header come two bytes of flags and then the index of the
                // first part, hence offset 12. Following the parts without a limit would never
                // end.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(GlyphStart(g) + 12), (ushort)g);
                Reseal(f, "glyf");
                break;
            }
            case "glyph points past its data":
            {
                // Looks for a non-empty simple glyph, one with a positive contour count, among the
                // 100 from index 36.
                int g = Enumerable.Range(36, 100).First(i => GlyphStart(i + 1) > GlyphStart(i) && BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(GlyphStart(i))) > 0);
                int contours = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(GlyphStart(g)));
                // From byte 10 on, each contour has a two-byte index of its last point. The last
                // entry fixes the number of points, so 30000 claims 30001 of them, far more than
                // the glyph's data can hold.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(GlyphStart(g) + 10 + (contours - 1) * 2), 30000);
                Reseal(f, "glyf");
                break;
            }
            case "cmap range out":
            {
                var (cmap, _, _) = Find(f, "cmap");
                int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
                // The subtable offsets sit in the last four bytes of 8-byte records that start at
                // byte 4 of cmap. The first subtable in format 4, the one with segments, is taken.
                int sub = Enumerable.Range(0, n).Select(i => cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + i * 8 + 4)))
                    .First(s => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(s)) == 4);
                // This is twice the segment count, so it is also the byte length of each of the
                // four parallel arrays. The range offsets come after three arrays, the 14-byte
                // header and two bytes of padding: 100 segments give 16 + 600 = 616. The first is
                // set to 65520, which points far beyond the mapping data.
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub + 6));
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(sub + 16 + segX2 * 3), 0xFFF0);
                Reseal(f, "cmap");
                break;
            }
            case "hmtx short":
            {
                var (hhea, _, _) = Find(f, "hhea");
                // Byte 34 of hhea is the number of full width entries in hmtx. At 4 bytes each,
                // 65535 of them would need 262140 bytes. Only hhea is altered, so only hhea is
                // resealed.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(hhea + 34), 0xFFFF);
                Reseal(f, "hhea");
                break;
            }
        }
        Assert.False(FontCheck.Validate(f, out var why), damage);
        Assert.NotNull(why);
    }

    [Fact]
    public void Seeded_damage_to_a_font_is_refused_or_loads_without_harm()
    {
        // Without the check, the native loader crashes the process on some of these (bit flips,
        // cuts and random runs of bytes); whatever passes the check must load safely.
        var good = File.ReadAllBytes(Sans);
        // The fixed seed makes each run produce the same damage. Adding, removing or reordering a
        // call to rng changes all the cases after it.
        var rng = new Random(57);
        int refused = 0, loaded = 0;
        int[] cps = FontSystem.Codepoints;
        for (int n = 0; n < 300; n++)
        {
            byte[] f = (byte[])good.Clone();
            // The three kinds of damage take turns: one to five flipped bits, a cut that leaves at
            // least the 12-byte header, and 64 random bytes placed so that they stay inside the
            // file.
            switch (n % 3)
            {
                case 0: for (int k = 0; k < 1 + n % 5; k++) f[rng.Next(f.Length)] ^= (byte)(1 << rng.Next(8)); break;
                case 1: f = f[..rng.Next(12, f.Length)]; break;
                default: { int at = rng.Next(f.Length - 64); rng.NextBytes(f.AsSpan(at, 64)); break; }
            }
            if (!FontCheck.Validate(f, out _)) { refused++; continue; }
            // Both arrays are pinned because the native loader works on raw addresses, which the
            // garbage collector could otherwise move.
            fixed (byte* data = f)
            fixed (int* c = cps)
            {
                var glyphs = Raylib.LoadFontData(data, f.Length, 24, c, cps.Length, FontType.Default);
                if (glyphs != null) Raylib.UnloadFontData(glyphs, cps.Length);
            }
            loaded++;
        }
        // Both counts need a floor: a check that refuses everything would never reach the loader,
        // and one that accepts nearly everything would show that the damage is too mild.
        Assert.True(refused > 50 && loaded > 50, $"refused {refused}, loaded {loaded}");
    }

    [Fact]
    public void A_font_lookup_that_hangs_is_given_up_on_time()
    {
        // The process id keeps test runs at the same time from sharing the script.
        string script = Path.Combine(Path.GetTempPath(), $"trovenna-slow-fc-{Environment.ProcessId}.sh");
        File.WriteAllText(script, "#!/bin/sh\nsleep 30\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            var sw = Stopwatch.StartNew();
            // The script takes the place of the lookup program and sleeps 30 seconds against a
            // limit of 300 ms. The bound of 3 seconds below allows for a slow machine but still
            // shows that the script was not waited for.
            string found = FontSystem.FindSystemFont(TimeSpan.FromMilliseconds(300), script);
            Assert.True(sw.Elapsed.TotalSeconds < 3, $"took {sw.Elapsed.TotalSeconds:0.0} s");
            // The usual place is tried instead.
            Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", found);
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// The refusal must come from Parse itself, before anything reads or writes the path. /dev/zero
    /// and /dev/urandom have no end, so reading either one whole would never finish.
    /// </summary>
    [Theory]
    [InlineData("--font", "/dev/zero", "is a device")]
    [InlineData("--font", "/dev/urandom", "is a device")]
    [InlineData("--font", "/tmp", "is a folder")]
    [InlineData("--check-screenshot", "/dev/zero", "is a device")]
    [InlineData("--screenshot", "/dev/null", "is a device")]
    [InlineData("--telemetry", "/dev/null", "is a device")]
    [InlineData("--telemetry", "/tmp", "is a folder")]
    [InlineData("--data-dir", "/dev/null", "not a folder")]
    [InlineData("--width", "16384", "out of range")]
    [InlineData("--height", "16384", "out of range")]
    public void File_and_size_options_refuse_what_would_block_or_flood(string option, string value, string expected)
    {
        Assert.Null(Options.Parse([option, value], out var err));
        Assert.Contains(expected, err);
    }

    [Fact]
    public void A_telemetry_file_that_cannot_be_written_turns_telemetry_off_and_one_that_can_holds_json_lines()
    {
        Assert.Null(Host.TelemetryFile.Open("/nonexistent-folder/telemetry.jsonl"));
        string path = Path.Combine(Path.GetTempPath(), $"trovenna-telemetry-{Environment.ProcessId}.jsonl");
        try
        {
            // Old content is put there first, so the single line found later proves that opening
            // the file empties it.
            File.WriteAllText(path, "left over from before\n");
            var rt = new Engine.Core.HeadlessHost().Runtime;
            // The block ends before the file is read back, so that the writer has closed it and
            // its lines are on disk.
            using (var t = Host.TelemetryFile.Open(path))
            {
                Assert.NotNull(t);
                t.Frame(rt);
                t.Frame(rt); // within the same tenth of a second: no second line
            }
            var lines = File.ReadAllLines(path);
            Assert.Single(lines);   // emptied at the start
            using var doc = System.Text.Json.JsonDocument.Parse(lines[0]);
            Assert.True(doc.RootElement.TryGetProperty("scene", out _));
            Assert.False(doc.RootElement.TryGetProperty("bus", out _)); // no drive runs
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_small_picture_file_that_claims_a_huge_size_is_refused_before_decoding()
    {
        // A PNG chunk is length, type, data and checksum, so it takes 12 bytes more than its data:
        // the 13-byte header chunk comes to 25.
        static byte[] Chunk(string type, byte[] data)
        {
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            var c = new byte[12 + data.Length];
            BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
            t.CopyTo(c, 4);
            data.CopyTo(c, 8);
            // The decoder does not check chunk checksums; they stay zero.
            return c;
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 9000);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 9000);
        // Eight bits per channel with red, green, blue and alpha make 4 bytes a pixel, so
        // 9000x9000 would need 324 million bytes once decoded.
        ihdr[8] = 8; ihdr[9] = 6;
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]), .. Chunk("IEND", [])];

        var sw = Stopwatch.StartNew();
        Assert.Null(Trovenna.Engine.Content.Picture.Decode(png, "bomb", out var error));
        // The data chunk holds only a few bytes, so an error that names the size shows that the
        // header was judged, not that the pixels ran out.
        Assert.Contains("9000x9000", error);
        Assert.True(sw.Elapsed.TotalSeconds < 1);
    }

    /// <summary>
    /// Opening a FIFO for reading waits until someone opens it for writing, and nobody does here.
    /// If the file type were not looked at first, this test would hang rather than fail.
    /// </summary>
    [Fact]
    public void A_FIFO_given_as_a_file_is_refused_without_opening_it()
    {
        string fifo = Path.Combine(Path.GetTempPath(), $"trovenna-fifo-{Environment.ProcessId}");
        var mk = Process.Start("mkfifo", [fifo])!;
        Assert.True(mk.WaitForExit(5000) && mk.ExitCode == 0);
        try
        {
            foreach (var option in new[] { "--font", "--check-screenshot", "--screenshot" })
            {
                Assert.Null(Options.Parse([option, fifo], out var err));
                Assert.Contains("FIFO", err);
            }
            // ScreenshotCheck is called directly as well, because it can be given a path that did
            // not pass through Options.
            Assert.False(ScreenshotCheck.Check(fifo, 1, 1, 1, out var report));
            Assert.Contains("FIFO", report);
        }
        finally { File.Delete(fifo); }
    }
}
