using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop;

/// <summary>
/// The city's still ground cover (streets, pavements, crosswalks, markings, lots) painted from straight above into one
/// texture over the ground's colour, the ground's faint mottling painted in with them. The ground is then one pass over
/// one quad instead of a plane and every layer of cover on it; the plain ground round the painted area is drawn as
/// before, mottled a pixel at a time.
/// </summary>
/// <remarks>
/// The texture is made once, at its full size, while the window opens; a new city is painted into it a band a frame
/// (the frames meanwhile draw the cover layer by layer), so neither the first frame of a city nor "Play again" pays for
/// a whole painting at once. No smaller levels: making them took longer than all the rest, and the cover's own edges
/// were never smoothed either.
/// </remarks>
internal sealed unsafe class GroundBake : IDisposable
{
    /// <summary>Texels per metre at most: a dash of a lane marking (15 cm) is two texels wide. A city wider than
    /// <see cref="Side"/> / this gets fewer.</summary>
    public const float TexelsPerMetre = 16f;
    /// <summary>The texture's side in texels (320 m of ground at full density).</summary>
    public const int Side = 5120;
    /// <summary>Bands a painting is split into, one a frame.</summary>
    public const int Bands = 8;
    /// <summary>Plain ground round the painted cover, so the border texels are the ground's colour alone.</summary>
    public const float MarginMetres = 8f;

    private uint _texture, _fbo;
    private int _band = Bands;
    // A painting has been begun (and not dropped since).
    private bool _begun;
    private Vector2 _min;
    private float _metres;
    private EColor _ground;

