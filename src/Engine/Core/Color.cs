/*
 * Holds an immutable RGBA value and the arithmetic, text parsing, contrast measurement and 32-bit
 * packing around it. Text goes through TryParse, which tries colour names before hex digits; Hex
 * wraps it and throws where it returns false. Contrast builds on Luminance, which passes each
 * channel through Linear. TryParse and ToRgba32 share one byte order, red highest and alpha
 * lowest. The constructor, Lerp and multiplication do not clamp, so components can leave 0 to 1
 * until Scale, Linear or ToRgba32 limits them.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// A t outside 0 to 1 extrapolates past a or b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Darkens (factor below 1) or lightens (above 1) the colour, keeping alpha.</summary>
    public Color Scale(float factor) => new(Math.Clamp(R * factor, 0, 1), Math.Clamp(G * factor, 0, 1), Math.Clamp(B * factor, 0, 1), A);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; false when unreadable.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Callers that ignore a false result get White.
        color = White;
        string s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "yellow": color = Yellow; return true;
            case "blue": color = new Color(0, 0, 1); return true;
            case "orange": color = new Color(1, 0.647f, 0); return true;
        }
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so an opaque byte is appended: FF8000 becomes 0xFF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"not a colour: {text}");

    /// <summary>Relative luminance of the colour (0 black to 1 white), alpha ignored.</summary>
    public float Luminance => 0.2126f * Linear(R) + 0.7152f * Linear(G) + 0.0722f * Linear(B);

    /// <summary>The contrast ratio of two colours by their relative luminance (1 to 21).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = a.Luminance, lb = b.Luminance;
        // The 0.05 keeps the divisor above zero for black: white on black gives 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0, 1);
        // Undoes the sRGB gamma, with a straight segment near black.
        return v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 128.
    /// </summary>
    public uint ToRgba32() =>
        ((uint)(Math.Clamp(R, 0, 1) * 255 + 0.5f) << 24) | ((uint)(Math.Clamp(G, 0, 1) * 255 + 0.5f) << 16) |
        ((uint)(Math.Clamp(B, 0, 1) * 255 + 0.5f) << 8) | (uint)(Math.Clamp(A, 0, 1) * 255 + 0.5f);
}
