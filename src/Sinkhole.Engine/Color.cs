/*
 * Holds a colour as an immutable value whose operations build new colours without clamping, so
 * channels can leave 0..1.
 */
namespace Sinkhole.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Colour from 0..255 channels.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Colour from a "#RRGGBB" or "#RRGGBBAA" string.</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        // Fewer than six digits make a slice throw.
        int r = Convert.ToInt32(s[..2], 16), g = Convert.ToInt32(s[2..4], 16), b = Convert.ToInt32(s[4..6], 16);
        // Alpha needs both its digits, otherwise it is opaque: "#FF8000" gives A = 1, "#FF800080"
        // gives 128 / 255, about 0.5.
        int a = s.Length >= 8 ? Convert.ToInt32(s[6..8], 16) : 255;
        return FromBytes(r, g, b, a);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Values of t outside 0..1 extrapolate: 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha multiplies too: White changes nothing, Grey halves RGB and keeps alpha.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
