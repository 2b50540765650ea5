/*
 * Turns a picture's RGBA bytes into a complete PNG in memory: the signature, then IHDR, one IDAT
 * and IEND, in the order the format demands. Encode passes the pixels through FilterRows and then
 * Compress, and WriteChunk frames each part with its length and checksum. Write encodes fully
 * before it hands the bytes to the file writer, and TryWrite wraps it for callers that must carry
 * on after a failed save. The methods share only the CRC table, built once and read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Trovenna.Engine.Content;

/// <summary>
/// Writes a <see cref="Picture"/> as an 8-bit RGBA PNG (screenshots, content sheets). Each row
/// gets the filter that makes it smallest; the data is compressed with zlib.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Picture picture, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        // Bytes 10 to 12 stay zero, which in PNG means deflate, the standard five row filters and
        // no interlacing.
        WriteChunk(output, "IHDR", header);

        WriteChunk(output, "IDAT", Compress(FilterRows(picture), level));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Encodes and writes the file, creating its folder when missing.</summary>
    public static void Write(Picture picture, string path)
    {
        Trovenna.Engine.Platform.SafeFiles.WriteAtomically(path, Encode(picture));
    }

    /// <summary>Like <see cref="Write"/>, but a failure (bad folder, no permission, full disk) is logged and gives false.</summary>
    public static bool TryWrite(Picture picture, string path)
    {
        try
        {
            Write(picture, path);
            // A null picture also ends in false, since ArgumentNullException is an
            // ArgumentException.
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Trovenna.Engine.Core.Log.Warning($"PNG not written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Returns each row as one filter number followed by its filtered bytes. The filter is picked
    /// by an estimate, the smallest sum of residual sizes, without compressing anything.
    /// </summary>
    private static byte[] FilterRows(Picture picture)
    {
        int stride = picture.Width * 4, h = picture.Height;
        var src = picture.Pixels;
        var raw = new byte[(stride + 1) * h];
        var candidate = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int rowStart = y * stride, prevStart = rowStart - stride;
            int outStart = y * (stride + 1);
            long best = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long sum = 0;
                for (int i = 0; i < stride; i++)
                {
                    int cur = src[rowStart + i];
                    // Four bytes back is the same channel of the pixel to the left. Neighbours
                    // outside the picture count as 0, as a decoder assumes.
                    int left = i >= 4 ? src[rowStart + i - 4] : 0;
                    int up = y > 0 ? src[prevStart + i] : 0;
                    int upLeft = y > 0 && i >= 4 ? src[prevStart + i - 4] : 0;
                    int pred = f switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) >> 1,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    };
                    // The difference wraps modulo 256, which a decoder undoes: 3 predicted as 5
                    // gives 254, and 254 + 5 wraps back to 3. The sum counts that 254 as 2, its
                    // distance from zero.
                    byte v = (byte)(cur - pred);
                    candidate[i] = v;
                    sum += v < 128 ? v : 256 - v;
                }
                // Strictly less, so a tie keeps the lower filter number.
                if (sum < best)
                {
                    best = sum;
                    raw[outStart] = (byte)f;
                    Buffer.BlockCopy(candidate, 0, raw, outStart + 1, stride);
                }
            }
        }
        return raw;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c: for 10, 20 and 12 that is 18, so 20 wins. The tie
    /// order a, b, c is part of the format.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        // The compressor must be disposed before ms is read, because that writes its last block
        // and checksum.
        using (var z = new ZLibStream(ms, level, leaveOpen: true)) z.Write(data, 0, data.Length);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        // The checksum covers the type and the data but not the length.
        crc = UpdateCrc(crc, head[4..]);
        crc = UpdateCrc(crc, data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one per bit: 128 becomes 1 after seven, and the eighth turns it into
            // 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