    /// <summary>The painted area: its corner (x, z), and one over its side (the same both ways), as the ground shader wants it.</summary>
    public Vector4 Rect => new(_min.X, _min.Y, 1f / _metres, 1f / _metres);
    /// <summary>The painted area's corner (x, z) and side in metres.</summary>
    public Vector2 Min => _min;
    public float Metres => _metres;
    /// <summary>The plain ground under the whole painting, as a world transform of a unit quad: each band paints it
    /// first (mottled) and the cover over it.</summary>
    public Matrix4x4 GroundQuad => Matrix4x4.CreateScale(_metres + 2f, 1f, _metres + 2f)
        * Matrix4x4.CreateTranslation(_min.X + _metres / 2f, 0f, _min.Y + _metres / 2f);
    /// <summary>The ground's colour the painting was begun with.</summary>
    public EColor Ground => _ground;
    /// <summary>True when the texture holds a whole painting of the cover last begun.</summary>
    public bool Ready => _texture != 0 && _begun && _band >= Bands;
    /// <summary>True while a painting is under way (some bands still to paint).</summary>
    public bool Painting => _texture != 0 && _begun && _band < Bands;
    public bool Made => _texture != 0;
    public Texture2D Texture => new() { Id = _texture, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    /// <summary>Time the bands of the last painting took in all, in milliseconds (the graphics driver's work included).</summary>
    public double LastBakeMs { get; private set; }
    /// <summary>Texels a metre in the painting last begun.</summary>
    public float Density => Side / MathF.Max(_metres, 1e-6f);

    /// <summary>The area a set of ground instances covers on the ground plane (x, z), from their unit meshes' corners.</summary>
    public static bool Bounds(IEnumerable<InstanceList> lists, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var l in lists)
            for (int i = 0; i < l.Count; i++)
            {
                // Instances are stored transposed (the colour in the last row): the world transform's rows are columns.
                ref var m = ref l.Items[i];
                var centre = new Vector2(m.M14, m.M34);
                // Half the unit cube's footprint through the transform: |x axis| + |y axis| + |z axis| halves.
                float hx = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M12) + MathF.Abs(m.M13));
                float hz = 0.5f * (MathF.Abs(m.M31) + MathF.Abs(m.M32) + MathF.Abs(m.M33));
                if (!float.IsFinite(centre.X + centre.Y + hx + hz)) continue;
                min = Vector2.Min(min, centre - new Vector2(hx, hz));
                max = Vector2.Max(max, centre + new Vector2(hx, hz));
                any = true;
            }
        return any;
    }

    /// <summary>Makes the texture and its framebuffer (once). False where the driver cannot.</summary>
    public bool Make()
    {
        if (_texture != 0) return true;
        uint tex = Rlgl.LoadTexture(null, Side, Side, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex == 0) return false;
        int before = GlState.Framebuffer();
        uint fbo = before < 0 ? 0 : Rlgl.LoadFramebuffer();
        bool ok = fbo != 0;
        if (ok)
        {
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            ok = Rlgl.FramebufferComplete(fbo);
            // Attaching and checking bind it: the target drawn into before comes back.
            Rlgl.EnableFramebuffer((uint)Math.Max(0, before));
        }
        if (!ok)
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (before > 0) Rlgl.EnableFramebuffer((uint)before);
            Rlgl.UnloadTexture(tex);
            return false;
        }
        // Close up a texel is a sharp little square, as the cover's own edges were.
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        _texture = tex;
        _fbo = fbo;
        _band = Bands;
        return true;
    }

    /// <summary>Starts a painting of the cover lying within <paramref name="min"/>..<paramref name="max"/> on this ground colour.</summary>
    public void Begin(Vector2 min, Vector2 max, EColor ground)
    {
        min -= new Vector2(MarginMetres);
        max += new Vector2(MarginMetres);
        var size = max - min;
        // The whole texture is painted, a square; a texel is exactly 1 / density metres.
        _metres = Side / MathF.Min(TexelsPerMetre, Side / MathF.Max(MathF.Max(size.X, size.Y), 1f));
        _min = min;
        _ground = ground;
        _band = 0;
        _begun = true;
        LastBakeMs = 0;
    }

    /// <summary>Stops using the painting (until the next one is begun and finished).</summary>
    public void Drop() => _begun = false;

    /// <summary>
    /// Paints the next band: <paramref name="draw"/> is called with the view and projection set and draws the layers
    /// lowest first (each later one over the earlier). Keeps the framebuffer, viewport and matrices it found. False when
    /// the state could not be read (nothing painted).
    /// </summary>
    public bool Step(Action draw)
    {
        if (!Painting) return false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        int before = GlState.Framebuffer();
        Span<int> viewport = stackalloc int[4];
        if (before < 0 || !GlState.Viewport(viewport)) return false;
        int rows = Side / Bands, y0 = _band * rows;
        float z0 = _min.Y + _metres * y0 / Side, z1 = _min.Y + _metres * (y0 + rows) / Side;
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, y0, Side, rows);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, y0, Side, rows);
        Rlgl.ClearColor(Byte(_ground.R), Byte(_ground.G), Byte(_ground.B), 255);
        Rlgl.ClearScreenBuffers();
        // From straight above: x across, z up the picture, height toward the eye (10 m up).
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(_min.X, _min.X + _metres, z0, z1, 1.0, 30.0));
        Rlgl.SetMatrixModelView(new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, -10f, 0, 0, 0, 1));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        if (before == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer((uint)before);
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
        _band++;
        LastBakeMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return true;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    public void Dispose()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _fbo = _texture = 0;
    }
}

/// <summary>Reads the graphics state raylib does not report: which framebuffer is drawn into and the viewport.</summary>
internal static unsafe class GlState
{
    private const int _framebufferBinding = 0x8CA6, _viewportQuery = 0x0BA2;
    private static readonly delegate* unmanaged<int, int*, void> _getIntegerv = Find();

    /// <summary>The framebuffer drawn into now, or -1 when it cannot be asked.</summary>
    public static int Framebuffer()
    {
        if (_getIntegerv == null) return -1;
        int id = -1;
        _getIntegerv(_framebufferBinding, &id);
        return id;
    }

    public static bool Viewport(Span<int> into)
    {
        if (_getIntegerv == null || into.Length < 4) return false;
        fixed (int* p = into) _getIntegerv(_viewportQuery, p);
        return true;
    }

    private static delegate* unmanaged<int, int*, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var f))
                return (delegate* unmanaged<int, int*, void>)f;
        return null;
    }
}
