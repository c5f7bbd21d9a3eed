using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using ECamera = Sinkhole.Engine.Camera;
using EColor = Sinkhole.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>Look settings the renderer owns (not game rules).</summary>
public sealed class RenderSettings
{
    public EColor GroundColor { get; set; } = EColor.FromHex("#9ccf6e");
    public EColor ShaftColor { get; set; } = EColor.FromHex("#2b2f45");
    /// <summary>Fog starts and ends at these distances from the camera (world units), at least; a camera lifted high over a
    /// big hole pushes both out with its distance to the ground it looks at.</summary>
    public Vector2 FogRange { get; set; } = new(90f, 320f);
    /// <summary>Shaft depth below an opening: base plus a multiple of the radius.</summary>
    public float ShaftDepth { get; set; } = 14f;
    public float BlobShadowOpacity { get; set; } = 0.32f;
}

/// <summary>
/// Draws the 3D world of the active scene: ground with openings, shafts and rims, instanced props with blob shadows,
/// flat world images and camera-facing labels. It reads what the visual components describe and decides nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private sealed record PreparedPart(BatchKey Key, Matrix4x4 Local, EColor Color);

    /// <summary>One see-through prop's instances by mesh, and where it stands (to draw the far ones first).</summary>
    private sealed class SeeThroughProp
    {
        public readonly Dictionary<BatchKey, InstanceList> Parts = new();
        public Vector3 Centre;
        public float Distance;
    }

    private sealed class PreparedModel
    {
        public required PreparedPart[] Parts;
        /// <summary>Footprint in the model's xz plane: centre and half extents.</summary>
        public Vector2 FootCentre;
        public Vector2 FootHalf;
        /// <summary>Bounding radius around the model's origin at unit scale.</summary>
        public float Radius;
    }

    /// <summary>Top of the city's flat ground layers (streets, markings) as drawn; shadows, rims and ground pictures go
    /// just above it so they never fight with them for depth.</summary>
    internal const float GroundCoverTop = 0.05f;
    /// <summary>The rim ring's inner diameter as a share of its outer one (the rim is a quarter of the radius wide).</summary>
    internal const float RimInner = 0.8f;
    /// <summary>Height of an opening's depth cap: over the ground cover and the shadows, under the rim.</summary>
    internal const float CapHeight = GroundCoverTop + 0.02f;

    private readonly RenderSettings _settings;
    private readonly Sprites _sprites;
    private readonly UiText _text;
    private readonly Dictionary<MeshId, Mesh> _meshes = new();
    private readonly Dictionary<int, Mesh> _rings = new();
    private readonly Dictionary<ModelDef, PreparedModel> _models = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, InstanceList> _dynamic = new();
    private readonly Dictionary<BatchKey, InstanceList> _merged = new();
    /// <summary>
    /// See-through props (those covering the player's hole), drawn after everything solid; each keeps its own parts so
    /// it can be drawn as one piece. Slots are reused from frame to frame; the first <see cref="_seeThroughCount"/> are
    /// this frame's.
    /// </summary>
    private readonly List<SeeThroughProp> _seeThrough = new();
    private int _seeThroughCount;
    // Farthest first, so nearer see-through props blend over farther ones.
    private static readonly Comparison<SeeThroughProp> _farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly InstanceList _shadows = new();
    private readonly InstanceList _single = new();
    private readonly InstanceList _caps = new();
    private PropCells _cells;
    // The world whose reported changes the cell cache follows, and the models looked at every frame.
    private World? _tracked;
    private int _trackedLoads = -1;
    private readonly List<ModelVisual> _walk = new();
    private readonly HashSet<ModelVisual> _walking = new(ReferenceEqualityComparer.Instance);
    private readonly List<ModelVisual> _subtree = new();
    private readonly PropCells.Builder _buildStatic;
    private Frustum _frustum;
    private Vector2 _fog;
    private readonly Vector4[] _openings = new Vector4[Shaders.MaxOpenings];
    private readonly List<GroundOpening> _openingList = new();
    // Kept from frame to frame, so the searches of a frame allocate nothing.
    private readonly List<GroundOpening> _openingsFound = new();
    private readonly List<Engine.Image> _images = new();
    private readonly HashSet<string> _warned = new();
    private Shader _lit, _shaft, _blob, _image, _ground, _depth;
    private Material _litMat, _shaftMat, _blobMat, _groundMat, _depthMat;
    private readonly List<BatchKey> _groundKeys = new();
    // The still ground cover painted into one picture (see GroundBake), and what it was painted from.
    private GroundBake _bake = new();
    private Shader _paintedGround, _coverColour;
    private Material _paintedGroundMat, _coverColourMat;
    private int _coverRectLoc;
    private int _paintedVersion = -1;
    private EColor _paintedColour;
    private readonly Dictionary<BatchKey, InstanceList> _cover = new();
    private readonly List<BatchKey> _coverKeys = new();
    private readonly Action _paintBand;
    private readonly Func<int, InstanceList> _boxSeenList;
    // The box with three of its faces, by which three (see BoxFacing).
    private readonly Mesh[] _boxSeen = new Mesh[8];

    private int _litMode;

    /// <summary>The side of a cell of still props, in metres.</summary>
    internal const float PropCellSize = 12f;

    public SceneRenderer(RenderSettings settings, Sprites sprites, UiText text)
    {
        _settings = settings;
        _sprites = sprites;
        _text = text;
        _cells = new PropCells(def => Prepare(def).Radius, PropCellSize);
        _paintBand = PaintBand;
        _boxSeenList = BoxSeenList;
        // The cache measured each prop's model (preparing it) when it noted the prop, so the builder only reads the
        // prepared models and can run for several cells at once.
        _buildStatic = (ModelDef model, in Matrix4x4 world, EColor tint, bool ground, bool shadow, Dictionary<BatchKey, InstanceList> buckets,
            InstanceList shadows) => AddModel(buckets, shadows, tint, Prepare(model), world, ground, shadow);
    }

    /// <summary>Static props in the cache, their cells, and the cells drawn by the last frame.</summary>
    public (int props, int cells, int visibleCells, int moving) CacheStats => (_cells.Count, _cells.CellCount, _cells.VisibleCells, _cells.MovingCount);
    /// <summary>Cells whose instance lists were rebuilt in the last frame (for the frame bench's log).</summary>
    public int LastRebuiltCells => _cells.RebuiltCells;

    /// <summary>Label boxes (in the view's pixels) that are left out: they would touch the HUD.</summary>
    public Func<Engine.Rect, bool>? LabelHidden { get; set; }
    private readonly List<WorldLabel> _labels = new();

    /// <summary>The camera used by the last frame (for picking and labels).</summary>
    public Camera3D LastCamera { get; private set; }
    public bool HasCamera { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastInstances { get; private set; }
    /// <summary>Vertices the last frame's instanced draws transformed.</summary>
    public long LastVertices { get; private set; }
    private long _vertices;
    /// <summary>CPU time the last frame spent gathering props (walking the scene, the cell cache, culling).</summary>
    public double LastCollectMs { get; private set; }

    /// <summary>
    /// Draws the still ground cover from one painting of it (true, the game's way) or layer by layer on the plane, as it
    /// was before the painting: kept to compare the two and for a machine that cannot paint it.
    /// </summary>
    public bool PaintGround { get; set; } = Environment.GetEnvironmentVariable(LayeredGroundVariable) != "1";
    /// <summary>Set to 1, the window draws the ground cover layer by layer (to compare pictures with the painted one).</summary>
    public const string LayeredGroundVariable = "SINKHOLE_GROUND_LAYERS";
    /// <summary>The painting of the ground cover in use by the last frame, if any.</summary>
    internal GroundBake Painting => _bake;

    public void Load()
    {
        _lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _shaft = LoadShader(Shaders.InstancedVertex, Shaders.ShaftFragment, "shaft");
        _blob = LoadShader(Shaders.InstancedVertex, Shaders.BlobFragment, "blob");
        _ground = LoadShader(Shaders.GroundVertex, Shaders.GroundFragment, "ground");
        _paintedGround = LoadShader(Shaders.PaintedGroundVertex, Shaders.PaintedGroundFragment, "painted ground");
        _coverColour = LoadShader(Shaders.InstancedVertex, Shaders.MottledCoverFragment, "mottled cover");
        _coverRectLoc = Raylib.GetShaderLocation(_paintedGround, "coverRect");
        // Made once, while the window opens: a city's painting then only draws into it.
        if (PaintGround && !_bake.Make()) Log.Warn("No texture for the ground cover's painting; it is drawn layer by layer.");
        _depth = LoadShader(Shaders.InstancedVertex, Shaders.DepthOnlyFragment, "depth");
        _image = Raylib.LoadShaderFromMemory(Shaders.WorldImageVertex, Shaders.WorldImageFragment);
        if (!Raylib.IsShaderValid(_image) || _image.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The world image shader did not compile; see the log above.");
        _litMat = MaterialFor(_lit);
        _shaftMat = MaterialFor(_shaft);
        _blobMat = MaterialFor(_blob);
        _groundMat = MaterialFor(_ground);
        _depthMat = MaterialFor(_depth);
        _paintedGroundMat = MaterialFor(_paintedGround);
        if (_bake.Made) _paintedGroundMat.Maps[(int)MaterialMapIndex.Albedo].Texture = _bake.Texture;
        _coverColourMat = MaterialFor(_coverColour);
        _litMode = Raylib.GetShaderLocation(_lit, "mode");

        // The props' shapes share their corners between faces: their shaders light each face from one corner.
        foreach (var id in (ReadOnlySpan<MeshId>)[MeshId.Box, MeshId.Cylinder, MeshId.Cone, MeshId.Sphere, MeshId.SphereFar,
                     MeshId.CylinderFar, MeshId.ConeFar, MeshId.Pyramid, MeshId.Wedge, MeshId.Disc])
            _meshes[id] = ShapeOf(new BatchKey(id, 0, false)).UploadSharedCorners();
        for (int f = 0; f < _boxSeen.Length; f++) _boxSeen[f] = MeshBuilder.BoxSeen(f).UploadSharedCorners();
        _meshes[MeshId.Shaft] = MeshBuilder.Shaft().Upload();
        _meshes[MeshId.Flat] = MeshBuilder.FlatQuad().Upload();
        _meshes[MeshId.Blob] = MeshBuilder.BlobDisc().Upload();
        // The same polygon as the shaft's top and the rim's inner edge, so the ground is left out exactly where they are.
        _meshes[MeshId.Cap] = MeshBuilder.Disc(MeshBuilder.OpeningSides).Upload();
    }

    /// <summary>The shape a key draws, built on the CPU.</summary>
    private static MeshBuilder ShapeOf(BatchKey key) => key.Mesh switch
    {
        MeshId.Box => MeshBuilder.Box(),
        MeshId.Cylinder => MeshBuilder.Cylinder(),
        MeshId.Cone => MeshBuilder.Cone(),
        MeshId.Sphere => MeshBuilder.Sphere(),
        // Coarse versions for props far enough to be a few pixels across (see FarDetailPixels).
        MeshId.SphereFar => MeshBuilder.Sphere(6, 4),
        MeshId.CylinderFar => MeshBuilder.Cylinder(6),
        MeshId.ConeFar => MeshBuilder.Cone(6),
        MeshId.Pyramid => MeshBuilder.Pyramid(),
        MeshId.Wedge => MeshBuilder.Wedge(),
        MeshId.Disc => MeshBuilder.Disc(),
        MeshId.Ring => MeshBuilder.Ring(key.RingInner / 100f),
        MeshId.BoxSeen => MeshBuilder.BoxSeen(key.Faces & 7),
        MeshId.Shaft => MeshBuilder.Shaft(),
        MeshId.Flat => MeshBuilder.FlatQuad(),
        MeshId.Blob => MeshBuilder.BlobDisc(),
        MeshId.Cap => MeshBuilder.Disc(MeshBuilder.OpeningSides),
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    /// <summary>
    /// Draws each kind of draw the scene uses once into the back buffer and clears it again (nothing is shown), so the
    /// graphics driver builds its programs for them now, while the scene is still loading, and not in the first frame.
    /// </summary>
    public void WarmGraphics()
    {
        var camera = new Camera3D(new Vector3(0f, 8f, -8f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        _fog = _settings.FogRange;
        SetLighting(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), EColor.White, new EColor(0.45f, 0.47f, 0.55f), EColor.White, camera.Position);
        Rlgl.SetClipPlanes(0.1f, 500f);
        Raylib.BeginMode3D(camera);
        Rlgl.SetCullFace(0);
        int calls = 0, instances = 0;
        _single.Clear();
        _single.Add(Instance(Matrix4x4.CreateScale(2f), EColor.White));
        SetMode(0);
        // Every mesh once: the rasteriser readies its vertex work per mesh as well.
        foreach (var mesh in _meshes.Values) DrawList(mesh, _litMat, _single, ref calls, ref instances);
        foreach (var mesh in _boxSeen) DrawList(mesh, _litMat, _single, ref calls, ref instances);
        DrawList(_meshes[MeshId.Box], _groundMat, _single, ref calls, ref instances);
        DrawList(_meshes[MeshId.Box], _coverColourMat, _single, ref calls, ref instances);
        DrawList(_meshes[MeshId.Shaft], _shaftMat, _single, ref calls, ref instances);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        DrawList(_meshes[MeshId.Cap], _depthMat, _single, ref calls, ref instances);
        // The openings' stencil passes (each stencil setting is a program of its own to the software rasteriser).
        GlStencil.Clear();
        Rlgl.DisableDepthMask();
        GlStencil.BeginMarking();
        DrawList(_meshes[MeshId.Cap], _depthMat, _single, ref calls, ref instances);
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        GlStencil.OnlyMarked();
        DrawList(_meshes[MeshId.Shaft], _shaftMat, _single, ref calls, ref instances);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        GlStencil.BeginUnmarking();
        DrawList(_meshes[MeshId.Cap], _depthMat, _single, ref calls, ref instances);
        GlStencil.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        DrawList(_meshes[MeshId.Flat], _groundMat, _single, ref calls, ref instances);
        DrawList(_meshes[MeshId.Flat], _paintedGroundMat, _single, ref calls, ref instances);
        DrawList(_meshes[MeshId.Flat], _coverColourMat, _single, ref calls, ref instances);
        SetMode(2);
        DrawList(MeshFor(new BatchKey(MeshId.Ring, (int)MathF.Round(RimInner * 100), false)), _litMat, _single, ref calls, ref instances);
        SetMode(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawList(_meshes[MeshId.Blob], _blobMat, _single, ref calls, ref instances);
        _single.Clear();
        _single.Add(Instance(Matrix4x4.CreateScale(2f), EColor.White, 0.5f));
        DrawList(_meshes[MeshId.Box], _litMat, _single, ref calls, ref instances);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        _single.Clear();
        _vertices = 0;
    }

    private static Shader LoadShader(string vs, string fs, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile; see the log above.");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    private static Material MaterialFor(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    private Mesh MeshFor(BatchKey key)
    {
        if (key.Mesh == MeshId.BoxSeen) return _boxSeen[key.Faces & 7];
        if (key.Mesh != MeshId.Ring) return _meshes[key.Mesh];
        if (!_rings.TryGetValue(key.RingInner, out var mesh))
        {
            mesh = ShapeOf(key).UploadSharedCorners();
            _rings[key.RingInner] = mesh;
        }
        return mesh;
    }

    // ---- model preparation ----

    private PreparedModel Prepare(ModelDef def)
    {
        if (_models.TryGetValue(def, out var pm)) return pm;
        return _models[def] = MakePrepared(def);
    }

    /// <summary>A model's parts as the renderer draws them (pure: the next city's cells are built with it on a worker).</summary>
    private static PreparedModel MakePrepared(ModelDef def)
    {
        PreparedModel pm;
        var parts = new List<PreparedPart>();
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float radius = 0f;
        foreach (var p in def.Parts)
        {
            if (p == null) continue;
            var id = p.Shape switch
            {
                Shape.Box => MeshId.Box,
                Shape.Cylinder => MeshId.Cylinder,
                Shape.Cone => MeshId.Cone,
                Shape.Sphere => MeshId.Sphere,
                Shape.Pyramid => MeshId.Pyramid,
                Shape.Wedge => MeshId.Wedge,
                Shape.Disc => MeshId.Disc,
                Shape.Ring => MeshId.Ring,
                _ => MeshId.Box,
            };
            int inner = id == MeshId.Ring ? (int)MathF.Round(Math.Clamp(p.Inner, 0f, 0.98f) * 100f) : 0;
            var local = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateRotationY(p.YawDegrees * MathUtil.Deg2Rad)
                        * Matrix4x4.CreateTranslation(p.Offset);
            parts.Add(new PreparedPart(new BatchKey(id, inner, false), local, p.Color));
            radius = MathF.Max(radius, p.Offset.Length() + p.Size.Length() * 0.5f);
            // Footprint of the part (rotated corners of its box).
            for (int cx = -1; cx <= 1; cx += 2)
                for (int cz = -1; cz <= 1; cz += 2)
                {
                    var c = Vector3.Transform(new Vector3(cx * 0.5f, 0, cz * 0.5f), local);
                    min = Vector2.Min(min, new(c.X, c.Z));
                    max = Vector2.Max(max, new(c.X, c.Z));
                }
        }
        if (parts.Count == 0) { min = max = Vector2.Zero; }
        pm = new PreparedModel { Parts = parts.ToArray(), FootCentre = (min + max) / 2, FootHalf = (max - min) / 2, Radius = radius };
        return pm;
    }

    private static Matrix4x4 Instance(in Matrix4x4 world, EColor c, float alpha = 1f)
    {
        var t = Matrix4x4.Transpose(world);
        t.M41 = c.R; t.M42 = c.G; t.M43 = c.B; t.M44 = alpha;
        return t;
    }

    private static InstanceList Bucket(Dictionary<BatchKey, InstanceList> map, BatchKey key)
    {
        if (!map.TryGetValue(key, out var list)) { list = new InstanceList(); map[key] = list; }
        return list;
    }

    private void AddModel(Dictionary<BatchKey, InstanceList> map, InstanceList shadows, EColor tint, PreparedModel pm,
        in Matrix4x4 world, bool ground, bool shadow, float alpha = 1f)
    {
        var lift = ground ? Matrix4x4.CreateTranslation(0, 0.01f, 0) : Matrix4x4.Identity;
        foreach (var part in pm.Parts)
        {
            var key = part.Key with { Ground = ground };
            var m = part.Local * world;
            if (ground)
            {
                m *= lift;
                key = key with { Level = (int)MathF.Round(Math.Clamp(m.M42, -1000f, 1000f) * 1000f) };
            }
            Bucket(map, key).Add(Instance(m, part.Color * tint, alpha));
        }
        if (shadow && pm.Parts.Length > 0)
        {
            var pos = world.Translation;
            if (pos.Y < -0.05f) return; // falling in: no shadow on the ground
            var sx = new Vector3(world.M11, world.M12, world.M13).Length();
            var sz = new Vector3(world.M31, world.M32, world.M33).Length();
            var centre = Vector3.Transform(new Vector3(pm.FootCentre.X, 0, pm.FootCentre.Y), world);
            float yaw = MathF.Atan2(world.M31, world.M33);
            float hx = MathF.Max(pm.FootHalf.X * sx, 0.05f) * 2.6f, hz = MathF.Max(pm.FootHalf.Y * sz, 0.05f) * 2.6f;
            var m = Matrix4x4.CreateScale(hx, 1, hz) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(centre.X, GroundCoverTop + 0.01f, centre.Z);
            shadows.Add(Instance(m, new EColor(_settings.BlobShadowOpacity, 0, 0)));
        }
    }

    // ---- frame ----

    /// <summary>
    /// Draws the 3D part of a frame through <paramref name="viewCamera"/> (default: the main camera) into a target of
    /// <paramref name="width"/> × <paramref name="height"/>, culling for that view. Returns false when there is no camera.
    /// </summary>
    public bool Draw(World world, int width, int height, ECamera? viewCamera = null)
    {
        var cam = viewCamera ?? ECamera.Main(world);
        HasCamera = cam != null;
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(143, 211, 255, 255));
            return false;
        }
        var node = cam.Node;
        var pos = node.Position;
        var fwd = node.Forward;
        var camera = ToRaylib(cam);
        LastCamera = camera;
        Raylib.ClearBackground(cam.Background.ToRl());
        GlStencil.Clear();

        var sun = world.FindObjectOfType<DirectionalLight>();
        Vector3 sunDir = sun != null ? Vector3.Normalize(sun.Node.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        EColor sunColor = sun != null ? sun.Color * new EColor(sun.Intensity, sun.Intensity, sun.Intensity) : EColor.White;
        EColor ambient = sun?.Ambient ?? new EColor(0.45f, 0.47f, 0.55f);

        CollectOpenings(world, pos + fwd * 20f);
        _fog = FogFor(Vector3.Distance(pos, GroundPointAhead(pos, fwd)));
        var palette = world.Find<Sinkhole.Game.City.CityPalette>(); // the city's own colours, when a city is being played
        SetLighting(sunDir, sunColor, ambient, palette?.Fog ?? cam.Background, pos);

        _frustum = CullFrustum(cam, width, height, _fog);
        var collectTimer = System.Diagnostics.Stopwatch.StartNew();
        CollectModels(world);
        LastCollectMs = collectTimer.Elapsed.TotalMilliseconds;
        var groundColour = palette?.Ground ?? _settings.GroundColor;
        bool painted = PaintGround && GroundPainted(groundColour);
        PaintAhead();

        BeginMirrored3D(cam, camera);
        Rlgl.SetCullFace(0); // the mirrored view turns the faces: cull the other side
        int calls = 0, instances = 0;

        // Props first; then the shafts under the openings and a cap over each opening that writes only depth, just
        // above the ground cover, so that the ground, its cover and the shadows drawn after it are left out there; then
        // the ground cover from the top layer down and the ground plane last, so the depth test skips what lies hidden.
        // Anything blended over the scene (a see-through prop) belongs after the ground and the rims;
        // the caps hide only what lies inside an opening below the ground cover's top.
        MergeBuckets(pos, camera.Position, camera.FovY, height, painted);
        SetMode(0);
        if (DrawPhases.Drawn(DrawPhase.Props))
            foreach (var (key, list) in _merged)
                if (!key.Ground && list.Count > 0) DrawList(MeshFor(key), _litMat, list, ref calls, ref instances);

        bool openings = _openingList.Count > 0 && DrawPhases.Drawn(DrawPhase.Openings);
        if (openings)
        {
            _caps.Clear();
            foreach (var o in _openingList)
            {
                var p = o.Node.Position;
                float d = 2f * o.WorldRadius;
                _caps.Add(Instance(Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(p.X, CapHeight, p.Z), EColor.White));
            }
            // A shaft shows only through its opening, yet its walls reach far down behind the ground to come: the caps
            // first mark where an opening is in sight (over the props drawn so far), and the shafts are shaded only there.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.DisableDepthMask();
            GlStencil.BeginMarking();
            DrawList(_meshes[MeshId.Cap], _depthMat, _caps, ref calls, ref instances);
            Rlgl.EnableDepthMask();
            Rlgl.ColorMask(true, true, true, true);
            GlStencil.OnlyMarked();

            _single.Clear();
            foreach (var o in _openingList)
            {
                var p = o.Node.Position; float r = o.WorldRadius;
                float depth = _settings.ShaftDepth + r * 2f;
                var shaftColor = EColor.Lerp(_settings.ShaftColor, o.RimColor, 0.12f);
                // The wall reaches up to the cap, so a look past the rim's inner edge meets the wall, not the cap's hole in the ground.
                _single.Add(Instance(Matrix4x4.CreateScale(r, depth, r) * Matrix4x4.CreateTranslation(p.X, CapHeight, p.Z), shaftColor));
            }
            DrawList(_meshes[MeshId.Shaft], _shaftMat, _single, ref calls, ref instances);

            // The caps again, writing depth only (and clearing their marks), so the ground is left out inside them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            GlStencil.BeginUnmarking();
            DrawList(_meshes[MeshId.Cap], _depthMat, _caps, ref calls, ref instances);
            GlStencil.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
        }

        _groundKeys.Clear();
        bool ground = DrawPhases.Drawn(DrawPhase.Ground);
        foreach (var (key, list) in _merged)
            if (key.Ground && list.Count > 0 && ground) _groundKeys.Add(key);
        _groundKeys.Sort((a, b) => b.Level.CompareTo(a.Level));
        foreach (var key in _groundKeys) DrawList(MeshFor(key), _groundMat, _merged[key], ref calls, ref instances);
        var look = GroundPointAhead(pos, fwd);
        _single.Clear();
        if (!ground) { }
        else if (painted)
        {
            // The painting's square from the painting (its mottling painted in), the plain ground round it as before.
            var inside = AddGroundCells(_single, look, _bake.Min, _bake.Metres, groundColour);
            DrawList(_meshes[MeshId.Flat], _groundMat, _single, ref calls, ref instances);
            if (inside is { } cell)
            {
                _single.Clear();
                _single.Add(cell);
                Raylib.SetShaderValue(_paintedGround, _coverRectLoc, _bake.Rect, ShaderUniformDataType.Vec4);
                DrawList(_meshes[MeshId.Flat], _paintedGroundMat, _single, ref calls, ref instances);
            }
        }
        else
        {
            _single.Add(Instance(Matrix4x4.CreateScale(4000, 1, 4000) * Matrix4x4.CreateTranslation(look.X, 0, look.Z), groundColour));
            DrawList(_meshes[MeshId.Flat], _groundMat, _single, ref calls, ref instances);
        }

        // The rims round the openings.
        if (openings)
        {
            _single.Clear();
            const float inner = RimInner;
            foreach (var o in _openingList)
            {
                var p = o.Node.Position; float r = o.WorldRadius;
                float pulse = Math.Clamp(o.Pulse, 0f, 1f);
                float outer = 2f * r / inner * (1f + 0.2f * pulse);
                _single.Add(Instance(Matrix4x4.CreateScale(outer, 1, outer) * Matrix4x4.CreateTranslation(p.X, GroundCoverTop + 0.03f, p.Z),
                    EColor.Lerp(o.RimColor, EColor.White, 0.4f * pulse)));
            }
            SetMode(2);
            DrawList(MeshFor(new BatchKey(MeshId.Ring, (int)MathF.Round(RimInner * 100), false)), _litMat, _single, ref calls, ref instances);
            SetMode(0);
        }

        // Soft shadows, blended, without writing depth.
        if (_shadows.Count > 0 && DrawPhases.Drawn(DrawPhase.Shadows))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            DrawList(_meshes[MeshId.Blob], _blobMat, _shadows, ref calls, ref instances);
            Rlgl.EnableDepthMask();
        }

        if (DrawPhases.Drawn(DrawPhase.Outlines)) DrawOutlines();
        if (DrawPhases.Drawn(DrawPhase.Images)) DrawWorldImages(world);
        if (DrawPhases.Drawn(DrawPhase.SeeThrough)) DrawSeeThrough(pos, ref calls, ref instances);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        LastDrawCalls = calls;
        LastVertices = _vertices;
        _vertices = 0;
        LastInstances = instances;

        if (DrawPhases.Drawn(DrawPhase.Labels)) DrawWorldLabels(world, cam, width, height);
        return true;
    }

    /// <summary>
    /// Props that cover the player's hole, each blended over the solid scene as one piece, the farthest first; then the
    /// rims that must stay visible, drawn faintly over whatever still stands in front of them.
    /// </summary>
    /// <remarks>
    /// A prop first lays down the depth of its nearest surfaces, then draws its colour only there: however many of its
    /// parts overlap on screen (the floors of a tipping tower, a roof over its walls), each pixel takes the prop's own
    /// colour once at its opacity, so the see-through is the same even tint over the whole prop.
    /// </remarks>
    private void DrawSeeThrough(Vector3 eye, ref int calls, ref int instances)
    {
        if (_seeThroughCount > 0)
        {
            // The slots in use are in no order of their own: they are sorted where they stand.
            for (int i = 0; i < _seeThroughCount; i++)
                _seeThrough[i].Distance = Vector3.DistanceSquared(_seeThrough[i].Centre, eye);
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_seeThrough)[.._seeThroughCount].Sort(_farFirst);
            Rlgl.DrawRenderBatchActive();
            SetMode(0);
            // The blend keeps the target opaque: a half of the split view is a target laid over the window afterwards.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            for (int i = 0; i < _seeThroughCount; i++)
            {
                var prop = _seeThrough[i];
                Rlgl.ColorMask(false, false, false, false);
                foreach (var (key, list) in prop.Parts)
                    if (list.Count > 0) DrawList(MeshFor(key), _litMat, list, ref calls, ref instances);
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableDepthMask();
                foreach (var (key, list) in prop.Parts)
                    if (list.Count > 0) DrawList(MeshFor(key), _litMat, list, ref calls, ref instances);
                Rlgl.EnableDepthMask();
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        _single.Clear();
        foreach (var o in _openingList)
        {
            if (!o.ShowThrough) continue;
            var p = o.Node.Position; float r = o.WorldRadius;
            float outer = 2f * r / RimInner;
            _single.Add(Instance(Matrix4x4.CreateScale(outer, 1, outer) * Matrix4x4.CreateTranslation(p.X, GroundCoverTop + 0.03f, p.Z), o.RimColor, 0.55f));
        }
        if (_single.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        SetMode(2);
        DrawList(MeshFor(new BatchKey(MeshId.Ring, (int)MathF.Round(RimInner * 100), false)), _litMat, _single, ref calls, ref instances);
        SetMode(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>The culling frustum of a view: the drawn view (mirroring x keeps the same volume), cut at the end of the fog.</summary>
    private static Frustum CullFrustum(ECamera cam, int width, int height, Vector2 fog)
    {
        var node = cam.Node;
        var pos = node.Position;
        float cullFar = MathF.Min(Math.Max(cam.Near + 1f, cam.Far), fog.Y + 10f);
        var view = Matrix4x4.CreateLookAt(pos, pos + node.Forward, node.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(cam.FieldOfView, 5f, 150f) * MathUtil.Deg2Rad, width / (float)Math.Max(1, height),
            Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1f, cullFar));
        return new Frustum(view * proj);
    }

    /// <summary>The frustum a frame through this camera culls with (the bench's limit draws the props inside it).</summary>
    internal Frustum ViewFrustum(ECamera cam, int width, int height)
    {
        var pos = cam.Node.Position;
        return CullFrustum(cam, width, height, FogFor(Vector3.Distance(pos, GroundPointAhead(pos, cam.Node.Forward))));
    }

    /// <summary>
    /// Splits the ground's 4 km square round <paramref name="look"/> into up to nine pieces: the painting's own, the whole
    /// metres inside its square (returned, none when out of sight), and the plain ground round it (into
    /// <paramref name="plain"/>), which also covers the sliver of the painting's plain margin outside those metres.
    /// Every edge lies on whole metres (half metres for the centres), so the pieces' shared corners come out of their
    /// transforms exactly the same and no crack opens between them.
    /// </summary>
    internal static Matrix4x4? AddGroundCells(InstanceList plain, Vector3 look, Vector2 paintedMin, float paintedMetres, EColor colour)
    {
        const float half = 2000f;
        float cx = MathF.Round(look.X), cz = MathF.Round(look.Z);
        Span<float> xs = stackalloc float[4], zs = stackalloc float[4];
        xs[0] = cx - half; xs[3] = cx + half;
        zs[0] = cz - half; zs[3] = cz + half;
        xs[1] = Math.Clamp(MathF.Ceiling(paintedMin.X), xs[0], xs[3]);
        xs[2] = Math.Clamp(MathF.Floor(paintedMin.X + paintedMetres), xs[1], xs[3]);
        zs[1] = Math.Clamp(MathF.Ceiling(paintedMin.Y), zs[0], zs[3]);
        zs[2] = Math.Clamp(MathF.Floor(paintedMin.Y + paintedMetres), zs[1], zs[3]);
        Matrix4x4? inside = null;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float w = xs[i + 1] - xs[i], d = zs[j + 1] - zs[j];
                if (w <= 0f || d <= 0f) continue;
                var m = Instance(Matrix4x4.CreateScale(w, 1, d) * Matrix4x4.CreateTranslation((xs[i] + xs[i + 1]) / 2f, 0, (zs[j] + zs[j + 1]) / 2f), colour);
                if (i == 1 && j == 1) inside = m;
                else plain.Add(m);
            }
        return inside;
    }

    /// <summary>The fog band for a camera this far from the ground point at the centre of the view.</summary>
    internal Vector2 FogFor(float lookDistance)
    {
        var f = _settings.FogRange;
        float d = float.IsFinite(lookDistance) ? MathF.Max(0f, lookDistance) : 0f;
        return new Vector2(MathF.Max(f.X, d * 2.5f), MathF.Max(f.Y, d * 6f));
    }

    private static Vector3 GroundPointAhead(Vector3 pos, Vector3 fwd)
    {
        if (fwd.Y < -0.05f)
        {
            float t = -pos.Y / fwd.Y;
            if (t < 2000f) return pos + fwd * t;
        }
        return pos + new Vector3(fwd.X, 0, fwd.Z) * 100f;
    }

    /// <summary>
    /// Keeps the painting of the still ground cover up to date with the cells and says whether the frame draws from it.
    /// When a cover prop came or went, or the ground's colour changed, a new painting begins; each frame paints one band
    /// of it and draws the cover layer by layer until the last band is in.
    /// </summary>
    private bool GroundPainted(EColor groundColour)
    {
        if (!_bake.Made) return false;
        if (_cells.GroundVersion != _paintedVersion || groundColour != _paintedColour)
        {
            _paintedVersion = _cells.GroundVersion;
            _paintedColour = groundColour;
            foreach (var l in _cover.Values) l.Clear();
            foreach (var cell in _cells.Cells)
                foreach (var (k, l) in cell.Buckets)
                    if (k.Ground && l.Count > 0) Bucket(_cover, k).AddRange(l);
            _coverKeys.Clear();
            foreach (var (k, l) in _cover)
                if (l.Count > 0) _coverKeys.Add(k);
            // Lowest layer first, each painted over the ones below it.
            _coverKeys.Sort((a, b) => a.Level.CompareTo(b.Level));
            if (GroundBake.Bounds(_cover.Values, out var min, out var max)) _bake.Begin(min, max, groundColour);
            else
            {
                _bake.Drop();
                return false;
            }
        }
        if (!_bake.Painting) return _bake.Ready;
        if (!_bake.Step(_paintBand))
        {
            if (_warned.Add("paint")) Log.Warn("The ground cover could not be painted; it is drawn layer by layer.");
            return false;
        }
        _vertices = 0;
        if (!_bake.Ready) return false;
        Log.Info($"Ground cover painted: {_bake.Density:0.#} texels a metre, {_bake.LastBakeMs:0.#} ms in {GroundBake.Bands} frames.");
        return true;
    }

    // The painting's plain ground under its cover: a quad over the whole painting, so the mottling is painted in too.
    private readonly InstanceList _bakeGround = new();

    private void PaintPlainGround(GroundBake bake, ref int calls, ref int instances)
    {
        _bakeGround.Clear();
        _bakeGround.Add(Instance(bake.GroundQuad, bake.Ground));
        DrawList(_meshes[MeshId.Flat], _coverColourMat, _bakeGround, ref calls, ref instances);
    }

    private void PaintBand()
    {
        int calls = 0, instances = 0;
        PaintPlainGround(_bake, ref calls, ref instances);
        foreach (var k in _coverKeys) DrawList(MeshFor(k), _coverColourMat, _cover[k], ref calls, ref instances);
    }

    private void DrawList(Mesh mesh, Material mat, InstanceList list, ref int calls, ref int instances)
    {
        if (list.Count == 0) return;
        fixed (Matrix4x4* p = list.Items) Raylib.DrawMeshInstanced(mesh, mat, p, list.Count);
        calls++;
        _vertices += (long)mesh.VertexCount * list.Count;
        instances += list.Count;
    }

    private void SetMode(int mode) => Raylib.SetShaderValue(_lit, _litMode, mode, ShaderUniformDataType.Int);

    private void CollectOpenings(World world, Vector3 focus)
    {
        _openingList.Clear();
        world.FindObjectsOfType(_openingsFound);
        foreach (var o in _openingsFound)
            if (o.Enabled && o.WorldRadius > 0.001f && float.IsFinite(o.WorldRadius)) _openingList.Add(o);
        if (_openingList.Count > Shaders.MaxOpenings)
        {
            if (_warned.Add("openings")) Log.Warn($"More than {Shaders.MaxOpenings} ground openings; drawing the nearest ones.");
            _openingList.Sort((a, b) => Dist(a).CompareTo(Dist(b)));
            _openingList.RemoveRange(Shaders.MaxOpenings, _openingList.Count - Shaders.MaxOpenings);
        }
        for (int i = 0; i < _openingList.Count; i++)
        {
            var p = _openingList[i].Node.Position;
            _openings[i] = new Vector4(p.X, p.Z, _openingList[i].WorldRadius, 0);
        }

        float Dist(GroundOpening o) => Vector2.DistanceSquared(new(o.Node.Position.X, o.Node.Position.Z), new(focus.X, focus.Z));
    }

    private void SetLighting(Vector3 sunDir, EColor sun, EColor ambient, EColor sky, Vector3 camPos)
    {
        SetV(_image, "openingCount", _openingList.Count);
        int loc = Raylib.GetShaderLocation(_image, "openings");
        if (loc >= 0) Raylib.SetShaderValueV(_image, loc, _openings, ShaderUniformDataType.Vec4, Shaders.MaxOpenings);
        // The props' shader and both ground shaders light and fog alike.
        foreach (var shader in (ReadOnlySpan<Shader>)[_lit, _ground, _paintedGround])
        {
            SetV(shader, "sunDir", sunDir);
            SetV(shader, "sunColor", new Vector3(sun.R, sun.G, sun.B));
            SetV(shader, "ambient", new Vector3(ambient.R, ambient.G, ambient.B));
            SetV(shader, "skyColor", new Vector3(sky.R, sky.G, sky.B));
            SetV(shader, "camPos", camPos);
            SetV(shader, "fogRange", _fog);
        }
    }

    private static void SetV(Shader s, string name, int v)
    {
        int loc = Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);
    }

    private static void SetV(Shader s, string name, Vector3 v)
    {
        int loc = Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    private static void SetV(Shader s, string name, Vector2 v)
    {
        int loc = Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Gathers the frame's props. The still ones wait in the cell cache, which follows the world's reported changes, so a
    /// frame looks only at the models that changed and at those it must look at every frame: models that are not still
    /// (holes, a prop tipping in until it settles), see-through ones, and any with a broken transform. The first frame in
    /// a world (or after another renderer read its changes) looks at every model once.
    /// </summary>
    /// <param name="followChanges">False looks at every model afresh without reading (or taking over) the world's
    /// reported changes: a check of what following them gathers.</param>
    private void CollectModels(World world, bool followChanges = true)
    {
        foreach (var l in _dynamic.Values) l.Clear();
        for (int i = 0; i < _seeThroughCount; i++)
            foreach (var l in _seeThrough[i].Parts.Values) l.Clear();
        _seeThroughCount = 0;
        _shadows.Clear();
        _cells.BeginFrame();
        var changes = world.VisualChanges;
        // A new scene replaced every model: the cache starts over rather than forgetting the old ones one by one.
        bool newScene = world.Scenes.LoadCount != _trackedLoads;
        _trackedLoads = world.Scenes.LoadCount;
        if (!followChanges || newScene || !ReferenceEquals(_tracked, world) || !changes.IsReader(this))
        {
            _walk.Clear();
            _walking.Clear();
            // The new scene's city had its cells built ahead: they are taken whole, and every prop they hold is looked at
            // below like the rest, so one that changed since (or left) is moved (or dropped) as usual.
            if (followChanges && TakeAhead(world) is { } ahead)
            {
                _cells = ahead.Cells;
                foreach (var v in ahead.Visuals) StartWalking(v);
            }
            else _cells.Clear();
            _tracked = followChanges ? world : null;
            if (followChanges) changes.Start(this);
            foreach (var v in world.FindObjectsOfType<ModelVisual>()) StartWalking(v);
        }
        else
        {
            var (visuals, nodes) = changes.Take();
            foreach (var v in visuals) StartWalking(v);
            foreach (var n in nodes)
            {
                if (n.IsDestroyed) continue;
                _subtree.Clear();
                n.GetComponentsInChildren(_subtree);
                foreach (var v in _subtree) StartWalking(v);
            }
        }
        // Walk in place, keeping the models that must be looked at again next frame.
        LastLooked = _walk.Count;
        int kept = 0;
        for (int i = 0; i < _walk.Count; i++)
        {
            var v = _walk[i];
            if (Look(v)) _walk[kept++] = v;
            else _walking.Remove(v);
        }
        _walk.RemoveRange(kept, _walk.Count - kept);
        _cells.EndFrame(_buildStatic);
    }

    /// <summary>Models the last gathering looked at (the rest waited in their cells).</summary>
    internal int LastLooked { get; private set; }


    // ---- the next city's cells, built ahead ----

    /// <summary>Cells built for a city before it was in any scene, with the props they hold.</summary>
    private sealed record AheadCells(Node Root, PropCells Cells, List<ModelVisual> Visuals, AheadModels Models, EColor? Ground,
        Dictionary<BatchKey, InstanceList> Cover, List<BatchKey> CoverKeys);

    // The next city's ground cover, painted ahead into a painting of its own, a band a frame while the board shows: the
    // scene that takes the cells takes the painting too, instead of drawing the cover layer by layer until it is painted.
    private GroundBake? _aheadBake;
    private AheadCells? _aheadPainting;
    private Action? _paintAheadBand;

    /// <summary>
    /// The models the cells built ahead were measured with: the worker's own until the renderer takes the cells, the
    /// renderer's from then on (its cell rebuilds read only models prepared when a prop was noted).
    /// </summary>
    private sealed class AheadModels
    {
        public readonly Dictionary<ModelDef, PreparedModel> Own = new(ReferenceEqualityComparer.Instance);
        public SceneRenderer? Taker;

        public PreparedModel Of(ModelDef def)
        {
            if (Taker != null) return Taker.Prepare(def);
            if (!Own.TryGetValue(def, out var pm)) Own[def] = pm = MakePrepared(def);
            return pm;
        }
    }

    private volatile AheadCells? _ahead;

    /// <summary>
    /// Builds the cells of a city that is in no scene yet (the next match's, built while the results board shows), on the
    /// calling thread: the first frame of the scene it goes into takes them instead of building every cell then. It reads
    /// only the detached tree, so it may run on a worker while this renderer draws; a later call replaces an earlier one.
    /// </summary>
    /// <param name="ground">The ground colour the city is drawn on, to paint its cover ahead (none: painted once it is in).</param>
    public void PrepareAhead(Node root, EColor? ground = null)
    {
        var models = new AheadModels();
        var visuals = root.GetComponentsInChildren<ModelVisual>();
        var cells = new PropCells(def => models.Of(def).Radius, PropCellSize);
        var noted = new List<ModelVisual>(visuals.Count);
        foreach (var v in visuals)
        {
            // What the first look in the scene would cache: the still, solid props with a sound transform.
            if (!v.Enabled || v.Model is not { } model || !v.IsStatic || v.Alpha < 0.995f) continue;
            var wm = v.Node.WorldMatrix;
            if (!IsFinite(wm)) continue;
            cells.Note(v, model, wm, v.Node.Version, v.IsGround, v.CastsBlobShadow && !v.IsGround);
            noted.Add(v);
        }
        cells.EndFrame((ModelDef model, in Matrix4x4 world, EColor tint, bool ground, bool shadow, Dictionary<BatchKey, InstanceList> buckets,
            InstanceList shadows) => AddModel(buckets, shadows, tint, models.Own[model], world, ground, shadow));
        // The cover as the painting takes it (see GroundPainted): every cell's ground lists, lowest layer first.
        var cover = new Dictionary<BatchKey, InstanceList>();
        foreach (var cell in cells.Cells)
            foreach (var (k, l) in cell.Buckets)
                if (k.Ground && l.Count > 0) Bucket(cover, k).AddRange(l);
        var coverKeys = cover.Keys.ToList();
        coverKeys.Sort((a, b) => a.Level.CompareTo(b.Level));
        _ahead = new AheadCells(root, cells, noted, models, ground, cover, coverKeys);
    }

    /// <summary>The cells built ahead when their city is the one <paramref name="world"/>'s new scene holds (else none).</summary>
    private AheadCells? TakeAhead(World world)
    {
        var ahead = _ahead;
        _ahead = null;
        var painted = _aheadPainting;
        _aheadPainting = null;
        if (ahead == null || !ReferenceEquals(ahead.Root.Scene, world.Scenes.Active) || ahead.Root.IsDestroyed) return null;
        foreach (var (def, pm) in ahead.Models.Own) _models.TryAdd(def, pm);
        ahead.Models.Taker = this;
        if (ReferenceEquals(painted, ahead) && _aheadBake is { Ready: true } next && ahead.Ground is { } colour)
        {
            // The two paintings change places: the old city's becomes the one the city after next is painted into.
            (_bake, _aheadBake) = (next, _bake);
            _paintedGroundMat.Maps[(int)MaterialMapIndex.Albedo].Texture = _bake.Texture;
            _paintedVersion = ahead.Cells.GroundVersion;
            _paintedColour = colour;
            Log.Info($"Ground cover painted ahead: {_bake.Density:0.#} texels a metre, {_bake.LastBakeMs:0.#} ms in {GroundBake.Bands} frames before the city came in.");
        }
        else _paintedVersion = -1; // another cache: its ground count says nothing about the painting
        return ahead;
    }

    /// <summary>Paints one band of the next city's cover ahead, when there is one to paint (between frames' drawing).</summary>
    private void PaintAhead()
    {
        if (!PaintGround || !_bake.Made || _ahead is not { Ground: { } colour } ahead) return;
        if (!ReferenceEquals(_aheadPainting, ahead))
        {
            _aheadBake ??= new GroundBake();
            if (!_aheadBake.Made && !_aheadBake.Make()) return;
            _aheadPainting = null;
            if (!GroundBake.Bounds(ahead.Cover.Values, out var min, out var max)) return;
            _aheadBake.Begin(min, max, colour);
            _aheadPainting = ahead;
            _paintAheadBand ??= () =>
            {
                int calls = 0, instances = 0;
                if (_aheadPainting is { } a && _aheadBake != null)
                {
                    PaintPlainGround(_aheadBake, ref calls, ref instances);
                    foreach (var k in a.CoverKeys) DrawList(MeshFor(k), _coverColourMat, a.Cover[k], ref calls, ref instances);
                }
            };
        }
        if (_aheadBake!.Painting && !_aheadBake.Step(_paintAheadBand!)) _aheadPainting = null;
    }

    /// <summary>
    /// Gathers the props of the scene as it stands without culling, drawing or touching the graphics: the start-up runs
    /// it on the scene's thread while the window opens, so the first frame finds the cells built; checks of the cache use
    /// it frame by frame.
    /// </summary>
    public void Gather(World world)
    {
        _frustum = default;
        CollectModels(world);
    }

    /// <summary>
    /// Gathers a frame without culling and returns every prop instance it would draw, from the cells and the moving
    /// and see-through lists, with every blob shadow (for checks).
    /// </summary>
    internal List<(string List, BatchKey Key, Matrix4x4 Instance)> GatherAll(World world, bool followChanges = true)
    {
        _frustum = default;
        CollectModels(world, followChanges);
        var all = new List<(string, BatchKey, Matrix4x4)>();
        void Add(string list, Dictionary<BatchKey, InstanceList> map)
        {
            foreach (var (k, l) in map)
                for (int i = 0; i < l.Count; i++) all.Add((list, k, l.Items[i]));
        }
        foreach (var cell in _cells.Cells)
        {
            Add("solid", cell.Buckets);
            for (int i = 0; i < cell.Shadows.Count; i++) all.Add(("shadow", default, cell.Shadows.Items[i]));
        }
        Add("solid", _dynamic);
        for (int i = 0; i < _seeThroughCount; i++) Add("seeThrough", _seeThrough[i].Parts);
        for (int i = 0; i < _shadows.Count; i++) all.Add(("shadow", default, _shadows.Items[i]));
        return all;
    }

    private SeeThroughProp NextSeeThrough(Vector3 centre)
    {
        if (_seeThroughCount == _seeThrough.Count) _seeThrough.Add(new SeeThroughProp());
        var prop = _seeThrough[_seeThroughCount++];
        prop.Centre = centre;
        return prop;
    }

    // ---- outlines of what fits ----

    private readonly HashSet<ModelVisual> _outlined = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ModelDef, (Vector3 Min, Vector3 Max)> _modelBoxes = new(ReferenceEqualityComparer.Instance);
    private readonly List<ModelVisual> _outlineGone = new();
    private static readonly RColor _outlineColor = new(255, 250, 205, 210);

    /// <summary>A light line round the box of every outlined model in view, drawn over the solid scene.</summary>
    private void DrawOutlines()
    {
        if (_outlined.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Span<Vector3> k = stackalloc Vector3[8];
        foreach (var v in _outlined)
        {
            if (v.IsDestroyed || !v.IsActiveAndEnabled || v.Model == null || !v.Outlined) { _outlineGone.Add(v); continue; }
            var wm = v.Node.WorldMatrix;
            if (!_modelBoxes.TryGetValue(v.Model, out var box)) _modelBoxes[v.Model] = box = ModelBox(v.Model);
            // A little larger than the model, so the line is not hidden in its faces.
            var c = (box.Min + box.Max) * 0.5f;
            var h = (box.Max - box.Min) * 0.5f * 1.06f + new Vector3(0.03f);
            if (!_frustum.Sphere(Vector3.Transform(c, wm), h.Length() * PropCells.MaxScale(wm))) continue;
            for (int i = 0; i < 8; i++)
                k[i] = Vector3.Transform(c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), wm);
            for (int i = 0; i < 8; i++)
                for (int bit = 1; bit < 8; bit <<= 1)
                    if ((i & bit) == 0) Raylib.DrawLine3D(k[i], k[i | bit], _outlineColor);
        }
        foreach (var v in _outlineGone) _outlined.Remove(v);
        _outlineGone.Clear();
        Rlgl.DrawRenderBatchActive();
    }

    private static (Vector3 Min, Vector3 Max) ModelBox(ModelDef m)
    {
        if (m.Parts.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Parts)
        {
            min = Vector3.Min(min, p.Offset - p.Size * 0.5f);
            max = Vector3.Max(max, p.Offset + p.Size * 0.5f);
        }
        return (min, max);
    }

    private void StartWalking(ModelVisual v)
    {
        if (_walking.Add(v)) _walk.Add(v);
    }

    /// <summary>
    /// Looks at one model this frame: gone ones leave the cache, still ones settle into (or stay in) their cell, the
    /// rest are drawn with the moving props. Returns true when the model must be looked at again next frame.
    /// </summary>
    private bool Look(ModelVisual v)
    {
        if (v.Outlined && v.IsActiveAndEnabled && v.Model != null) _outlined.Add(v); else if (_outlined.Count > 0) _outlined.Remove(v);
        if (!v.IsActiveAndEnabled || v.Model == null)
        {
            _cells.Forget(v);
            return false;
        }
        var node = v.Node;
        var wm = node.WorldMatrix;
        if (!IsFinite(wm))
        {
            if (_warned.Add("nan:" + node.Name)) Log.Warn($"Node {node.Name} has a broken transform; not drawn.");
            _cells.Forget(v);
            return true;
        }
        bool shadow = v.CastsBlobShadow && !v.IsGround;
        var pm = Prepare(v.Model);
        if (v.Alpha < 0.995f)
        {
            // Left out of the static cache while see-through; it comes back into its cell when solid again.
            _cells.Forget(v);
            if (v.Alpha > 0.003f && _frustum.Sphere(wm.Translation, pm.Radius * PropCells.MaxScale(wm) * 1.4f))
                AddModel(NextSeeThrough(wm.Translation).Parts, _shadows, v.Tint, pm, wm, v.IsGround, shadow, v.Alpha);
            return true;
        }
        if (v.IsStatic)
        {
            if (!_cells.Note(v, v.Model, wm, node.Version, v.IsGround, shadow)) return false; // in its cell
        }
        else _cells.Forget(v);
        if (_frustum.Sphere(wm.Translation, pm.Radius * PropCells.MaxScale(wm) * 1.4f))
            AddModel(_dynamic, _shadows, v.Tint, pm, wm, v.IsGround, shadow);
        return true;
    }

    /// <summary>Round props switch to their coarse meshes where one metre of radius is at most this many pixels on screen.</summary>
    internal const float FarDetailPixels = 6f;

    private void MergeBuckets(Vector3 eye, Vector3 drawnEye, float fovY, int height, bool groundPainted)
    {
        foreach (var l in _merged.Values) l.Clear();
        // Pixels per metre at distance d: (height / 2) / tan(fov / 2) / d.
        float pixelScale = height * 0.5f / MathF.Tan(fovY * 0.5f * MathUtil.Deg2Rad);
        _cells.CollectVisible(_frustum, _merged, _shadows, k => Bucket(_merged, k), eye, pixelScale / FarDetailPixels, pixelScale, groundPainted);
        foreach (var (k, l) in _dynamic) if (l.Count > 0) Bucket(_merged, k).AddRange(l);
        if (_merged.TryGetValue(new BatchKey(MeshId.Box, 0, false), out var boxes) && boxes.Count > 0)
            BoxFacing.Split(boxes, drawnEye, _boxSeenList);
    }

    private InstanceList BoxSeenList(int faces) => Bucket(_merged, new BatchKey(MeshId.BoxSeen, 0, false, 0, faces));

    /// <summary>
    /// Every prop part the last gathering holds inside <paramref name="frustum"/>, at its full mesh and solid, without
    /// ground cover or shadows: what the bench's instanced limit draws for the same frame.
    /// </summary>
    internal void PropsInView(in Frustum frustum, Func<BatchKey, InstanceList> bucket)
    {
        foreach (var cell in _cells.Cells)
        {
            if (cell.Entries.Count == 0 || !frustum.Box(cell.Min, cell.Max)) continue;
            foreach (var (k, l) in cell.Buckets)
                if (!k.Ground && l.Count > 0) bucket(k).AddRange(l);
        }
        foreach (var (k, l) in _dynamic)
            if (!k.Ground && l.Count > 0) bucket(k).AddRange(l);
        for (int i = 0; i < _seeThroughCount; i++)
            foreach (var (k, l) in _seeThrough[i].Parts)
                if (!k.Ground && l.Count > 0)
                {
                    var into = bucket(k);
                    for (int j = 0; j < l.Count; j++)
                    {
                        var m = l.Items[j];
                        m.M44 = 1f;
                        into.Add(m);
                    }
                }
    }

    /// <summary>
    /// The mesh the bench's limit renderer draws for a key: the whole shape with its corners shared between faces as the
    /// game's own meshes have them, so the limit does no more corner work than the game needs (uploaded when first asked
    /// for).
    /// </summary>
    internal Mesh MeshOf(BatchKey key)
    {
        if (!_plain.TryGetValue(key, out var mesh)) _plain[key] = mesh = ShapeOf(key with { Ground = false, Level = 0 }).UploadSharedCorners();
        return mesh;
    }

    private readonly Dictionary<BatchKey, Mesh> _plain = new();

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33);

    // ---- world images and labels ----

    private static bool UnderCanvas(Node n) => n.GetComponentInParent<UiCanvas>() != null;

    private void DrawWorldImages(World world)
    {
        world.FindObjectsOfType(_images);
        bool any = false;
        foreach (var img in _images)
        {
            if (!img.Enabled || img.Color.A <= 0.001f || UnderCanvas(img.Node)) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginShaderMode(_image);
                any = true;
            }
            var tex = _sprites.Get(img.Sprite ?? "white", _warned);
            var wm = img.Node.WorldMatrix;
            // A picture lying on the ground (a hole's marker) sits just above the streets and markings.
            if (MathF.Abs(wm.M42) < 0.25f) wm.M42 += GroundCoverTop;
            var c = img.Color.ToRl();
            Vector3 P(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), wm);
            var a = P(-0.5f, 0.5f); var b = P(0.5f, 0.5f); var d = P(0.5f, -0.5f); var e = P(-0.5f, -0.5f);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 1, 0);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawWorldLabels(World world, ECamera camera, int width, int height)
    {
        WorldLabels.Collect(world, camera, new Vector2(width, height), _labels, LabelHidden);
        foreach (var l in _labels)
            _text.DrawAligned(l.Text.Value, l.At, l.Pixels, l.Text.Align, l.Text.Color.ToRl(), outline: true);
    }

    /// <summary>
    /// Starts 3D drawing from the engine's camera. The game's coordinates are left-handed (yaw turns +z toward +x, which
    /// lies to the right of a camera looking along +z); raylib's view is right-handed, so x is mirrored on screen.
    /// </summary>
    public static void BeginMirrored3D(ECamera cam, Camera3D camera)
    {
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1f, cam.Far));
        Raylib.BeginMode3D(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Raylib's camera for the engine's camera node.</summary>
    public static Camera3D ToRaylib(ECamera cam)
    {
        var node = cam.Node;
        var pos = node.Position + (float.IsFinite(cam.ShakeOffset.X + cam.ShakeOffset.Y + cam.ShakeOffset.Z) ? cam.ShakeOffset : Vector3.Zero);
        return new Camera3D
        {
            Position = pos,
            Target = pos + node.Forward,
            Up = node.Up,
            FovY = Math.Clamp(cam.FieldOfView, 5f, 150f),
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Screen position of a world point in the mirrored view.</summary>
    public static Vector2 ToScreen(Vector3 p, Camera3D camera, int width, int height)
    {
        var s = Raylib.GetWorldToScreenEx(p, camera, width, height);
        return new Vector2(width - s.X, s.Y);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        foreach (var m in _rings.Values) Raylib.UnloadMesh(m);
        foreach (var m in _plain.Values) Raylib.UnloadMesh(m);
        _plain.Clear();
        for (int f = 0; f < _boxSeen.Length; f++)
            if (_boxSeen[f].VaoId != 0) Raylib.UnloadMesh(_boxSeen[f]);
        _meshes.Clear();
        _rings.Clear();
        if (_lit.Id != 0) Raylib.UnloadShader(_lit);
        if (_shaft.Id != 0) Raylib.UnloadShader(_shaft);
        if (_blob.Id != 0) Raylib.UnloadShader(_blob);
        if (_ground.Id != 0) Raylib.UnloadShader(_ground);
        if (_depth.Id != 0) Raylib.UnloadShader(_depth);
        if (_paintedGround.Id != 0) Raylib.UnloadShader(_paintedGround);
        if (_coverColour.Id != 0) Raylib.UnloadShader(_coverColour);
        _bake.Dispose();
        _aheadBake?.Dispose();
        if (_image.Id != 0) Raylib.UnloadShader(_image);
    }
}
