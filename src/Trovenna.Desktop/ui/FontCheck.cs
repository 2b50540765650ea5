/*
 * Decides whether a font held in memory may be loaded, and gives a text naming the first fault
 * when it may not. Validate is the way in and wraps Check, which works from the outside inward:
 * directory, table sizes, character map, glyph index, then glyphs. That order matters, because
 * later steps slice and index with numbers the earlier ones have bounded. Values are read through
 * U16 and U32, which throw when a read runs off the end, and Validate turns that into a refusal.
 * Nothing is kept between calls; the record of glyphs already passed is made afresh in Check.
 */
using System.Buffers.Binary;

namespace Trovenna.Desktop.UI;

/// <summary>
/// Checks a TrueType/OpenType file before the native font loader sees it. That loader trusts
/// every offset and count in the file, so a damaged font can crash the process; here the same
/// structures are walked with bounds checks first: the table directory, the header, the metrics,
/// the character map, and for TrueType outlines every glyph (its points, flags and coordinates,
/// and the parts of composite glyphs, which must not refer back to themselves). CFF outlines are
/// not walked; for those fonts every table's checksum must be right instead. A font that fails is
/// not handed to the loader.
/// </summary>
public static class FontCheck
{
    /// <summary>
    /// 64 MiB. Since a table must end inside the file, this cap also keeps table offsets and
    /// lengths within an int.
    /// </summary>
    public const int MaxFontBytes = 64 << 20;
    /// <summary>
    /// Depth counts from 0 at the glyph where a walk starts, and a composite reached at depth 8 is
    /// refused.
    /// </summary>
    private const int MaxTables = 256, MaxCompositeDepth = 8;

    /// <summary>
    /// Packs four characters with the first in the top byte, so the result compares directly with a
    /// tag read by U32: "head" gives 0x68656164. Shorter names must be padded, as in "CFF ".
    /// </summary>
    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    /// <summary>
    /// A default value has length 0, so a table that is absent from the directory and one that is
    /// listed but empty both count as not present.
    /// </summary>
    private readonly struct Table
    {
        public readonly int Offset, Length;
        public Table(int offset, int length) { Offset = offset; Length = length; }
        public bool Present => Length > 0;
    }

    /// <summary>True when the font is sound enough to load; otherwise false with the first fault found.</summary>
    public static bool Validate(ReadOnlySpan<byte> f, out string reason)
    {
        // Slices and the big-endian readers throw ArgumentOutOfRangeException on a short span.
        // Plain indexing of a span or array throws IndexOutOfRangeException, which is not caught
        // here, so code that indexes directly must compare with the length first.
        try { return Check(f, out reason); }
        catch (ArgumentOutOfRangeException) { reason = "a structure runs past the end of the file"; return false; }
    }

