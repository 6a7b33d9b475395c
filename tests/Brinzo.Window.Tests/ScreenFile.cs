/*
 * Turns the raw screen dump into a PNG without an imaging library. SaveRegion reads the dump's
 * header, clips the region and unpacks its pixels into PNG rows; WritePng compresses them and has
 * Chunk frame each part with its checksum. AssertShowsSomething goes the other way, decoding a
 * finished picture to check that it is not blank.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brinzo.Window.Tests;

/// <summary>Reads Xvfb's screen file (XWD, 24-bit colour in 32-bit pixels) and writes a region of
/// it as a PNG, so a test can keep what the window shows at any moment.</summary>
public static class ScreenFile
{
    /// <summary>Fails unless the file is a PNG showing more than one colour (a blank or black
    /// window is a program that drew nothing).</summary>
    public static void AssertShowsSomething(string pngPath)
    {
        Assert.True(File.Exists(pngPath), pngPath + ": missing");
        var img = Brinzo.Platform.Backend.PngDecoder.TryDecode(File.ReadAllBytes(pngPath), 8192);
        Assert.True(img != null, pngPath + ": not a PNG");
        var seen = new HashSet<int>();
        // Samples every seventh pixel, four bytes each, and stops at the second colour; alpha is
        // ignored.
        for (int i = 0; i + 2 < img.Pixels.Length && seen.Count < 2; i += 4 * 7)
            seen.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
        Assert.True(seen.Count > 1, pngPath + ": one colour only");
    }

    public static void SaveRegion(string xwdPath, int x0, int y0, int w, int h, string pngPath)
    {
        byte[] f;
        // Xvfb keeps the file open for writing, so the sharing mode must allow that.
        using (var s = new FileStream(xwdPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { f = new byte[s.Length]; s.ReadExactly(f); }
        // Takes the index of a 32-bit header word, not a byte offset: U(4) reads bytes 16 to 19.
        uint U(int field) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(field * 4));
        int headerSize = (int)U(0), width = (int)U(4), height = (int)U(5), byteOrder = (int)U(7), bpp = (int)U(11), bytesPerLine = (int)U(12);
        uint rMask = U(14), gMask = U(15), bMask = U(16);
        int colors = (int)U(19);
        if (bpp != 32) throw new InvalidOperationException($"screen file has {bpp} bits per pixel");
        // The pixels follow the header and a colour map of 12 bytes an entry.
        int data = headerSize + colors * 12;
        // The corner is clamped first so that the size left over cannot be negative: on an 800
        // wide screen, x0 700 and w 540 give w 100. Capture passes int.MaxValue to get the whole
        // screen.
        x0 = Math.Clamp(x0, 0, width); y0 = Math.Clamp(y0, 0, height);
        w = Math.Min(w, width - x0); h = Math.Min(h, height - y0);
        // A mask of 0xFF0000 gives 16, which brings red down to 0..255.
        static int Shift(uint m) => System.Numerics.BitOperations.TrailingZeroCount(m);
        // Each row starts with a filter byte, left at zero for "no filter", so two pixels take 7
        // bytes.
        var raw = new byte[h * (1 + w * 3)];
        for (int y = 0; y < h; y++)
        {
            int row = y * (1 + w * 3);
            for (int x = 0; x < w; x++)
            {
                // Steps by the header's bytesPerLine, since rows may be padded beyond width * 4.
                var px = f.AsSpan(data + (y0 + y) * bytesPerLine + (x0 + x) * 4, 4);
                uint v = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(px) : BinaryPrimitives.ReadUInt32BigEndian(px);
                raw[row + 1 + x * 3] = (byte)((v & rMask) >> Shift(rMask));
                raw[row + 2 + x * 3] = (byte)((v & gMask) >> Shift(gMask));
                raw[row + 3 + x * 3] = (byte)((v & bMask) >> Shift(bMask));
            }
        }
        WritePng(pngPath, w, h, raw);
    }

    private static void WritePng(string path, int w, int h, byte[] filteredRgb)
    {
        using var o = File.Create(path);
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(o, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The inner using must close the compressor before ToArray, or the end of the stream
            // would be missing.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(filteredRgb);
            Chunk(o, "IDAT", z.ToArray());
        }
        Chunk(o, "IEND", []);
    }

    private static void Chunk(Stream o, string type, byte[] body)
    {
        var head = new byte[8];
        // The length counts the body alone, while the checksum below covers the type and the body.
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        o.Write(head);
        o.Write(body);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        o.Write(c);
    }

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Leaves the inversion before and after to the caller, so that one checksum can run on over
    /// several spans.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> b, uint crc)
    {
        foreach (var x in b) crc = Table[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
