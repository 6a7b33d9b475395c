/*
 * Turns PNG bytes into a PixelImage of four bytes per pixel, in the order red, green, blue, alpha.
 * TryDecode wraps Decode, which walks the chunks to collect header, palette and compressed data,
 * inflates that data in one go, then undoes the row filters from top to bottom. Each row is
 * rebuilt from the finished row above it, so rows cannot be decoded out of order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brinzo.Engine;

namespace Brinzo.Platform.Backend;

/// <summary>Decodes the PNG pictures players' profiles point at: 8-bit grey, RGB, RGBA,
/// grey+alpha and palette, not interlaced. Anything else, or anything damaged, gives null.</summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static PixelImage? TryDecode(byte[] png, int maxSide = 4096)
    {
        // Decode leans on this catch: a slice or index past the end of damaged data throws, and
        // that becomes null here.
        try { return Decode(png, maxSide); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException) { return null; }
    }

    private static PixelImage? Decode(byte[] png, int maxSide)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int pos = 8, width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // A length above int.MaxValue throws OverflowException instead of turning negative and
            // moving pos backwards.
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos)));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            // The 12 is the length, type and CRC fields, four bytes each; a 13-byte IHDR at 8 puts
            // the next chunk at 33.
            pos += 12 + len;
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0 || width <= 0 || height <= 0 || width > maxSide || height > maxSide) return null;
                    colorType = body[9];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // One zlib stream may be split over several IDAT chunks, so their bodies are
                // joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": pos = png.Length; break;
            }
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || width == 0 || (colorType == 3 && palette == null)) return null;

        int stride = width * channels;
        // Each row is preceded by its filter byte: 2x2 RGB has stride 6 and needs 14 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Read may return fewer bytes than asked, so it repeats until raw is full or the
            // stream ends.
            int read = 0, n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) return null;
        }

        var img = new PixelImage(width, height);
        // Starts zeroed, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the low byte, as PNG filters add modulo 256: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                byte r, g, bl, al = 255;
                switch (colorType)
                {
                    case 0: r = g = bl = cur[s]; break;
                    case 4: r = g = bl = cur[s]; al = cur[s + 1]; break;
                    case 2: r = cur[s]; g = cur[s + 1]; bl = cur[s + 2]; break;
                    case 6: r = cur[s]; g = cur[s + 1]; bl = cur[s + 2]; al = cur[s + 3]; break;
                    default:
                        int p = cur[s];
                        r = palette![p * 3]; g = palette[p * 3 + 1]; bl = palette[p * 3 + 2];
                        // Palette entries beyond the end of tRNS stay opaque.
                        if (paletteAlpha != null && p < paletteAlpha.Length) al = paletteAlpha[p];
                        break;
                }
                img.Pixels[o] = r; img.Pixels[o + 1] = g; img.Pixels[o + 2] = bl; img.Pixels[o + 3] = al;
            }
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b: a=10, b=20, c=15 gives p=15 and distances 5, 5, 0, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