    private static bool Check(ReadOnlySpan<byte> f, out string reason)
    {
        reason = null;
        if (f.Length < 12) return Fail("too short to be a font", out reason);
        if (f.Length > MaxFontBytes) return Fail($"larger than {MaxFontBytes} bytes", out reason);
        uint version = U32(f, 0);
        bool cff = version == Tag("OTTO");
        if (version != 0x00010000 && version != Tag("true") && !cff)
            return Fail(version == Tag("ttcf") ? "a font collection, not a single font" : "not a TrueType or OpenType font", out reason);
        int numTables = U16(f, 4);
        if (numTables == 0 || numTables > MaxTables || 12 + numTables * 16 > f.Length)
            return Fail($"its table directory is damaged ({numTables} tables)", out reason);

        // Filled in by tag as the directory is read; if a tag occurs twice, the later entry
        // replaces the earlier one.
        Table head = default, hhea = default, maxp = default, hmtx = default, cmap = default, loca = default, glyf = default, cffTable = default;
        for (int t = 0; t < numTables; t++)
        {
            int rec = 12 + t * 16;
            uint tag = U32(f, rec), sum = U32(f, rec + 4);
            // Held as long because two 32-bit values can add up to more than 32 bits; a wrapped
            // sum could slip under the file length. Once the sum has passed, the casts to int lose
            // nothing.
            long off = U32(f, rec + 8), len = U32(f, rec + 12);
            if (off + len > f.Length) return Fail($"table {TagText(tag)} lies past the end of the file", out reason);
            var table = new Table((int)off, (int)len);
            // Fonts in the wild often carry a stale checksum; for TrueType outlines, which are walked
            // below, a wrong sum alone is no reason to refuse. CFF outlines are not walked: there it is.
            if (cff && Checksum(f.Slice(table.Offset, table.Length), tag == Tag("head")) != sum)
                return Fail($"table {TagText(tag)} is damaged (checksum)", out reason);
            if (tag == Tag("head")) head = table;
            else if (tag == Tag("hhea")) hhea = table;
            else if (tag == Tag("maxp")) maxp = table;
            else if (tag == Tag("hmtx")) hmtx = table;
            else if (tag == Tag("cmap")) cmap = table;
            else if (tag == Tag("loca")) loca = table;
            else if (tag == Tag("glyf")) glyf = table;
            else if (tag == Tag("CFF ")) cffTable = table;
        }
        if (!head.Present || !hhea.Present || !maxp.Present || !hmtx.Present || !cmap.Present)
            return Fail("a required table (head, hhea, maxp, hmtx, cmap) is missing", out reason);
        if (cff ? !cffTable.Present : !loca.Present || !glyf.Present)
            return Fail(cff ? "the CFF table is missing" : "the loca or glyf table is missing", out reason);

        var h = f.Slice(head.Offset, head.Length);
        if (h.Length < 54 || U32(h, 12) != 0x5F0F3CF5) return Fail("its head table is damaged", out reason);
        // The cast to short keeps the sign of the 16-bit field, so 0xFFFF becomes -1 and is
        // refused below.
        int upem = U16(h, 18), locFormat = (short)U16(h, 50);
        if (upem < 16 || upem > 16384) return Fail($"units per em {upem} is out of range", out reason);
        if (locFormat is not (0 or 1)) return Fail("its glyph index format is unknown", out reason);

        var m = f.Slice(maxp.Offset, maxp.Length);
        if (m.Length < 6) return Fail("its maxp table is damaged", out reason);
        int numGlyphs = U16(m, 4);
        if (numGlyphs == 0) return Fail("it has no glyphs", out reason);

        var hh = f.Slice(hhea.Offset, hhea.Length);
        if (hh.Length < 36) return Fail("its hhea table is damaged", out reason);
        int metrics = U16(hh, 34);
        // A full metric takes four bytes and each glyph beyond them two more: 100 glyphs with 60
        // metrics need 60 * 4 + 40 * 2 = 320 bytes. Testing metrics against numGlyphs first keeps
        // the second term from going negative.
        if (metrics == 0 || metrics > numGlyphs || (long)metrics * 4 + (numGlyphs - metrics) * 2L > hmtx.Length)
            return Fail("its horizontal metrics do not fit", out reason);

        if (!CheckCmap(f.Slice(cmap.Offset, cmap.Length), out reason)) return false;
        if (cff) return true; // CFF outlines: the directory and the checksums vouch for them

        var l = f.Slice(loca.Offset, loca.Length);
        var g = f.Slice(glyf.Offset, glyf.Length);
        int entry = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because a glyph's length is the next
        // start minus its own.
        if ((long)(numGlyphs + 1) * entry > l.Length) return Fail("its glyph index is too short", out reason);
        var starts = new int[numGlyphs + 1];
        for (int i = 0; i <= numGlyphs; i++)
        {
            // The short format stores half the byte offset, so a stored 50 means byte 100. Starts
            // that neither fall nor pass the end of glyf are what let CheckOneGlyph slice without
            // further tests.
            long at = locFormat == 0 ? U16(l, i * 2) * 2L : U32(l, i * 4);
            if (at > g.Length || (i > 0 && at < starts[i - 1])) return Fail($"the glyph index is damaged at glyph {i}", out reason);
            starts[i] = (int)at;
        }
        var checkedGlyphs = new bool[numGlyphs];
        for (int i = 0; i < numGlyphs; i++)
            if (!CheckGlyph(g, starts, i, numGlyphs, 0, checkedGlyphs, out reason)) return false;
        return true;
    }

