using System.Numerics;
using Raylib_cs;

namespace Sinkhole.Desktop;

/// <summary>Named pictures generated at start-up (no image files): "circle", "ring", "arrow", "coin", "star", "crown", "glow", "white".</summary>
internal sealed class Sprites : IDisposable
{
    internal const int Size = 128;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);

    public IEnumerable<string> Names => _textures.Keys;

    public void Load()
    {
        Add("white", (x, y) => 1f);
        Add("circle", (x, y) => Disc(x, y, 0.98f));
        Add("ring", (x, y) => MathF.Min(Disc(x, y, 0.98f), 1f - Disc(x, y, 0.72f)));
        Add("glow", (x, y) => { float r = MathF.Sqrt(x * x + y * y); return MathF.Pow(MathF.Max(0, 1 - r), 1.6f); });
        Add("arrow", Arrow);
        Add("star", Star);
        Add("coin", Coin, coloured: true);
        Add("crown", Crown, coloured: true);
    }

    /// <summary>The named picture; unknown names fall back to a plain white square (logged once).</summary>
    public Texture2D Get(string name, HashSet<string> warned)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        if (warned.Add("sprite:" + name)) Sinkhole.Engine.Log.Warn($"Unknown picture \"{name}\"; drawing a plain rectangle.");
        return _textures["white"];
    }

    public bool Has(string name) => _textures.ContainsKey(name);

    // Shapes are functions of (x, y) in -1..1 (y down) returning coverage 0..1, antialiased by supersampling.
    private delegate float Coverage(float x, float y);

    private void Add(string name, Coverage f, bool coloured = false) =>
        Add(name, (x, y) => { float a = f(x, y); return new Vector4(1, 1, 1, a); }, coloured);

    private void Add(string name, Func<float, float, Vector4> f, bool coloured)
    {
        var img = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                Vector4 acc = Vector4.Zero;
                for (int sy = 0; sy < 3; sy++)
                    for (int sx = 0; sx < 3; sx++)
                    {
                        float x = (px + (sx + 0.5f) / 3f) / Size * 2f - 1f;
                        float y = (py + (sy + 0.5f) / 3f) / Size * 2f - 1f;
                        var c = f(x, y);
                        acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                acc /= 9f;
                var rgb = acc.W > 1e-4f ? new Vector3(acc.X, acc.Y, acc.Z) / acc.W : Vector3.One;
                Raylib.ImageDrawPixel(ref img, px, py, new Color(
                    (byte)(Math.Clamp(rgb.X, 0, 1) * 255), (byte)(Math.Clamp(rgb.Y, 0, 1) * 255),
                    (byte)(Math.Clamp(rgb.Z, 0, 1) * 255), (byte)(Math.Clamp(acc.W, 0, 1) * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[name] = tex;
        _ = coloured;
    }

    private static float Disc(float x, float y, float r) => x * x + y * y <= r * r ? 1f : 0f;

    /// <summary>An arrow pointing up (toward the picture's top edge).</summary>
    private static float Arrow(float x, float y)
    {
        // Head: triangle from the tip (0,-0.95) to (±0.75, -0.05); shaft: |x| < 0.3 from -0.1 to 0.9.
        bool head = y >= -0.95f && y <= -0.05f && MathF.Abs(x) <= (y + 0.95f) / 0.9f * 0.75f;
        bool shaft = MathF.Abs(x) <= 0.3f && y > -0.1f && y <= 0.9f;
        return head || shaft ? 1f : 0f;
    }

    private static float Star(float x, float y)
    {
        float a = MathF.Atan2(y, x) + MathF.PI / 2f;
        float r = MathF.Sqrt(x * x + y * y);
        float k = MathF.Abs((a / (MathF.Tau / 5f)) % 1f - 0.5f) * 2f; // 1 at the points, 0 between
        if (a < 0) k = MathF.Abs(((a + MathF.Tau) / (MathF.Tau / 5f)) % 1f - 0.5f) * 2f;
        float edge = 0.42f + 0.53f * (1f - k);
        return r <= edge ? 1f : 0f;
    }

    private static Vector4 Coin(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.96f) return Vector4.Zero;
        var gold = new Vector4(1.0f, 0.80f, 0.18f, 1);
        var dark = new Vector4(0.86f, 0.55f, 0.08f, 1);
        var light = new Vector4(1.0f, 0.93f, 0.55f, 1);
        if (r > 0.78f) return dark;
        if (r > 0.68f) return gold;
        // A raised inner face with a highlight toward the top left.
        float h = MathF.Max(0, 1f - ((x + 0.35f) * (x + 0.35f) + (y + 0.35f) * (y + 0.35f)) * 2.2f);
        return Vector4.Lerp(gold, light, h);
    }

    private static Vector4 Crown(float x, float y)
    {
        var gold = new Vector4(1.0f, 0.82f, 0.2f, 1);
        var jewel = new Vector4(0.95f, 0.25f, 0.35f, 1);
        // Band.
        if (y > 0.35f && y < 0.75f && MathF.Abs(x) < 0.85f)
            return MathF.Abs(x) < 0.12f && MathF.Abs(y - 0.55f) < 0.11f ? jewel : gold;
        // Three points.
        if (y <= 0.35f && y > -0.7f && MathF.Abs(x) < 0.85f)
        {
            float[] tips = { -0.75f, 0f, 0.75f };
            foreach (var tx in tips)
            {
                float t = (0.35f - y) / 1.05f; // 0 at the band, 1 at the tip
                if (MathF.Abs(x - tx) < (1f - t) * 0.42f) return gold;
            }
        }
        foreach (var tx in new[] { -0.75f, 0f, 0.75f })
            if ((x - tx) * (x - tx) + (y + 0.76f) * (y + 0.76f) < 0.016f) return gold;
        return Vector4.Zero;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
