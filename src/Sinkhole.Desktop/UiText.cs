using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Color = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>The game's font (a subset of Noto Sans CJK SC Bold) and text drawing with alignment and outline.</summary>
internal sealed class UiText : IDisposable
{
    public const int BaseSize = 64;
    /// <summary>Largest font and character list the game reads (the shipped ones are a fraction of this).</summary>
    public const int MaxFontBytes = 64 << 20, MaxCharsetBytes = 1 << 20;
    private Font _font;
    private bool _loaded;

    public Font Font => _loaded ? _font : Raylib.GetFontDefault();
    public bool IsGameFont => _loaded;
    public int GlyphCount => _loaded ? _font.GlyphCount : 0;

    /// <summary>Glyphs rasterised and packed into an atlas picture, not yet on the graphics card.</summary>
    internal sealed unsafe class Prepared
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        /// <summary>The atlas with its mipmaps (see <see cref="MipChain"/>).</summary>
        public byte[] Atlas = Array.Empty<byte>();
        public int Width, Height;
        public PixelFormat Format;
        public string Path = "";
    }

    private const int _padding = 4;

    /// <summary>Loads the font file with the codepoints listed beside it in charset.txt.</summary>
    public void Load(string fontPath, string charsetPath) => Finish(Prepare(fontPath, charsetPath));

    /// <summary>
    /// The slow part of loading, which needs no graphics context and may run on any thread: reads the font and the
    /// charset, rasterises every glyph and packs them into one atlas. Null when the font is missing or unreadable.
    /// </summary>
    public static unsafe Prepared? Prepare(string fontPath, string charsetPath, DiskCache? cache = null)
    {
        if (!FileChecks.IsPlainFile(fontPath))
        {
            Log.Warn($"Font {fontPath} is missing or not a file; using raylib's built-in font (no Chinese).");
            return null;
        }
        var cps = new SortedSet<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        try
        {
            // Bounded and plain files only: a pipe or a device in an asset's place must not hold up the start.
            var bytes = FileChecks.IsPlainFile(charsetPath) ? FileChecks.ReadAllBytesBounded(charsetPath, MaxCharsetBytes) : null;
            if (bytes == null) throw new IOException($"it is missing, not a file or larger than {MaxCharsetBytes / 1024} KiB");
            var text = new System.Text.UTF8Encoding(false).GetString(bytes);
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
        byte[] file;
        try { file = FileChecks.ReadAllBytesBounded(fontPath, MaxFontBytes) ?? throw new IOException($"it is larger than {MaxFontBytes >> 20} MiB"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Cannot read {fontPath}: {e.Message}; using raylib's built-in font.");
            return null;
        }
        var arr = cps.ToArray();
        string key = $"{DiskCache.BuildKey}/{BaseSize}/{_padding}/{file.Length}/{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(file))}/"
                     + string.Join(",", arr);
        if (cache?.Read(FontCacheFile, key) is { } stored && FromCache(stored, fontPath) is { } cached) return cached;
        var p = new Prepared { Count = arr.Length, Path = fontPath };
        fixed (byte* data = file)
        fixed (int* codepoints = arr)
            p.Glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, codepoints, arr.Length, FontType.Default);
        if (p.Glyphs == null)
        {
            Log.Warn($"Font {fontPath} could not be read; using raylib's built-in font.");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(p.Glyphs, &recs, p.Count, BaseSize, _padding, 0);
        p.Recs = recs;
        if (atlas.Data == null || recs == null) return p;
        int channels = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : atlas.Format == PixelFormat.UncompressedR8G8B8A8 ? 4 : 0;
        if (channels == 0)
        {
            Log.Warn($"Font {fontPath} was packed in an unexpected pixel format; using raylib's built-in font.");
            Raylib.UnloadImage(atlas);
            return p;
        }
        (p.Width, p.Height, p.Format) = (atlas.Width, atlas.Height, atlas.Format);
        p.Atlas = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels), atlas.Width, atlas.Height, channels);
        Raylib.UnloadImage(atlas);
        cache?.Write(FontCacheFile, key, ToCache(p));
        return p;
    }

    internal const string FontCacheFile = "font.bin";

    // Cached form: glyph count, atlas width, height, pixel format, the atlas bytes, then per glyph its codepoint, offsets
    // and advance, then per glyph its rectangle in the atlas.
    private static unsafe byte[] ToCache(Prepared p)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write(p.Count); w.Write(p.Width); w.Write(p.Height); w.Write((int)p.Format); w.Write(p.Atlas.Length);
        w.Write(p.Atlas);
        for (int i = 0; i < p.Count; i++)
        {
            var g = p.Glyphs[i];
            w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
        }
        for (int i = 0; i < p.Count; i++)
        {
            var r = p.Recs[i];
            w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
        }
        w.Flush();
        return m.ToArray();
    }

    private static unsafe Prepared? FromCache(byte[] data, string fontPath)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            int count = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32();
            var format = (PixelFormat)r.ReadInt32();
            int size = r.ReadInt32();
            if (count <= 0 || width <= 0 || height <= 0 || count > 100_000 || width > 16384 || height > 16384) return null;
            if (format is not (PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR8G8B8A8)) return null;
            if (size <= 0 || data.Length != 20 + size + count * 32) return null;
            var atlas = r.ReadBytes(size);
            // Allocated by the window library, as for the font it loads itself, so unloading the font frees them.
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            for (int i = 0; i < count; i++)
                glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
            for (int i = 0; i < count; i++)
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            return new Prepared { Glyphs = glyphs, Recs = recs, Count = count, Atlas = atlas, Width = width, Height = height, Format = format, Path = fontPath };
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Puts a prepared atlas on the graphics card (the thread that owns the window).</summary>
    public unsafe void Finish(Prepared? p)
    {
        if (p == null) return;
        if (p.Atlas.Length == 0 || p.Recs == null)
        {
            Log.Warn($"Font {p.Path} could not be packed; using raylib's built-in font.");
            if (p.Glyphs != null) Raylib.UnloadFontData(p.Glyphs, p.Count);
            return;
        }
        Texture2D texture;
        fixed (byte* data = p.Atlas)
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = data, Width = p.Width, Height = p.Height, Mipmaps = MipChain.LevelCount(p.Width, p.Height), Format = p.Format,
            });
        _font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = p.Count,
            GlyphPadding = _padding,
            Glyphs = p.Glyphs,
            Recs = p.Recs,
            Texture = texture,
        };
        if (_font.Texture.Id == 0)
        {
            Log.Warn($"Font {p.Path} could not be loaded; using raylib's built-in font.");
            Raylib.UnloadFontData(p.Glyphs, p.Count);
            return;
        }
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
        if (outline && rotationDeg == 0f && DrawCached(s, at - origin, size, color, m)) return;
        // A text not kept whole (new this frame, or new every frame, as the clock is) is laid from kept glyph pictures.
        if (outline && rotationDeg == 0f && DrawGlyphRun(s, at - origin, size, color)) return;
        EndPictures();
        if (outline) { DrawOutline(s, at, origin, rotationDeg, size, color); OutlinedCopies++; }
        Raylib.DrawTextPro(Font, s, at, origin, rotationDeg, size, Spacing(size), color);
    }

    private void DrawOutline(string s, Vector2 at, Vector2 origin, float rotationDeg, float size, Color color)
    {
        var oc = new Color((byte)20, (byte)24, (byte)40, (byte)(color.A * 0.85f));
        float w = OutlineWidth(size);
        // Enough copies around the ring that a thick outline stays round instead of stepping at the corners.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Tau * w / 1.5f), 8, 48);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            Raylib.DrawTextPro(Font, s, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, origin, rotationDeg, size, Spacing(size), oc);
        }
    }

    private static float OutlineWidth(float size) => MathF.Max(1f, size * 0.07f);

    // ---- outlined text kept as pictures ----

    /// <summary>
    /// True where the text is drawn straight into the window (not into a split view's half, which is a target of its own):
    /// only there may an outlined text be kept as a picture, since making one switches the drawing target.
    /// </summary>
    public bool KeepPictures { get; set; }
    /// <summary>The scissor rectangle in force, if any (drawing a new picture lifts it for a moment).</summary>
    public Rectangle? Clip { get; set; }
    /// <summary>Outlined texts kept as pictures, and how many of them were drawn from a picture in the last frame.</summary>
    public int KeptPictures => _pictures.Count;
    public int PicturesDrawn { get; private set; }
    /// <summary>Pictures made (or drawn afresh) in the last frame, and outlined texts drawn copy by copy in it.</summary>
    public int PicturesMade { get; private set; }
    public int OutlinedCopies { get; private set; }

    /// <summary>
    /// While true, a picture leaves the premultiplied blending on, so the pictures (and the plain shapes drawn between
    /// them, in premultiplied colour) go to the graphics card in one batch; <see cref="EndPictures"/> turns it off.
    /// </summary>
    public bool HoldBlend { get; set; }
    /// <summary>True while a picture left the premultiplied blending on.</summary>
    public bool Premultiplied { get; private set; }

    /// <summary>Back to plain alpha blending, if a picture left the premultiplied one on.</summary>
    public void EndPictures()
    {
        if (!Premultiplied) return;
        Raylib.EndBlendMode();
        Premultiplied = false;
    }

    private void BeginPicture()
    {
        if (Premultiplied) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Premultiplied = true;
    }

    private void EndPicture()
    {
        if (!HoldBlend) EndPictures();
    }

    /// <summary>Set to 1, every outlined text is drawn copy by copy: what the kept pictures are compared with.</summary>
    public const string CopiesVariable = "SINKHOLE_TEXT_COPIES";
    private readonly bool _copiesOnly = Environment.GetEnvironmentVariable(CopiesVariable) == "1";

    /// <summary>A text at one size and colour; where on the screen it stands does not matter.</summary>
    private readonly record struct PictureKey(string Text, int Size, uint Color);
    /// <summary>A text in one colour at any size and opacity: what a growing, shrinking or fading text stays.</summary>
    private readonly record struct TextKey(string Text, uint Rgb);

    private sealed class Picture
    {
        public RenderTexture2D Target;
        public PictureKey Key;
        public float Size;
        public byte Alpha;
        /// <summary>The text's share of a pixel drawn into the picture, in eighths.</summary>
        public int SubX, SubY;
        public long LastUsed;
        /// <summary>Where it was last asked for (eighths of a pixel) and in which frame: a text that stopped between
        /// pixels is drawn afresh there, so at rest it looks exactly as drawn copy by copy.</summary>
        public int AskedX, AskedY;
        public long AskedFrame = -1;
    }

    private readonly Dictionary<PictureKey, Picture> _pictures = new();
    private readonly Dictionary<TextKey, List<Picture>> _byText = new();
    private readonly Dictionary<PictureKey, long> _seen = new();
    private readonly Dictionary<TextKey, long> _seenText = new();
    private readonly List<PictureKey> _stale = new();
    private readonly List<TextKey> _staleText = new();
    private long _frame;
    /// <summary>Pictures kept at most (a few screens of HUD); past this, texts are drawn copy by copy.</summary>
    public const int MaxPictures = 256;
    /// <summary>A picture not drawn for this many frames is let go.</summary>
    public const int KeepFrames = 90;
    /// <summary>A growing or shrinking text is drawn from a picture of it at most this much larger or smaller.</summary>
    public const float NearScale = 1.35f;
    /// <summary>
    /// Pictures (of whole texts or of glyphs) made or drawn afresh at most in one frame: each switches the drawing
    /// target, which costs, so a frame that brings many new texts (the leaderboard reordered, a countdown) spreads them
    /// over the next frames and draws the rest copy by copy meanwhile.
    /// </summary>
    public const int MakesPerFrame = 6;
    private int _makesLeft = MakesPerFrame;

    /// <summary>Starts a frame: pictures and texts not drawn for a while are forgotten.</summary>
    public void NextFrame()
    {
        _frame++;
        EndPictures();
        if (_sheetFull)
        {
            // Emptied: the glyphs in use are drawn anew as they come.
            _glyphs.Clear();
            (_rowX, _rowY, _rowHeight, _sheetFull) = (0, 0, 0, false);
        }
        _makesLeft = MakesPerFrame;
        _sheetVisited = false;
        PicturesDrawn = 0;
        PicturesMade = 0;
        OutlinedCopies = 0;
        if (_frame % 30 != 0) return;
        _stale.Clear();
        foreach (var (k, p) in _pictures) if (_frame - p.LastUsed > KeepFrames) _stale.Add(k);
        foreach (var k in _stale) Forget(_pictures[k]);
        _stale.Clear();
        foreach (var (k, f) in _seen) if (_frame - f > 2) _stale.Add(k);
        foreach (var k in _stale) _seen.Remove(k);
        _stale.Clear();
        _staleText.Clear();
        foreach (var (k, f) in _seenText) if (_frame - f > 2) _staleText.Add(k);
        foreach (var k in _staleText) _seenText.Remove(k);
        _staleText.Clear();
    }

    private void Forget(Picture p)
    {
        Raylib.UnloadRenderTexture(p.Target);
        _pictures.Remove(p.Key);
        var t = new TextKey(p.Key.Text, p.Key.Color & 0xFFFFFF);
        if (_byText.TryGetValue(t, out var list) && list.Remove(p) && list.Count == 0) _byText.Remove(t);
    }

    /// <summary>
    /// Draws an outlined text from a kept picture (one quad instead of a dozen copies of every glyph). A text drawn the
    /// same in the frame before gets a picture of its own; one that moves is drawn from it between pixels; one that
    /// grows, shrinks or fades is drawn from a picture of it near its size, scaled and made fainter. False when the text
    /// is to be drawn copy by copy (the first frame it shows).
    /// </summary>
    private bool DrawCached(string s, Vector2 topLeft, float size, Color color, Vector2 measured)
    {
        if (!KeepPictures || !_loaded || s.Length == 0 || _copiesOnly) return false;
        // The picture is placed on whole pixels; the text's share of a pixel is drawn into it, so it looks the same.
        var cell = new Vector2(MathF.Floor(topLeft.X), MathF.Floor(topLeft.Y));
        var sub = topLeft - cell;
        int sx = (int)MathF.Round(sub.X * 8), sy = (int)MathF.Round(sub.Y * 8);
        uint rgba = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        var key = new PictureKey(s, BitConverter.SingleToInt32Bits(size), rgba);
        var text = new TextKey(s, rgba & 0xFFFFFF);
        // Seen in this frame or the one before (the same text may stand twice on the screen).
        bool again = _seen.TryGetValue(key, out long last) && last >= _frame - 1;
        bool changing = _seenText.TryGetValue(text, out long lastText) && lastText >= _frame - 1;
        _seen[key] = _frame;
        _seenText[text] = _frame;

        if (_pictures.TryGetValue(key, out var picture))
        {
            bool stopped = picture.AskedFrame == _frame - 1 && picture.AskedX == sx && picture.AskedY == sy;
            (picture.AskedX, picture.AskedY, picture.AskedFrame) = (sx, sy, _frame);
            if ((picture.SubX, picture.SubY) != (sx, sy) && stopped && _makesLeft > 0) { Render(picture, s, size, color, sx, sy); _makesLeft--; }
            if ((picture.SubX, picture.SubY) == (sx, sy)) DrawWhole(picture, cell, size);
            else DrawPlaced(picture, topLeft, size, color.A);
            return true;
        }
        if (_pictures.Count >= MaxPictures || _makesLeft <= 0) return false;
        if (again)
        {
            picture = Make(key, s, size, color, measured, sx, sy);
            _makesLeft--;
            if (picture == null) return false;
            (picture.AskedX, picture.AskedY, picture.AskedFrame) = (sx, sy, _frame);
            DrawWhole(picture, cell, size);
            return true;
        }
        if (!changing) return false;
        // Growing, shrinking or fading: one opaque picture near this size serves every step of it.
        var near = Near(text, size);
        if (near == null)
        {
            var opaque = color with { A = 255 };
            near = Make(key with { Color = rgba | 0xFF000000u }, s, size, opaque, measured, sx, sy);
            _makesLeft--;
            if (near == null) return false;
        }
        DrawPlaced(near, topLeft, size, color.A);
        return true;
    }

    /// <summary>The kept picture of this text nearest to <paramref name="size"/> within <see cref="NearScale"/>, opaque.</summary>
    private Picture? Near(TextKey text, float size)
    {
        if (!_byText.TryGetValue(text, out var list)) return null;
        Picture? best = null;
        float bestScore = float.MaxValue;
        foreach (var p in list)
        {
            if (p.Alpha != 255) continue;
            float ratio = p.Size / size;
            if (ratio > NearScale || ratio < 1f / NearScale) continue;
            // Shrinking a picture keeps it sharper than blowing one up: a larger one counts a little nearer.
            float score = MathF.Abs(MathF.Log(ratio)) - (ratio >= 1f ? 0.01f : 0f);
            if (score < bestScore) (best, bestScore) = (p, score);
        }
        return best;
    }

    private static readonly Color _white = new(255, 255, 255, 255);

    /// <summary>The picture on whole pixels, as made: the text looks exactly as drawn copy by copy.</summary>
    private void DrawWhole(Picture picture, Vector2 cell, float size)
    {
        picture.LastUsed = _frame;
        var tex = picture.Target.Texture;
        BeginPicture();
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), cell - new Vector2(Pad(size)), _white);
        EndPicture();
        PicturesDrawn++;
    }

    /// <summary>The picture with its text's top left at <paramref name="topLeft"/>, between pixels, scaled to
    /// <paramref name="size"/> and made as faint as <paramref name="alpha"/> asks.</summary>
    private void DrawPlaced(Picture picture, Vector2 topLeft, float size, byte alpha)
    {
        picture.LastUsed = _frame;
        var tex = picture.Target.Texture;
        float k = size / picture.Size;
        var inside = new Vector2(Pad(picture.Size)) + new Vector2(picture.SubX, picture.SubY) / 8f;
        var at = topLeft - inside * k;
        // The picture holds its colour premultiplied: fading it scales all four channels alike.
        byte a = (byte)Math.Clamp((int)MathF.Round(255f * alpha / picture.Alpha), 0, 255);
        BeginPicture();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(at.X, at.Y, tex.Width * k, tex.Height * k),
            Vector2.Zero, 0f, new Color(a, a, a, a));
        EndPicture();
        PicturesDrawn++;
    }

    private static float Pad(float size) => MathF.Ceiling(OutlineWidth(size)) + 2f;

    private Picture? Make(PictureKey key, string s, float size, Color color, Vector2 measured, int subX, int subY)
    {
        float pad = Pad(size);
        int w = (int)MathF.Ceiling(measured.X + 2 * pad + 1), h = (int)MathF.Ceiling(measured.Y + 2 * pad + 1);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return null;
        // Drawn between pixels or scaled (a text on the move, growing or fading), it is sampled smoothly; on whole
        // pixels and at its own size the smooth sampling gives back its pixels as they are.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var picture = new Picture { Target = target, Key = key, Size = size, Alpha = color.A, LastUsed = _frame };
        Render(picture, s, size, color, subX, subY);
        _pictures[key] = picture;
        var text = new TextKey(s, key.Color & 0xFFFFFF);
        if (!_byText.TryGetValue(text, out var list)) _byText[text] = list = new List<Picture>(2);
        list.Add(picture);
        return picture;
    }

    /// <summary>Draws the text into its picture with its share of a pixel (eighths).</summary>
    private void Render(Picture picture, string s, float size, Color color, int subX, int subY)
    {
        float pad = Pad(size);
        EndPictures();
        if (Clip != null) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(picture.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as usual, coverage added up: the picture holds the text premultiplied, and laid over the
        // screen it gives what drawing the copies one by one gives.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var at = new Vector2(pad) + new Vector2(subX, subY) / 8f;
        DrawOutline(s, at, Vector2.Zero, 0f, size, color);
        Raylib.DrawTextPro(Font, s, at, Vector2.Zero, 0f, size, Spacing(size), color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (Clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        (picture.SubX, picture.SubY) = (subX, subY);
        PicturesMade++;
    }

    // ---- outlined text that changes, laid glyph by glyph from kept glyph pictures ----

    /// <summary>One glyph at one size, colour and share of a pixel (in <see cref="GlyphSteps"/>): its outline, or its face.</summary>
    private readonly record struct GlyphKey(int Codepoint, int Size, uint Color, int SubX, int SubY, bool Outline);

    /// <summary>The glyph pictures' sheet: rows of pictures, emptied and filled anew when it runs out of room.</summary>
    public const int GlyphSheetSize = 2048;
    /// <summary>Steps a pixel is cut into for the glyphs' places: each glyph stands on its own, so finer than a whole text.</summary>
    public const int GlyphSteps = 16;
    private RenderTexture2D _sheet;
    private bool _sheetFull, _sheetFailed;
    private readonly Dictionary<GlyphKey, Rectangle> _glyphs = new();
    private int _rowX, _rowY, _rowHeight;
    // The glyphs of the text being laid: its pictures are all made before any is drawn.
    private readonly List<(GlyphKey Key, Vector2 Cell, int Index)> _run = new();

    /// <summary>
    /// Draws an outlined text from pictures of its glyphs: every glyph's outline first, then every glyph's face, as
    /// drawing the copies of the whole text one by one and the face over them does (the outline copies share one colour,
    /// so their order does not matter). False when the text is to be drawn copy by copy.
    /// </summary>
    private unsafe bool DrawGlyphRun(string s, Vector2 topLeft, float size, Color color)
    {
        if (!KeepPictures || !_loaded || _copiesOnly || s.Length == 0 || _sheetFull || _sheetFailed) return false;
        if (_sheet.Id == 0)
        {
            _sheet = Raylib.LoadRenderTexture(GlyphSheetSize, GlyphSheetSize);
            if (_sheet.Id == 0) { _sheetFailed = true; return false; }
        }
        float scale = size / _font.BaseSize, spacing = Spacing(size), padding = _font.GlyphPadding * scale;
        var outline = new Color((byte)20, (byte)24, (byte)40, (byte)(color.A * 0.85f));
        int sizeBits = BitConverter.SingleToInt32Bits(size);
        uint face = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        uint ring = (uint)(outline.R | outline.G << 8 | outline.B << 16 | outline.A << 24);
        _run.Clear();
        // The glyphs' places as the font draws the text: each at the pen, the pen moving on by its advance.
        float x = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsSurrogate(s[i]))
            {
                if (!char.IsHighSurrogate(s[i]) || i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            if (cp == '\n') return false;
            int index = Raylib.GetGlyphIndex(_font, cp);
            var g = _font.Glyphs[index];
            if (cp != ' ' && cp != '\t')
            {
                var q = topLeft + new Vector2(x + g.OffsetX * scale - padding, g.OffsetY * scale - padding);
                var cell = new Vector2(MathF.Floor(q.X), MathF.Floor(q.Y));
                int sx = (int)MathF.Round((q.X - cell.X) * GlyphSteps), sy = (int)MathF.Round((q.Y - cell.Y) * GlyphSteps);
                _run.Add((new GlyphKey(cp, sizeBits, face, sx, sy, false), cell, index));
            }
            x += (g.AdvanceX == 0 ? _font.Recs[index].Width * scale : g.AdvanceX * scale) + spacing;
        }
        float pad = Pad(size);
        // Drawing into the sheet switches the target, which costs: a few glyphs a frame are made, and a text whose glyphs
        // are not all there yet is drawn copy by copy meanwhile (a text shown for a frame or two never needs them).
        // The missing glyphs of a text are drawn into the sheet in one visit (one switch of target for them all).
        bool visited = false, ready = true;
        int made = 0;
        foreach (var (key, _, index) in _run)
        {
            var rk = key with { Color = ring, Outline = true };
            foreach (var (k, c) in (ReadOnlySpan<(GlyphKey, Color)>)[(key, color), (rk, outline)])
            {
                if (_glyphs.ContainsKey(k)) continue;
                if (!visited)
                {
                    // One visit a frame, and it counts as one of the frame's pictures.
                    if (_makesLeft <= 0 || _sheetVisited) return false;
                    _makesLeft--;
                    (visited, _sheetVisited) = (true, true);
                }
                if (made >= GlyphsPerVisit || !MakeGlyph(k, index, size, scale, c, pad)) { ready = false; break; }
                made++;
            }
            if (!ready) break;
        }
        EndSheet();
        if (!ready) return false;
        BeginPicture();
        for (int pass = 0; pass < 2; pass++)
            foreach (var (key, cell, _) in _run)
            {
                var slot = _glyphs[pass == 0 ? key with { Color = ring, Outline = true } : key];
                Raylib.DrawTextureRec(_sheet.Texture, new Rectangle(slot.X, GlyphSheetSize - slot.Y - slot.Height, slot.Width, -slot.Height),
                    cell - new Vector2(pad), _white);
            }
        EndPicture();
        PicturesDrawn++;
        return true;
    }

    /// <summary>Glyph pictures drawn at most in the one visit to the sheet a frame (a text needing more gets the rest in
    /// the next frames, drawn copy by copy meanwhile).</summary>
    public const int GlyphsPerVisit = 4;
    private bool _inSheet, _sheetVisited;

    /// <summary>Makes the sheet the drawing target (the scissor in force and the pictures' blending are lifted).</summary>
    private void BeginSheet()
    {
        if (_inSheet) return;
        EndPictures();
        if (Clip != null) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(_sheet);
        _inSheet = true;
    }

    /// <summary>Back to the window, with the scissor that was in force.</summary>
    private void EndSheet()
    {
        if (!_inSheet) return;
        Raylib.EndTextureMode();
        if (Clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        _inSheet = false;
    }

    /// <summary>Draws one glyph's outline (its copies around the ring) or its face into a free place on the sheet
    /// (which stays the target until <see cref="EndSheet"/>).</summary>
    private unsafe bool MakeGlyph(GlyphKey key, int index, float size, float scale, Color color, float pad)
    {
        var rec = _font.Recs[index];
        int w = (int)MathF.Ceiling((rec.Width + 2f * _font.GlyphPadding) * scale + 2 * pad + 1);
        int h = (int)MathF.Ceiling((rec.Height + 2f * _font.GlyphPadding) * scale + 2 * pad + 1);
        if (w > GlyphSheetSize || h > GlyphSheetSize) return false;
        if (_rowX + w > GlyphSheetSize) { _rowX = 0; _rowY += _rowHeight; _rowHeight = 0; }
        // Full: the sheet is emptied at the start of the next frame (this frame's glyphs are still drawn from it).
        if (_rowY + h > GlyphSheetSize) { _sheetFull = true; return false; }
        var slot = new Rectangle(_rowX, _rowY, w, h);
        _rowX += w;
        _rowHeight = Math.Max(_rowHeight, h);

        BeginSheet();
        Raylib.BeginScissorMode((int)slot.X, (int)slot.Y, w, h);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var g = _font.Glyphs[index];
        // The pen placed so the glyph's quad starts its share of a pixel past the picture's padding.
        var pen = new Vector2(slot.X, slot.Y) + new Vector2(pad) + new Vector2(key.SubX, key.SubY) / GlyphSteps
                  - new Vector2(g.OffsetX * scale - _font.GlyphPadding * scale, g.OffsetY * scale - _font.GlyphPadding * scale);
        if (key.Outline)
        {
            float ow = OutlineWidth(size);
            int n = Math.Clamp((int)MathF.Ceiling(MathF.Tau * ow / 1.5f), 8, 48);
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                Raylib.DrawTextCodepoint(_font, key.Codepoint, pen + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, size, color);
            }
        }
        else Raylib.DrawTextCodepoint(_font, key.Codepoint, pen, size, color);
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        _glyphs[key] = slot;
        PicturesMade++;
        return true;
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values) Raylib.UnloadRenderTexture(p.Target);
        _pictures.Clear();
        if (_sheet.Id != 0) Raylib.UnloadRenderTexture(_sheet);
        _sheet = default;
        _glyphs.Clear();
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
