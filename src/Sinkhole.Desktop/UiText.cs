using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Color = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>The game's font (a subset of Noto Sans CJK SC Bold) and text drawing with alignment and outline.</summary>
internal sealed class UiText : IDisposable
{
    public const int BaseSize = 64;
    private Font _font;
    private bool _loaded;

    public Font Font => _loaded ? _font : Raylib.GetFontDefault();
    public bool IsGameFont => _loaded;
    public int GlyphCount => _loaded ? _font.GlyphCount : 0;

    /// <summary>Loads the font file with the codepoints listed beside it in charset.txt.</summary>
    public void Load(string fontPath, string charsetPath)
    {
        if (!File.Exists(fontPath))
        {
            Log.Warn($"Font {fontPath} is missing; using raylib's built-in font (no Chinese).");
            return;
        }
        var cps = new SortedSet<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        try
        {
            var text = File.ReadAllText(charsetPath);
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsHighSurrogate(text[i])) i++;
                if (cp >= 32) cps.Add(cp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Cannot read {charsetPath}: {e.Message}; loading Latin characters only.");
        }
        var arr = cps.ToArray();
        _font = Raylib.LoadFontEx(fontPath, BaseSize, arr, arr.Length);
        if (_font.GlyphCount <= 0 || _font.Texture.Id == 0)
        {
            Log.Warn($"Font {fontPath} could not be loaded; using raylib's built-in font.");
            return;
        }
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _loaded = true;
    }

    public Vector2 Measure(string s, float size) => Raylib.MeasureTextEx(Font, s, size, Spacing(size));

    private static float Spacing(float size) => size * 0.02f;

    /// <summary>Draws text with its anchor at <paramref name="at"/>: horizontally by <paramref name="align"/>, vertically centred.</summary>
    public void DrawAligned(string s, Vector2 at, float size, TextAlign align, Color color, bool outline, float rotationDeg = 0f)
    {
        var m = Measure(s, size);
        float ox = align switch { TextAlign.Left => 0f, TextAlign.Right => m.X, _ => m.X / 2f };
        var origin = new Vector2(ox, m.Y / 2f);
        if (outline)
        {
            var oc = new Color((byte)20, (byte)24, (byte)40, (byte)(color.A * 0.85f));
            float w = MathF.Max(1f, size * 0.07f);
            // Enough copies around the ring that a thick outline stays round instead of stepping at the corners.
            int n = Math.Clamp((int)MathF.Ceiling(MathF.Tau * w / 1.5f), 8, 48);
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                Raylib.DrawTextPro(Font, s, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, origin, rotationDeg, size, Spacing(size), oc);
            }
        }
        Raylib.DrawTextPro(Font, s, at, origin, rotationDeg, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
