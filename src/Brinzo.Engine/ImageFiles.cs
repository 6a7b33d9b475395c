/*
 * Encodes pixel images as PNG bytes and packs several of them into one ICO, all in memory. Png
 * writes the signature and then three chunks through Chunk, which frames each with its length and
 * a checksum. Ico runs Png on each image first, because its directory needs the encoded sizes
 * before any image data is written.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brinzo.Engine;

/// <summary>PNG and ICO files from pixel images, without a window: the icon files of an installed
/// program are written before any window exists.</summary>
public static class ImageFiles
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>An 8-bit RGBA PNG of the image.</summary>
    public static byte[] Png(PixelImage img)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), img.Height);
        header[8] = 8; header[9] = 6; // 8 bits per channel, RGBA
        Chunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, since closing it writes the last
            // compressed bytes; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = img.Width * 4;
                for (int y = 0; y < img.Height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(img.Pixels, y * stride, stride);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>An ICO holding each image as an embedded PNG (sizes up to 256).</summary>
    public static byte[] Ico(IReadOnlyList<PixelImage> images)
    {
        var pngs = images.Select(Png).ToList();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image: with two
        // images at 38, so a first PNG of 500 bytes puts the second at 538.
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            if (img.Width > 256 || img.Height > 256) throw new ArgumentException("icon images are at most 256 pixels");
            w.Write((byte)(img.Width & 0xFF)); w.Write((byte)(img.Height & 0xFF)); // 0 stands for 256
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(pngs[i].Length); w.Write(offset);
            offset += pngs[i].Length;
        }
        // Same order as the entries above, or their offsets would point at the wrong image.
        foreach (var p in pngs) w.Write(p);
        w.Flush();
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The inner result seeds the outer
        // call, so both arrays count as one run, inverted once at the end.
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        // Eight shifts, one per bit: 128 reaches 1 after seven, and the eighth makes entry 128
        // equal 0xEDB88320.
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
