using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>Primitive shapes the renderer knows how to draw.</summary>
public enum Shape
{
    /// <summary>Unit cube centred on the origin (size 1 on each axis).</summary>
    Box,
    /// <summary>Upright cylinder of diameter 1 and height 1, centred on the origin.</summary>
    Cylinder,
    /// <summary>Upright cone of base diameter 1 and height 1, base at y = -0.5.</summary>
    Cone,
    /// <summary>Sphere of diameter 1.</summary>
    Sphere,
    /// <summary>Four-sided pyramid (a roof), base 1 × 1 at y = -0.5, apex at +0.5.</summary>
    Pyramid,
    /// <summary>Gable roof: a triangular prism along x, base 1 × 1 at y = -0.5, ridge at +0.5.</summary>
    Wedge,
    /// <summary>Flat disc of diameter 1 lying in the xz plane.</summary>
    Disc,
    /// <summary>Flat ring (annulus) of outer diameter 1 and inner diameter <see cref="ModelPart.Inner"/>, in the xz plane.</summary>
    Ring,
}

/// <summary>One primitive of a model, in the model's local units.</summary>
public sealed record ModelPart(Shape Shape, Vector3 Offset, Vector3 Size, Color Color, float YawDegrees = 0f, float Inner = 0.8f);

/// <summary>A low-poly model as a list of coloured primitives; many props share one definition.</summary>
public sealed class ModelDef
{
    public ModelDef(string name, IReadOnlyList<ModelPart> parts) { Name = name; Parts = parts; }
    public string Name { get; }
    public IReadOnlyList<ModelPart> Parts { get; }
}

/// <summary>
/// Draws a model at the node's world transform.
/// Text and Image components outside any UiCanvas are drawn in the 3D world as well: a Text as a camera-facing label at
/// the node's position (FontSize in pixels at 720 p), an Image as a flat 1 × 1 quad in the node's local xz plane.
/// </summary>
public sealed class ModelVisual : Component
{
    private ModelDef? _model;
    private Color _tint = Color.White;
    private bool _isStatic, _castsBlobShadow = true, _isGround;
    private float _alpha = 1f;
    // The world this model last told of its changes (a node leaving its scene no longer knows it).
    private World? _reportsTo;

    public ModelDef? Model { get => _model; set { if (!ReferenceEquals(_model, value)) { _model = value; Changed(); } } }
    /// <summary>Multiplies every part's colour.</summary>
    public Color Tint { get => _tint; set { if (_tint != value) { _tint = value; Changed(); } } }
    /// <summary>Static props never move until they are eaten; the renderer may batch them.</summary>
    public bool IsStatic { get => _isStatic; set { if (_isStatic != value) { _isStatic = value; Changed(); } } }
    /// <summary>Draws a soft dark blob on the ground under the model.</summary>
    public bool CastsBlobShadow { get => _castsBlobShadow; set { if (_castsBlobShadow != value) { _castsBlobShadow = value; Changed(); } } }
    /// <summary>Flat ground cover (streets, grass, markings): like the ground, not drawn inside openings.</summary>
    public bool IsGround { get => _isGround; set { if (_isGround != value) { _isGround = value; Changed(); } } }
    /// <summary>Opacity: below 1 the model is drawn see-through, after everything solid.</summary>
    public float Alpha { get => _alpha; set { if (!_alpha.Equals(value)) { _alpha = value; Changed(); } } }
    /// <summary>Drawn with a light outline round its box (the game marks what the player's hole can swallow now).</summary>
    public bool Outlined { get => _outlined; set { if (_outlined != value) { _outlined = value; Changed(); } } }
    private bool _outlined;

    /// <summary>Round of <see cref="VisualChanges"/> in which this model was last queued.</summary>
    internal int QueuedRound;

    private void Changed() => (Node?.World ?? _reportsTo)?.VisualChanges.VisualChanged(this);

    protected override void OnEnabled()
    {
        _reportsTo = Node.World;
        Changed();
    }

    protected override void OnDisabled() => Changed();
}

/// <summary>
/// A round opening in the ground at the node's position: the renderer leaves the ground out inside it, draws a dark shaft
/// below it and a rim in <see cref="RimColor"/>. The world radius is <see cref="Radius"/> × the node's world x scale.
/// </summary>
public sealed class GroundOpening : Component
{
    public float Radius { get; set; } = 0.5f;
    public Color RimColor { get; set; } = Color.White;
    /// <summary>The rim is also drawn faintly over whatever stands in front of it, so it never disappears behind props.</summary>
    public bool ShowThrough { get; set; }
    /// <summary>0..1: the rim is drawn this much wider and brighter for a moment (a swallow, a warning).</summary>
    public float Pulse { get; set; }
    public float WorldRadius => Radius * (Node?.LossyScale.X ?? 1f);
}

/// <summary>The viewpoint. The main camera is the one the renderer uses.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 50f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color Background { get; set; } = Color.FromHex("#8fd3ff");
    public bool IsMain { get; set; } = true;
    /// <summary>Drawn offset from the node's position (a short shake); the node itself does not move.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The first active main camera of the world.</summary>
    public static Camera? Main(World world)
    {
        return world.FindObjectOfType<Camera>(static c => c.IsMain);
    }
}

/// <summary>A sun: light travels along the node's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.55f);
}