    private static bool CheckCmap(ReadOnlySpan<byte> c, out string reason)
    {
        reason = null;
        if (c.Length < 4) return Fail("its character map is damaged", out reason);
        int n = U16(c, 2);
        if (4 + n * 8 > c.Length) return Fail("its character map is damaged", out reason);
        for (int i = 0; i < n; i++)
        {
            // Counted from the start of the cmap table, not of the file; it is the last four bytes
            // of an eight-byte record.
            long off = U32(c, 4 + i * 8 + 4);
            if (off + 4 > c.Length) return Fail("a character map lies outside its table", out reason);
            var s = c[(int)off..];
            int format = U16(s, 0);
            // Where the length sits, and how wide it is, depends on the format. An unknown format,
            // or one cut off before its length, gets long.MaxValue and so fails the next test.
            long len = format switch
            {
                0 or 2 or 4 or 6 => U16(s, 2),
                8 or 10 or 12 or 13 => s.Length >= 8 ? U32(s, 4) : long.MaxValue,
                14 => s.Length >= 6 ? U32(s, 2) : long.MaxValue,
                _ => long.MaxValue,
            };
            if (len > s.Length || len < 4) return Fail($"a character map (format {format}) does not fit its table", out reason);
            // From here s ends where the subtable says it ends, so the tests below measure against
            // its own length and not the rest of the table.
            s = s[..(int)len];
            switch (format)
            {
                case 0:
                    if (s.Length < 6 + 256) return Fail("a character map (format 0) is too short", out reason);
                    break;
                case 4:
                {
                    if (s.Length < 14) return Fail("a character map (format 4) is too short", out reason);
                    int segX2 = U16(s, 6);
                    // segX2 is twice the segment count, the byte size of each of four parallel
                    // arrays. With 3 segments it is 6: ends at 14, starts at 22, deltas at 28,
                    // ranges at 34, and 16 + 24 = 40 bytes in all.
                    if (segX2 == 0 || (segX2 & 1) != 0 || 16 + segX2 * 4L > s.Length)
                        return Fail("a character map (format 4) is damaged", out reason);
                    // Glyph ids reached through idRangeOffset must lie inside the subtable.
                    int seg = segX2 / 2, ends = 14, startsAt = 16 + segX2, deltas = startsAt + segX2, ranges = deltas + segX2;
                    for (int k = 0; k < seg; k++)
                    {
                        int end = U16(s, ends + k * 2), start = U16(s, startsAt + k * 2), range = U16(s, ranges + k * 2);
                        if (start > end) return Fail("a character map (format 4) has a backward range", out reason);
                        if (range == 0 || range == 0xFFFF) continue;
                        // The offset counts from its own place in the ranges array, with two bytes
                        // per character. One segment for 65 to 67 with range 2 has ranges at 22,
                        // so its last id ends at 22 + 2 + 4 + 2 = 30.
                        long last = ranges + k * 2L + range + (end - start) * 2L + 2;
                        if (last > s.Length) return Fail("a character map (format 4) points past its end", out reason);
                    }
                    break;
                }
                case 6:
                    if (s.Length < 10 || 10 + U16(s, 8) * 2L > s.Length) return Fail("a character map (format 6) is damaged", out reason);
                    break;
                case 12:
                case 13:
                    if (s.Length < 16 || 16 + U32(s, 12) * 12L > s.Length) return Fail($"a character map (format {format}) is damaged", out reason);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Marks a glyph only after it has passed, so parts shared by many composites are walked once.
    /// A glyph still being walked is unmarked, which lets a loop of references run on into the
    /// depth limit instead of being taken as good.
    /// </summary>
    private static bool CheckGlyph(ReadOnlySpan<byte> glyf, int[] starts, int index, int numGlyphs, int depth, bool[] done, out string reason)
    {
        reason = null;
        if (done[index]) return true;
        if (!CheckOneGlyph(glyf, starts, index, numGlyphs, depth, done, out reason)) return false;
        done[index] = true;
        return true;
    }

    private static bool CheckOneGlyph(ReadOnlySpan<byte> glyf, int[] starts, int index, int numGlyphs, int depth, bool[] done, out string reason)
    {
        reason = null;
        // Zero means a glyph without an outline, such as a space.
        int len = starts[index + 1] - starts[index];
        if (len == 0) return true;
        if (len < 10) return Fail($"glyph {index} is damaged", out reason);
        var g = glyf.Slice(starts[index], len);
        // Signed: zero or more is a simple outline, a negative count a composite.
        int contours = (short)U16(g, 0);
        if (contours >= 0)
        {
            int p = 10 + contours * 2;
            if (p + 2 > g.Length) return Fail($"glyph {index} is damaged", out reason);
            // The last contour's end point is the highest point index, so an end of 7 means 8
            // points. This holds because the loop below refuses ends that go down.
            int points = contours == 0 ? 0 : U16(g, p - 2) + 1;
            for (int k = 1; k < contours; k++)
                if (U16(g, 10 + k * 2) < U16(g, 10 + (k - 1) * 2)) return Fail($"glyph {index} has contours out of order", out reason);
            int instructions = U16(g, p);
            // May land past the end of the glyph; the flag test or the final size test then
            // refuses it.
            p += 2 + instructions;
            // Flags (with repeats), then the x and y coordinates whose sizes the flags give.
            int xBytes = 0, yBytes = 0;
            for (int n = 0; n < points;)
            {
                if (p >= g.Length) return Fail($"glyph {index} has fewer flags than points", out reason);
                int flag = g[p++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= g.Length) return Fail($"glyph {index} has fewer flags than points", out reason);
                    repeat += g[p++];
                }
                // A run may reach beyond the last point; only real points may add coordinate
                // bytes. With 5 points, 3 done and a run of 4, it counts 2.
                repeat = Math.Min(repeat, points - n);
                // One byte for a short coordinate, none for one equal to the previous, otherwise
                // two. Flag 0x01 therefore costs four bytes per point and 0x31 none.
                int xs = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                int ys = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                xBytes += xs * repeat; yBytes += ys * repeat;
                n += repeat;
            }
            if ((long)p + xBytes + yBytes > g.Length) return Fail($"glyph {index} has fewer coordinates than points", out reason);
            return true;
        }
        // A composite glyph: parts referring to other glyphs, never to itself, not too deep.
        if (depth >= MaxCompositeDepth) return Fail($"glyph {index} is made of parts nested too deep (or in a loop)", out reason);
        int at = 10;
        while (true)
        {
            if (at + 4 > g.Length) return Fail($"composite glyph {index} is damaged", out reason);
            int flags = U16(g, at), part = U16(g, at + 2);
            // Two 16-bit arguments or two single bytes, then a scale of two, four or eight bytes
            // if flagged. Flags 0x29 move at from 10 to 20.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) at += 2;
            else if ((flags & 0x40) != 0) at += 4;
            else if ((flags & 0x80) != 0) at += 8;
            if (at > g.Length) return Fail($"composite glyph {index} is damaged", out reason);
            // Must come before the call below, which uses part as an index into starts and done.
            if (part >= numGlyphs || part == index) return Fail($"composite glyph {index} refers to glyph {part}", out reason);
            if (!CheckGlyph(glyf, starts, part, numGlyphs, depth + 1, done, out reason)) return false;
            if ((flags & 0x20) == 0) break;
        }
        return true;
    }

    /// <summary>
    /// Adds the table up as big-endian 32-bit words, letting the sum wrap. In head the word at byte
    /// 8 is left out, as it holds the whole file's adjustment, which is not part of the table's own
    /// sum.
    /// </summary>
    private static uint Checksum(ReadOnlySpan<byte> t, bool isHead)
    {
        uint sum = 0;
        int whole = t.Length & ~3;
        for (int i = 0; i < whole; i += 4)
            if (!(isHead && i == 8)) sum += BinaryPrimitives.ReadUInt32BigEndian(t[i..]);
        if (whole < t.Length)
        {
            uint last = 0;
            // Left-over bytes count as if padded with zeros: AB CD adds 0xABCD0000.
            for (int i = whole; i < t.Length; i++) last |= (uint)t[i] << (24 - 8 * (i - whole));
            sum += last;
        }
        return sum;
    }

    private static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // Tags come from the file, so bytes outside printable ASCII are shown as '?' to keep
            // the message readable.
            char ch = (char)(tag >> (24 - 8 * i) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return "'" + new string(c) + "'";
    }

    /// <summary>
    /// Returns false so that a caller can set the reason and leave in one statement.
    /// </summary>
    private static bool Fail(string why, out string reason) { reason = why; return false; }
    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
}
