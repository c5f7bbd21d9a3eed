using System.Numerics;
using Raylib_cs;
using Sinkhole.Game.Arena;

namespace Sinkhole.Desktop;

/// <summary>
/// Named pictures generated at start-up (no image files): "circle", "ring", "arrow", "coin", "star", "crown", "glow",
/// "white", the settings "gear", the shop's "lock" and "check" badges, the prize pictures "coin-pile-1" .. "coin-pile-4" and one
/// "skin:NAME" picture per skin of the catalogue.
/// </summary>
internal sealed class Sprites : IDisposable
{
    internal const int Size = 128;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);

    public IEnumerable<string> Names => _textures.Keys;

    /// <summary>Works out every picture's pixels; needs no graphics context, so it may run on any thread before <see cref="Load"/>.</summary>
    public void Prepare()
    {
        if (_pixels != null) return;
        _pending.Clear();
        Describe();
        string key = DiskCache.BuildKey + "/" + Size + "/" + string.Join(",", _pending.Select(p => p.Name));
        var pixels = Cache?.Read(CacheFile, key) is { } stored ? Unpack(stored, _pending.Count) : null;
        if (pixels == null)
        {
            pixels = new byte[_pending.Count][];
            Parallel.For(0, _pending.Count, i => pixels[i] = MipChain.Build(Render(_pending[i].Shape), Size, Size, 4));
            Cache?.Write(CacheFile, key, pixels.SelectMany(p => p).ToArray());
        }
        _pixels = pixels;
    }

    /// <summary>The pixels <see cref="Prepare"/> worked out (or read), mipmaps included, until they are uploaded.</summary>
    internal IReadOnlyList<byte[]> PreparedPixels => _pixels ?? Array.Empty<byte[]>();

    /// <summary>Where the worked-out pixels are kept between runs; null works them out every time.</summary>
    public DiskCache? Cache { get; init; }
    internal const string CacheFile = "pictures.bin";

    private static byte[][]? Unpack(byte[] stored, int count)
    {
        int each = MipChain.Build(new byte[Size * Size * 4], Size, Size, 4).Length;
        if (stored.Length != each * count) return null;
        var pixels = new byte[count][];
        for (int i = 0; i < count; i++) pixels[i] = stored.AsSpan(i * each, each).ToArray();
        return pixels;
    }

    /// <summary>Puts every picture on the graphics card (working them out first unless <see cref="Prepare"/> did).</summary>
    public void Load()
    {
        Prepare();
        Upload();
    }

    private void Describe()
    {
        Add("white", (x, y) => 1f);
        Add("circle", (x, y) => Disc(x, y, 0.98f));
        Add("ring", (x, y) => MathF.Min(Disc(x, y, 0.98f), 1f - Disc(x, y, 0.72f)));
        Add("glow", (x, y) => { float r = MathF.Sqrt(x * x + y * y); return MathF.Pow(MathF.Max(0, 1 - r), 1.6f); });
        Add("arrow", Arrow);
        Add("star", Star);
        Add("coin", Coin, coloured: true);
        Add("crown", Crown, coloured: true);
        Add("lock", Lock, coloured: true);
        Add("check", Check, coloured: true);
        Add("gear", Gear);
        for (int i = 1; i <= _coinPiles.Length; i++)
        {
            var pile = _coinPiles[i - 1];
            Add("coin-pile-" + i, (x, y) => Pile(pile, x, y), coloured: true);
        }
        foreach (var n in SkinCatalog.HoleSkins)
        {
            var look = HoleIconLook(n);
            Add("skin:" + n, (x, y) => HoleIcon(look, x, y), coloured: true);
        }
        foreach (var n in SkinCatalog.CharacterSkins)
        {
            var (face, shirt, hat) = SkinCatalog.IconColors(n);
            var look = new CharacterIcon(V(face), V(shirt), V(hat), SkinCatalog.CharacterExtra(n));
            Add("skin:" + n, (x, y) => CharacterIconAt(look, x, y), coloured: true);
        }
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

    /// <summary>A cog of eight teeth round a hole.</summary>
    private static float Gear(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r < 0.3f) return 0f;
        float a = MathF.Atan2(y, x);
        // Flat-topped teeth: the outline's radius steps between 0.68 and 0.94 eight times round.
        float tooth = MathF.Cos(a * 8f) > -0.1f ? 0.94f : 0.68f;
        return r <= tooth ? 1f : 0f;
    }

    private void Add(string name, Coverage f, bool coloured = false) =>
        Add(name, (x, y) => { float a = f(x, y); return new Vector4(1, 1, 1, a); }, coloured);

    private readonly List<(string Name, Func<float, float, Vector4> Shape)> _pending = new();
    private byte[][]? _pixels;

    private void Add(string name, Func<float, float, Vector4> f, bool coloured)
    {
        _ = coloured;
        _pending.Add((name, f));
    }

    /// <summary>
    /// Hands each picture's pixels (worked out into plain arrays, on all cores: the shapes are pure functions) to the
    /// graphics card in one upload.
    /// </summary>
    private unsafe void Upload()
    {
        var pixels = _pixels!;
        for (int i = 0; i < _pending.Count; i++)
        {
            fixed (byte* data = pixels[i])
            {
                var img = new Image
                {
                    Data = data, Width = Size, Height = Size, Mipmaps = MipChain.LevelCount(Size, Size), Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                if (_textures.TryGetValue(_pending[i].Name, out var old)) Raylib.UnloadTexture(old);
                _textures[_pending[i].Name] = tex;
            }
        }
        _pending.Clear();
        _pixels = null;
    }

    /// <summary>RGBA bytes of one picture, rows from the top, antialiased with 3 × 3 samples a pixel.</summary>
    internal static byte[] Render(Func<float, float, Vector4> f)
    {
        var data = new byte[Size * Size * 4];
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
                int o = (py * Size + px) * 4;
                data[o] = (byte)(Math.Clamp(rgb.X, 0, 1) * 255);
                data[o + 1] = (byte)(Math.Clamp(rgb.Y, 0, 1) * 255);
                data[o + 2] = (byte)(Math.Clamp(rgb.Z, 0, 1) * 255);
                data[o + 3] = (byte)(Math.Clamp(acc.W, 0, 1) * 255);
            }
        return data;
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

    private static Vector4 V(Sinkhole.Engine.Color c) => new(c.R, c.G, c.B, 1);
    private static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    private static Vector4 Lock(float x, float y)
    {
        var body = new Vector4(0.98f, 0.76f, 0.2f, 1);
        var dark = new Vector4(0.55f, 0.36f, 0.05f, 1);
        var steel = new Vector4(0.62f, 0.66f, 0.74f, 1);
        // Body: a rounded block in the lower half with a keyhole.
        float bx = MathF.Abs(x), by = y - 0.42f;
        if (bx < 0.72f && MathF.Abs(by) < 0.48f && !(bx > 0.56f && MathF.Abs(by) > 0.32f && (bx - 0.56f) * (bx - 0.56f) + (MathF.Abs(by) - 0.32f) * (MathF.Abs(by) - 0.32f) > 0.0256f))
        {
            if (x * x + (y - 0.32f) * (y - 0.32f) < 0.018f || (bx < 0.06f && y > 0.32f && y < 0.62f)) return dark;
            return by < -0.36f ? Shade(body, 1.08f) : body;
        }
        // Shackle: the upper half of a thick ring.
        float r = MathF.Sqrt(x * x + (y + 0.02f) * (y + 0.02f));
        if (y < 0.0f && r < 0.56f && r > 0.34f) return steel;
        if (y >= 0.0f && y < 0.1f && bx > 0.34f && bx < 0.56f) return steel;
        return Vector4.Zero;
    }

    private static Vector4 Check(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.96f) return Vector4.Zero;
        if (r > 0.84f) return Vector4.One;
        // The tick: two thick strokes from (-0.45, 0) to (-0.12, 0.33) and on to (0.48, -0.3).
        if (Segment(x, y, -0.45f, 0.0f, -0.12f, 0.33f) < 0.13f || Segment(x, y, -0.12f, 0.33f, 0.48f, -0.3f) < 0.13f) return Vector4.One;
        return new Vector4(0.2f, 0.76f, 0.42f, 1);
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x - ax, y - ay);
        var d = new Vector2(bx - ax, by - ay);
        float t = Math.Clamp(Vector2.Dot(p, d) / d.LengthSquared(), 0f, 1f);
        return (p - d * t).Length();
    }

    // Coins of each prize picture, back to front: centre x, centre y, radius.
    private static readonly (float x, float y, float r)[][] _coinPiles =
    {
        new[] { (0f, 0.05f, 0.62f) },
        new[] { (-0.28f, 0.1f, 0.52f), (0.3f, 0.18f, 0.52f) },
        new[] { (-0.42f, 0.3f, 0.42f), (0.42f, 0.3f, 0.42f), (0f, -0.1f, 0.46f), (0f, 0.42f, 0.46f) },
        new[]
        {
            (-0.55f, 0.5f, 0.36f), (0.55f, 0.5f, 0.36f), (-0.3f, 0.05f, 0.38f), (0.3f, 0.05f, 0.38f),
            (0f, -0.4f, 0.4f), (-0.2f, 0.55f, 0.4f), (0.22f, 0.52f, 0.4f),
        },
    };

    private static Vector4 Pile((float x, float y, float r)[] coins, float x, float y)
    {
        for (int i = coins.Length - 1; i >= 0; i--)
        {
            var (cx, cy, cr) = coins[i];
            var c = Coin((x - cx) / cr, (y - cy) / cr);
            if (c.W > 0) return c;
        }
        return Vector4.Zero;
    }

    private readonly record struct HoleLook(Vector4 Outer, Vector4 Inner, Vector4 Trim, string Style);

    private static HoleLook HoleIconLook(string name)
    {
        var (a, b, c) = SkinCatalog.IconColors(name);
        string style = name switch { "Candy" => "stripes", "Jungle" => "leaves", "Classic" => "plain", _ => "studs" };
        return new HoleLook(V(a), V(b), V(c), style);
    }

    /// <summary>A hole seen from above: a dark opening inside the skin's rim.</summary>
    private static Vector4 HoleIcon(HoleLook k, float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float ang = MathF.Atan2(y, x);
        if (k.Style == "leaves")
        {
            // Leaf points stick out of the rim.
            float f = MathF.Abs((ang / (MathF.Tau / 10f)) % 1f);
            if (ang < 0) f = 1f - f;
            float tip = 0.8f + 0.16f * (1f - MathF.Abs(f - 0.5f) * 2f);
            if (r > 0.8f && r < tip) return k.Inner;
        }
        if (r > 0.84f) return Vector4.Zero;
        if (r < 0.5f)
        {
            // The opening, darker toward its middle.
            float depth = 0.06f + 0.16f * r / 0.5f;
            return new Vector4(depth, depth * 1.05f, depth * 1.3f, 1);
        }
        if (r < 0.6f) return k.Inner;
        if (k.Style == "stripes" && MathF.Abs(((ang + MathF.Tau) / (MathF.Tau / 16f)) % 2f - 1f) < 0.5f) return k.Trim;
        if (k.Style == "studs")
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8f;
                float dx = x - MathF.Cos(a) * 0.72f, dy = y - MathF.Sin(a) * 0.72f;
                if (dx * dx + dy * dy < 0.0064f) return k.Trim;
            }
        }
        // A lit rim: brighter toward the top left.
        float light = 0.9f + 0.2f * MathF.Max(0, -(x + y) * 0.7f);
        return Shade(k.Outer, light);
    }

    private readonly record struct CharacterIcon(Vector4 Face, Vector4 Shirt, Vector4 Hat, string Extra);

    /// <summary>A character's head and shoulders in the skin's colours.</summary>
    private static Vector4 CharacterIconAt(CharacterIcon k, float x, float y)
    {
        var ink = new Vector4(0.13f, 0.14f, 0.16f, 1);
        float hx = x, hy = y - 0.05f; // head centre (0, 0.05)
        // Things drawn over the head.
        switch (k.Extra)
        {
            case "ears":
                foreach (float ex in new[] { -0.22f, 0.22f })
                {
                    float dx = (x - ex) / 0.13f, dy = (y + 0.62f) / 0.36f;
                    if (dx * dx + dy * dy < 1f) return dx * dx * 2.5f + dy * dy < 0.45f ? k.Shirt : k.Hat;
                }
                break;
            case "antenna":
                if ((x * x + (y + 0.82f) * (y + 0.82f)) < 0.012f) return k.Hat;
                if (MathF.Abs(x) < 0.03f && y > -0.8f && y < -0.4f) return new Vector4(0.53f, 0.56f, 0.59f, 1);
                break;
            case "toque":
                if (y < -0.32f && y > -0.92f && MathF.Abs(x) < 0.34f + 0.1f * MathF.Sin((y + 0.92f) * 5f)) return k.Hat;
                break;
            case "tricorn":
                if (y < -0.26f && y > -0.62f && MathF.Abs(x) < 0.62f - (y + 0.62f) * 0.2f && MathF.Abs(x) > (y + 0.62f) * 0.6f - 0.3f) return k.Hat;
                break;
            case "cap":
                if (y < -0.22f && y > -0.5f && MathF.Abs(x) < 0.42f) return k.Hat;
                break;
        }
        bool helmet = k.Extra == "visor";
        float headR = helmet ? 0.5f : 0.42f;
        // Shoulders: a rounded block under the head.
        if (y > 0.5f && y < 0.98f && MathF.Abs(x) < 0.62f - MathF.Max(0, 0.62f - y) * 0.9f) return y < 0.58f && MathF.Abs(x) < 0.12f ? Shade(k.Shirt, 0.85f) : k.Shirt;
        float hr = MathF.Sqrt(hx * hx + hy * hy);
        if (hr < headR)
        {
            if (helmet)
            {
                // A helmet with a tinted visor.
                if (MathF.Abs(hx) < 0.32f && hy > -0.2f && hy < 0.14f) return Shade(k.Hat, 0.9f + 0.3f * MathF.Max(0, -hx - hy));
                return k.Face;
            }
            if (k.Extra == "band" && hy > -0.26f && hy < -0.1f) return k.Hat;
            if (k.Extra == "band" && hy > -0.1f && hy < 0.1f && MathF.Abs(hx) < 0.3f) return new Vector4(1f, 0.85f, 0.66f, 1);
            if (k.Extra == "tricorn" && MathF.Abs(hx - 0.16f) < 0.1f && MathF.Abs(hy + 0.02f) < 0.08f) return ink; // eye patch
            foreach (float ex in new[] { -0.15f, 0.15f })
                if ((hx - ex) * (hx - ex) + (hy + 0.02f) * (hy + 0.02f) < 0.005f) return ink;
            if (MathF.Abs(hx) < 0.13f && MathF.Abs(hy - (0.15f + hx * hx * -2.2f) - 0.03f) < 0.03f) return Shade(ink, 2f); // smile
            return k.Face;
        }
        return Vector4.Zero;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
