using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>The look of one kind of off-screen arrow.</summary>
public sealed record IndicatorStyle(Color Color, string Sprite = "arrow", float Size = 44f);

/// <summary>Where a target's arrow goes this frame.</summary>
/// <param name="Target">The node the arrow points at.</param>
/// <param name="StyleId">The style id it was added with.</param>
/// <param name="Style">The style of that id.</param>
/// <param name="OnScreen">The target is inside the view; no arrow is drawn.</param>
/// <param name="ScreenPosition">For an off-screen target, the arrow's centre on the screen edge (pixels, y down);
/// for an on-screen target, its projected position.</param>
/// <param name="AngleDegrees">Direction the arrow points, counter-clockwise from screen right (0 right, 90 up, 180 left).</param>
public readonly record struct IndicatorPlacement(Node Target, int StyleId, IndicatorStyle? Style, bool OnScreen,
    Vector2 ScreenPosition, float AngleDegrees);

/// <summary>
/// Arrows on the screen edge toward targets that are off screen, one style (colour) per style id.
/// The component's node is the indicator layer: hiding it hides every arrow. The renderer asks <see cref="Compute(Matrix4x4, Vector2)"/>
/// each frame with the main camera's view-projection and draws the off-screen entries.
/// </summary>
public sealed class OffScreenIndicator : Component
{
    private readonly List<(Node target, int style)> _targets = new();

    /// <summary>The configured styles; a style id is an index into this list.</summary>
    public List<IndicatorStyle> Styles { get; } = new();
    /// <summary>Distance of an arrow's centre from the screen edge, in pixels.</summary>
    public float EdgeMargin { get; set; } = 40f;

    public int Count => _targets.Count;
    public IEnumerable<(Node Target, int StyleId)> Targets => _targets.Select(t => (t.target, t.style));

    /// <summary>Adds (or restyles) the arrow of a target. An unknown style id is logged and adds nothing.</summary>
    public bool AddIndicator(Node? target, int styleId)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Warn("OffScreenIndicator: no target to point at.");
            return false;
        }
        if (styleId < 0 || styleId >= Styles.Count)
        {
            Log.Warn($"OffScreenIndicator: style id {styleId} is not configured ({Styles.Count} styles); no arrow for '{target.Name}'.");
            return false;
        }
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].target == target) { _targets[i] = (target, styleId); return true; }
        _targets.Add((target, styleId));
        return true;
    }

    /// <summary>Removes the arrow of a target; false when it had none.</summary>
    public bool RemoveIndicator(Node? target)
    {
        if (target == null) return false;
        return _targets.RemoveAll(t => t.target == target) > 0;
    }

    public bool HasIndicator(Node target) => _targets.Any(t => t.target == target);

    /// <summary>
    /// Places the arrows of every live, active target. Destroyed targets are dropped; inactive ones get no arrow.
    /// </summary>
    public List<IndicatorPlacement> Compute(Matrix4x4 viewProjection, Vector2 screenSize)
    {
        var list = new List<IndicatorPlacement>(_targets.Count);
        Compute(viewProjection, screenSize, list);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> (cleared first) with what <see cref="Compute(Matrix4x4, Vector2)"/> returns, for the every-frame draw.</summary>
    public void Compute(Matrix4x4 viewProjection, Vector2 screenSize, List<IndicatorPlacement> list)
    {
        list.Clear();
        _targets.RemoveAll(static t => t.target.IsDestroyed);
        foreach (var (target, style) in _targets)
        {
            if (!target.ActiveInHierarchy) continue;
            var (on, pos, angle) = Locate(target.Position, viewProjection, screenSize, EdgeMargin);
            list.Add(new IndicatorPlacement(target, style, style < Styles.Count ? Styles[style] : null, on, pos, angle));
        }
    }

    /// <summary>
    /// Whether a world point is on screen and, when it is not, where its arrow sits on the screen edge and which way
    /// it points. The view-projection maps a row vector (x, y, z, 1) to clip space (System.Numerics convention);
    /// a point is on screen when it lies in front of the camera (w &gt; 0) within the unit square of normalised
    /// coordinates. Points behind the camera point the way they lie to the camera's side.
    /// </summary>
    public static (bool onScreen, Vector2 position, float angleDegrees) Locate(Vector3 worldPoint, Matrix4x4 viewProjection,
        Vector2 screenSize, float edgeMargin = 40f)
    {
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), viewProjection);
        var half = screenSize * 0.5f;
        if (clip.W > 1e-6f)
        {
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            if (MathF.Abs(nx) <= 1f && MathF.Abs(ny) <= 1f)
                return (true, new Vector2(half.X * (1 + nx), half.Y * (1 - ny)), 0f);
        }
        // Direction from the screen centre in pixels (y up). Behind the camera the clip x, y keep the side the point
        // lies on, where dividing by a negative w would flip them.
        var dir = new Vector2(clip.X * half.X, clip.Y * half.Y);
        if (clip.W > 1e-6f) dir /= clip.W;
        if (dir.LengthSquared() < 1e-12f) dir = new Vector2(0, -1); // straight behind: bottom edge
        var box = Vector2.Max(Vector2.Zero, half - new Vector2(edgeMargin));
        float tx = MathF.Abs(dir.X) > 1e-9f ? box.X / MathF.Abs(dir.X) : float.PositiveInfinity;
        float ty = MathF.Abs(dir.Y) > 1e-9f ? box.Y / MathF.Abs(dir.Y) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        var edge = dir * t;
        float angle = MathUtil.WrapDegrees(MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg);
        return (false, new Vector2(half.X + edge.X, half.Y - edge.Y), angle);
    }
}

/// <summary>
/// Camera matrices in the System.Numerics convention (row vectors). The game's coordinates are left-handed (yaw turns
/// +z toward +x, and +x lies to the right of a camera looking along +z), so the projection mirrors x after the
/// right-handed look-at: world +x ends up on the right of the screen, exactly as the window shows it.
/// </summary>
public static class CameraMath
{
    private static readonly Matrix4x4 _mirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>View matrix of a camera node: it looks along its forward axis with its up axis up.</summary>
    public static Matrix4x4 View(Node cameraNode)
    {
        var pos = cameraNode.Position;
        return Matrix4x4.CreateLookAt(pos, pos + cameraNode.Forward, cameraNode.Up);
    }

    /// <summary>Perspective projection with the camera's vertical field of view, x mirrored (see the class).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float fov = MathUtil.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        float near = MathF.Max(1e-3f, camera.Near);
        float far = MathF.Max(near + 1e-3f, camera.Far);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect > 0 && float.IsFinite(aspect) ? aspect : 1f, near, far) * _mirrorX;
    }

    public static Matrix4x4 ViewProjection(Camera camera, Vector2 screenSize) =>
        View(camera.Node) * Projection(camera, screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f);

    /// <summary>A world point in screen pixels (y down); null when it lies behind the camera.</summary>
    public static Vector2? WorldToScreen(Vector3 worldPoint, Matrix4x4 viewProjection, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), viewProjection);
        if (clip.W <= 1e-6f) return null;
        return new Vector2(screenSize.X * 0.5f * (1 + clip.X / clip.W), screenSize.Y * 0.5f * (1 - clip.Y / clip.W));
    }
}
