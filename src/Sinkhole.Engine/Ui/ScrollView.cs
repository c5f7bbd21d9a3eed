using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// A window (<see cref="Viewport"/>) onto a larger <see cref="Content"/> rectangle that scrolls inside it.
/// The normalised horizontal position is 0 when the content's left edge is at the window's left edge and 1 when its
/// right edge is at the window's right edge (vertically: 0 bottom edges meet, 1 top edges meet); setting it moves the
/// content at once by changing its anchored position. When the content is not larger than the window on an axis, the
/// position on that axis reads 0 (1 if the content sits left of / below the window) and setting it does nothing.
/// Once per frame in which the content or the window moved or changed size (checked after the frame's other work),
/// <see cref="OnValueChanged"/> reports the new normalised position (x, y).
/// The pointer drags the content along the enabled axes, within its bounds; with <see cref="Inertia"/> it glides on
/// after release, slowing by <see cref="DecelerationRate"/> per second. The window clips what is drawn and hit inside it.
/// </summary>
public sealed class ScrollView : Component
{
    private UiRect? _viewport;
    private bool _haveLast;
    private Rect _lastContent, _lastView;
    private Vector2 _dragStartPointer, _dragStartAnchored, _prevAnchored;
    private bool _warned;

    /// <summary>The scrolled rectangle, usually a child of the window.</summary>
    public UiRect? Content { get; set; }
    /// <summary>The window; the scroll view's own rectangle when not set.</summary>
    public UiRect? Viewport { get => _viewport ?? Node?.GetComponent<UiRect>(); set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    /// <summary>Whether the pointer can drag the content.</summary>
    public bool Draggable { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Glide speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    /// <summary>Raised with the normalised position (x, y) once per frame in which the content or window changed.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public float HorizontalNormalizedPosition
    {
        get => NormalizedOnAxis(0);
        set => SetNormalizedOnAxis(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedOnAxis(1);
        set => SetNormalizedOnAxis(1, value);
    }

    /// <summary>Both normalised positions, each 0..1; setting clamps each to 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(NormalizedOnAxis(0), NormalizedOnAxis(1));
        set { SetNormalizedOnAxis(0, value.X); SetNormalizedOnAxis(1, value.Y); }
    }

    protected override void OnCreated()
    {
        if (Viewport is { } v) v.ClipsChildren = true;
    }

    protected override void OnStart()
    {
        if (Rects() is { } r) { _lastContent = r.content; _lastView = r.view; _haveLast = true; }
    }

    protected override void OnUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (IsDragging)
        {
            if (dt > 0)
            {
                var scale = ParentScale();
                var moved = (Content.AnchoredPosition - _prevAnchored) * scale / dt;
                Velocity = Vector2.Lerp(Velocity, moved, MathF.Min(1f, dt * 10f));
            }
            _prevAnchored = Content.AnchoredPosition;
            return;
        }
        if (!Inertia || Velocity == Vector2.Zero || dt <= 0) return;
        Velocity *= MathF.Pow(MathUtil.Clamp(DecelerationRate, 0f, 1f), dt);
        if (Velocity.Length() < 1f) { Velocity = Vector2.Zero; return; }
        var step = Velocity * dt;
        if (!Horizontal) step.X = 0;
        if (!Vertical) step.Y = 0;
        MoveBy(step);
        var after = NormalizedPosition;
        // Stop at the ends.
        var v = Velocity;
        if (ClampAxis(0, after)) v.X = 0;
        if (ClampAxis(1, after)) v.Y = 0;
        Velocity = v;
    }

    protected override void OnLateUpdate()
    {
        if (Rects() is not { } r) return;
        if (_haveLast && r.content == _lastContent && r.view == _lastView) return;
        _lastContent = r.content;
        _lastView = r.view;
        _haveLast = true;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // ---- dragging, driven by UiInput (pointer in canvas units) ----

    internal void BeginDrag(Vector2 canvasPointer)
    {
        if (Content == null) return;
        IsDragging = true;
        Velocity = Vector2.Zero;
        _dragStartPointer = canvasPointer;
        _dragStartAnchored = Content.AnchoredPosition;
        _prevAnchored = Content.AnchoredPosition;
    }

    internal void Drag(Vector2 canvasPointer)
    {
        if (!IsDragging || Content == null) return;
        var delta = canvasPointer - _dragStartPointer;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var scale = ParentScale();
        var target = _dragStartAnchored + new Vector2(scale.X != 0 ? delta.X / scale.X : 0, scale.Y != 0 ? delta.Y / scale.Y : 0);
        Content.AnchoredPosition = target;
        // Keep the content inside its bounds.
        var p = NormalizedPosition;
        if (Horizontal && (p.X < 0 || p.X > 1)) SetNormalizedOnAxis(0, p.X);
        if (Vertical && (p.Y < 0 || p.Y > 1)) SetNormalizedOnAxis(1, p.Y);
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    // ---- geometry ----

    private (Rect content, Rect view)? Rects()
    {
        var content = Content;
        var view = Viewport;
        if (content?.Node == null || view?.Node == null || content.IsDestroyed || view.IsDestroyed)
        {
            if (!_warned) { _warned = true; Log.Warn($"ScrollView '{Node?.Name}' has no content or window rectangle."); }
            return null;
        }
        var screen = World.Input.ScreenSize;
        var c = UiLayout.Place(content.Node, screen);
        var v = UiLayout.Place(view.Node, screen);
        if (c == null || v == null)
        {
            if (!_warned) { _warned = true; Log.Warn($"ScrollView '{Node?.Name}' is not under a canvas."); }
            return null;
        }
        return (c.Value.LayoutRect, v.Value.LayoutRect);
    }

    private float NormalizedOnAxis(int axis)
    {
        if (Rects() is not { } r) return 0f;
        float cMin = axis == 0 ? r.content.XMin : r.content.YMin;
        float vMin = axis == 0 ? r.view.XMin : r.view.YMin;
        float hidden = axis == 0 ? r.content.Width - r.view.Width : r.content.Height - r.view.Height;
        if (hidden <= 1e-4f) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    private void SetNormalizedOnAxis(int axis, float value)
    {
        if (float.IsNaN(value))
        {
            Log.Warn($"ScrollView '{Node?.Name}': position NaN ignored.");
            return;
        }
        value = MathUtil.Clamp01(value);
        if (Content == null || Rects() is not { } r) return;
        float cMin = axis == 0 ? r.content.XMin : r.content.YMin;
        float vMin = axis == 0 ? r.view.XMin : r.view.YMin;
        float hidden = axis == 0 ? r.content.Width - r.view.Width : r.content.Height - r.view.Height;
        if (hidden <= 1e-4f) return;
        float wantMin = vMin - value * hidden;
        float delta = wantMin - cMin;
        MoveBy(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
    }

    /// <summary>Moves the content by a canvas-space offset.</summary>
    private void MoveBy(Vector2 canvasDelta)
    {
        if (Content == null) return;
        var scale = ParentScale();
        var d = new Vector2(scale.X != 0 ? canvasDelta.X / scale.X : 0, scale.Y != 0 ? canvasDelta.Y / scale.Y : 0);
        if (d != Vector2.Zero) Content.AnchoredPosition += d;
    }

    /// <summary>Canvas units per anchored-position unit of the content (its parent's scale).</summary>
    private Vector2 ParentScale()
    {
        var parent = Content?.Node?.Parent;
        if (parent == null) return Vector2.One;
        return UiLayout.Place(parent, World.Input.ScreenSize)?.Scale ?? Vector2.One;
    }

    private bool ClampAxis(int axis, Vector2 after)
    {
        float a = axis == 0 ? after.X : after.Y;
        if (a >= 0 && a <= 1) return false;
        SetNormalizedOnAxis(axis, a);
        return true;
    }
}
