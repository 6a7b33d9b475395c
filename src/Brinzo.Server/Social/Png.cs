/*
 * Turns an id into a small picture and packs it as a PNG without an imaging library. Picture takes
 * the colours and the pattern from a SHA-256 hash of the id, fills an RGBA array and hands it to
 * Png.Encode, which writes the signature and then each chunk through Chunk. Nothing random or
 * stored goes in, so the same id and size give the same pixels.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Brinzo.Server.Social;

/// <summary>Profile pictures drawn from the profile id: a symmetric 5×5 pattern on a tinted ground,
/// so every profile has its own recognisable picture without anything being uploaded.</summary>
public static class Avatars
{
    public static byte[] Picture(string id, int size = 128)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        // The first hash byte becomes an angle below 360, for example 64 gives 90 degrees. Pattern
        // and ground share this hue and differ in saturation and brightness.
        var fg = Hsv(h[0] * 360 / 256.0, 0.70, 0.75);
        var bg = Hsv(h[0] * 360 / 256.0, 0.12, 0.97);
        var rgba = new byte[size * size * 4];
        // Five cells and about half a cell of border on each side: size 128 gives cells of 21 and
        // a margin of 11. A size below 6 makes the cell 0, and the divisions below then throw.
        int cell = size / 6, margin = (size - cell * 5) / 2;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int gx = (x - margin) / cell, gy = (y - margin) / cell;
            // Columns 0 to 4 map to 0, 1, 2, 1, 0, which mirrors the pattern, so hash bytes 1 to
            // 15 decide all 25 cells by their lowest bit. The margin tests are needed because
            // integer division rounds a small negative offset to cell 0.
            bool on = x >= margin && y >= margin && gx < 5 && gy < 5 && ((h[1 + gy * 3 + Math.Min(gx, 4 - gx)] & 1) == 1);
            var c = on ? fg : bg;
            int o = (y * size + x) * 4;
            rgba[o] = c.R; rgba[o + 1] = c.G; rgba[o + 2] = c.B; rgba[o + 3] = 255;
        }
        return Png.Encode(size, size, rgba);
    }

    private static (byte R, byte G, byte B) Hsv(double hue, double s, double v)
    {
        // Hue 90 with 0.70 and 0.75 gives c = 0.525, x = 0.2625 and m = 0.225; sector 1 then
        // yields the bytes 124, 191, 57.
        double c = v * s, x = c * (1 - Math.Abs(hue / 60 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(hue / 60) switch { 0 => (c, x, 0.0), 1 => (x, c, 0.0), 2 => (0.0, c, x), 3 => (0.0, x, c), 4 => (x, 0.0, c), _ => (c, 0.0, x) };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}

public static class Png
{
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>An 8-bit RGBA PNG of the given pixels (rows top to bottom).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width); BigEndian(header, 4, (uint)height);
        // Eight bits per channel and colour type 6, which is RGBA. The last three bytes stay 0:
        // standard compression, standard filtering, no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, since only then are its last block
        // and checksum written; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // PNG puts a filter type before each row; 0 means the row's bytes follow
                // unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BigEndian(len, 0, (uint)data.Length); s.Write(len);
        var t = Encoding.ASCII.GetBytes(type); s.Write(t); s.Write(data);
        // The checksum covers the type and the data but not the length, starts with all bits set
        // and is inverted at the end, as PNG requires.
        uint crc = 0xFFFFFFFF;
        foreach (var b in t.Concat(data)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var c = new byte[4]; BigEndian(c, 0, ~crc); s.Write(c);
    }

    private static void BigEndian(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
}
