/*
 * Converts a whole XWD screen file to an RGB PNG without an imaging library. SaveXwdAsPng reads
 * the header, repacks each four-byte pixel as three bytes and writes the signature, then the IHDR,
 * IDAT and IEND chunks in the order PNG demands. Chunk frames each one with its length, type and
 * checksum, which Crc computes from the precomputed Table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brinzo.Window.Tests;

/// <summary>Turns the screen file Xvfb keeps (XWD, 32 bits per pixel) into a PNG.</summary>
public static class ScreenCapture
{
    public static void SaveXwdAsPng(string xwd, string png)
    {
        byte[] f;
        // Xvfb still has the file open for writing, so the share mode must allow that or the open
        // can fail.
        using (var s = new FileStream(xwd, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { f = new byte[s.Length]; s.ReadExactly(f); }
        uint U(int field) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(field * 4));
        int headerSize = (int)U(0), width = (int)U(4), height = (int)U(5), lsb = (int)U(7), bpp = (int)U(11), stride = (int)U(12), colors = (int)U(19);
        if (bpp != 32) throw new InvalidOperationException($"screen file has {bpp} bits per pixel");
        // The pixels come after the header and a colour map of 12 bytes per entry.
        int start = headerSize + colors * 12;
        // Each PNG row starts with a filter byte, left at 0 for "no filter"; a width of 2
        // therefore takes 1 + 2 * 3 = 7 bytes.
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0; y < height; y++)
        {
            int o = y * (1 + width * 3) + 1, row = start + y * stride;
            for (int x = 0; x < width; x++)
            {
                int p = row + x * 4;
                // LSB first: blue, green, red, unused.
                (byte r, byte g, byte b) = lsb == 0 ? (f[p + 2], f[p + 1], f[p]) : (f[p + 1], f[p + 2], f[p + 3]);
                raw[o++] = r; raw[o++] = g; raw[o++] = b;
            }
        }
        using var outFile = File.Create(png);
        outFile.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, truecolour
        Chunk(outFile, "IHDR", ihdr);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        Chunk(outFile, "IDAT", z.ToArray());
        Chunk(outFile, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so it starts at byte 4 and carries
        // on into the data.
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(ReadOnlySpan<byte> data, uint c)
    {
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }
}
