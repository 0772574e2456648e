/*
 * Holds an immutable colour as four floats that are not clamped on construction; Hex parses text
 * to 0..255 integers and passes them to Bytes for scaling, and each operation returns a new value.
 */
namespace Busline.Engine;

/// <summary>An RGBA colour with channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Must stay below grey: static fields initialise in textual order, so above it this would copy
    /// an all-zero colour.
    /// </summary>
    public static readonly Color gray = grey;

    /// <summary>From 0..255 channels.</summary>
    public static Color Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        int R = Convert.ToInt32(s[..2].ToString(), 16), G = Convert.ToInt32(s[2..4].ToString(), 16), B = Convert.ToInt32(s[4..6].ToString(), 16);
        // Without a full alpha pair the colour is opaque: "#FF8000" gives 255, 128, 0, 255.
        int A = s.Length >= 8 ? Convert.ToInt32(s[6..8].ToString(), 16) : 255;
        return Bytes(R, G, B, A);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    /// <summary>
    /// Alpha is kept, so fading needs WithAlpha; k above 1 can push channels past 1.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}
