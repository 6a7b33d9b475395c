/*
 * Defines immutable color and rectangle values, whose operations return new values, and the log
 * levels.
 */
using System.Numerics;

namespace Brinzo.Engine;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>
    /// Reads 0xRRGGBB, so 0xFF8000 gives 255, 128, 0; the casts drop higher bits.
    /// </summary>
    public static Color Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// Scales the current alpha rather than replacing it, as WithA does: 200 at 0.5 gives 100.
    /// </summary>
    public Color WithAlpha(float a) => new(R, G, B, (byte)Math.Clamp(MathF.Round(A * a), 0, 255));
    public Color WithA(byte a) => new(R, G, B, a);

    /// <summary>
    /// Tints by channel, with 255 as the neutral value; 128 times 128 gives 64.
    /// </summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public Color Darker(float f = 0.75f) => new((byte)(R * f), (byte)(G * f), (byte)(B * f), A);
    /// <summary>
    /// Blends toward white carrying this color's own alpha, so transparency stays the same.
    /// </summary>
    public Color Lighter(float f = 0.35f) => Lerp(this, White.WithA(A), f);
}

public readonly record struct Rect(float X, float Y, float W, float H)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + W, Y + H);
    public Vector2 Size => new(W, H);
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    /// <summary>
    /// Edges count as inside, so a point on a shared border is in both rectangles.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + W && p.Y <= Y + H;
    public Rect Inset(float d) => new(X + d, Y + d, W - 2 * d, H - 2 * d);
    public static Rect FromCenter(Vector2 c, float w, float h) => new(c.X - w / 2, c.Y - h / 2, w, h);
}

public enum LogLevel { Info, Warning, Error }
