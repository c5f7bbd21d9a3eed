using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is its minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool IsEmpty => !(Width > 0 && Height > 0);

    /// <summary>The rectangle spanned by two corners in any order.</summary>
    public static Rect FromCorners(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Minimum edges inside, maximum edges outside, so neighbours never share a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The overlap of two rectangles (empty, with zero size, when they do not overlap).</summary>
    public Rect Intersect(Rect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Min(Max, o.Max);
        return new Rect(min.X, min.Y, MathF.Max(0, max.X - min.X), MathF.Max(0, max.Y - min.Y));
    }
}

/// <summary>
/// Where one UI node sits, as the layout computed it. Layout units are the canvas's own (the reference resolution's
/// units); the canvas space has its origin at the bottom-left corner of the screen and y up.
/// </summary>
public readonly struct UiPlacement
{
    public Node Node { get; init; }
    /// <summary>The root canvas the node is drawn on.</summary>
    public UiCanvas Canvas { get; init; }
    /// <summary>The node's rectangle in canvas space (layout units, y up), after every scale up the tree.</summary>
    public Rect LayoutRect { get; init; }
    /// <summary>The node's rectangle in its own local units, its pivot at the origin, before its own scale.</summary>
    public Rect LocalRect { get; init; }
    /// <summary>The node's pivot in canvas space.</summary>
    public Vector2 Origin { get; init; }
    /// <summary>Canvas units per local unit of the node (the product of the x and y scales up the tree; signs kept).</summary>
    public Vector2 Scale { get; init; }
    /// <summary>Product of the panel group alphas from the canvas down to this node.</summary>
    public float Alpha { get; init; }
    /// <summary>False when a panel group on the way lets clicks pass through.</summary>
    public bool BlocksInput { get; init; }
    /// <summary>False when a panel group on the way makes its buttons disabled.</summary>
    public bool Interactable { get; init; }
    /// <summary>Clipping window of an ancestor in canvas space, or null when nothing clips the node.</summary>
    public Rect? Clip { get; init; }
    /// <summary>Screen pixels per layout unit.</summary>
    public float CanvasScale { get; init; }
    public Vector2 ScreenSize { get; init; }
    /// <summary>Depth below the canvas node (the canvas node is 0).</summary>
    public int Depth { get; init; }

    /// <summary>The rectangle in screen pixels, y down, <see cref="Rect.X"/>/<see cref="Rect.Y"/> the top-left corner.</summary>
    public Rect ScreenRect => UiLayout.LayoutToScreen(LayoutRect, CanvasScale, ScreenSize);
    /// <summary>The clipping window in screen pixels, or null.</summary>
    public Rect? ScreenClip => Clip is { } c ? UiLayout.LayoutToScreen(c, CanvasScale, ScreenSize) : null;
    /// <summary>Visible: some alpha, a non-empty rectangle, and not clipped away entirely.</summary>
    public bool IsVisible => Alpha > 0 && !LayoutRect.IsEmpty && (Clip is not { } c || !c.Intersect(LayoutRect).IsEmpty);

    internal Rect? ChildClip { get; init; }
}

/// <summary>
/// Lays the UI out. Every node under a <see cref="UiCanvas"/> gets a rectangle inside its parent's rectangle:
/// a <see cref="UiRect"/> places it by anchors, pivot, anchored position and size delta; a node without one fills its
/// parent. On top of that a node's local position (x, y) moves its pivot in the parent's layout units, and its local
/// scale (x, y) scales it and everything below it about its pivot (roll panels tween the vertical scale).
/// Rotations are not part of the layout. The canvas's rectangle is the screen in layout units: with
/// <see cref="UiScaleMode.ScaleWithScreenHeight"/> the reference height maps to the screen height, with
/// <see cref="UiScaleMode.ConstantPixelSize"/> one unit is <see cref="UiCanvas.ScaleFactor"/> pixels.
/// A canvas inside another canvas counts as a plain node of the outer one.
/// When no screen size is given, the node's world input's screen size is used.
/// </summary>
public static class UiLayout
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    /// <summary>Screen pixels per layout unit on a canvas.</summary>
    public static float CanvasScale(UiCanvas canvas, Vector2 screenSize)
    {
        float s = canvas.ScaleMode switch
        {
            UiScaleMode.ScaleWithScreenHeight when canvas.ReferenceResolution.Y > 0 && screenSize.Y > 0
                => screenSize.Y / canvas.ReferenceResolution.Y,
            UiScaleMode.ConstantPixelSize when canvas.ScaleFactor > 0 => canvas.ScaleFactor,
            UiScaleMode.FitReference when canvas.ReferenceResolution.X > 0 && canvas.ReferenceResolution.Y > 0 && screenSize.X > 0 && screenSize.Y > 0
                => MathF.Max(canvas.MinScale, MathF.Min(screenSize.X / canvas.ReferenceResolution.X, screenSize.Y / canvas.ReferenceResolution.Y)),
            _ => 1f,
        };
        return float.IsFinite(s) && s > 0 ? s : 1f;
    }

    /// <summary>The canvas's size in layout units.</summary>
    public static Vector2 CanvasSize(UiCanvas canvas, Vector2 screenSize) =>
        Vector2.Max(Vector2.Zero, screenSize) / CanvasScale(canvas, screenSize);

    /// <summary>Canvas point (layout units, y up) to screen pixels (y down).</summary>
    public static Vector2 LayoutToScreen(Vector2 p, float canvasScale, Vector2 screenSize) =>
        new(p.X * canvasScale, screenSize.Y - p.Y * canvasScale);

    /// <summary>Screen pixels (y down) to a canvas point (layout units, y up).</summary>
    public static Vector2 ScreenToLayout(Vector2 pixels, float canvasScale, Vector2 screenSize) =>
        new(pixels.X / canvasScale, (screenSize.Y - pixels.Y) / canvasScale);

    public static Rect LayoutToScreen(Rect r, float canvasScale, Vector2 screenSize) =>
        new(r.X * canvasScale, screenSize.Y - r.YMax * canvasScale, r.Width * canvasScale, r.Height * canvasScale);

    /// <summary>The outermost canvas above or on the node, or null when the node is not UI.</summary>
    public static UiCanvas? RootCanvas(Node node)
    {
        UiCanvas? found = null;
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<UiCanvas>() is { } c) found = c;
        return found;
    }

    /// <summary>Lays out the chain from the root canvas down to the node; null when the node is not under a canvas.</summary>
    public static UiPlacement? Place(Node node, Vector2? screenSize = null)
    {
        var canvas = RootCanvas(node);
        if (canvas == null) return null;
        var screen = screenSize ?? ScreenOf(node);
        var chain = new List<Node>();
        for (var n = node; n != canvas.Node; n = n.Parent!) chain.Add(n);
        var p = Root(canvas, screen);
        for (int i = chain.Count - 1; i >= 0; i--) p = Child(p, chain[i]);
        return p;
    }

    /// <summary>The rectangle in canvas space (layout units, y up); empty when the node is not under a canvas.</summary>
    public static Rect LayoutRect(UiRect rect, Vector2? screenSize = null) =>
        rect.Node == null ? default : Place(rect.Node, screenSize)?.LayoutRect ?? default;

    /// <summary>The rectangle in screen pixels (y down, top-left corner); empty when the node is not under a canvas.</summary>
    public static Rect ScreenRect(UiRect rect, Vector2? screenSize = null) =>
        rect.Node == null ? default : ScreenRect(rect.Node, screenSize);

    public static Rect ScreenRect(Node node, Vector2? screenSize = null) => Place(node, screenSize)?.ScreenRect ?? default;

    /// <summary>Product of the enabled panel groups' alphas from the node up to the root.</summary>
    public static float EffectiveAlpha(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<PanelGroup>() is { Enabled: true } g) a *= g.Alpha;
        return a;
    }

    /// <summary>
    /// True when the node would be drawn: active, on an enabled canvas, with some alpha, a non-empty rectangle
    /// and not clipped away.
    /// </summary>
    public static bool IsVisible(Node node, Vector2? screenSize = null)
    {
        if (!node.ActiveInHierarchy) return false;
        var canvas = RootCanvas(node);
        if (canvas == null || !canvas.IsActiveAndEnabled) return false;
        return Place(node, screenSize) is { IsVisible: true };
    }

    public static bool IsVisible(UiRect rect, Vector2? screenSize = null) => rect.Node != null && IsVisible(rect.Node, screenSize);

    /// <summary>Active, enabled root canvases in drawing order: by sort order, then by creation.</summary>
    public static List<UiCanvas> Canvases(World world)
    {
        var list = new List<UiCanvas>();
        Canvases(world, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="Canvases(World)"/>, for the every-frame walks.</summary>
    public static void Canvases(World world, List<UiCanvas> into)
    {
        into.Clear();
        var found = _found ??= new List<UiCanvas>();
        world.FindObjectsOfType(found);
        foreach (var c in found)
            if (c.Enabled && RootCanvas(c.Node) == c) into.Add(c);
        found.Clear();
        // By sort order, keeping creation order among equals (an insertion sort is stable; there are a handful).
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].SortOrder > c.SortOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    // Scratch lists of the every-frame walk, one per thread (several worlds may run side by side).
    [ThreadStatic] private static List<UiCanvas>? _found;
    [ThreadStatic] private static List<UiCanvas>? _roots;

    /// <summary>Every active UI node of the world, in drawing order (later ones on top).</summary>
    public static List<UiPlacement> Collect(World world, Vector2? screenSize = null)
    {
        var list = new List<UiPlacement>();
        Collect(world, list, screenSize);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every active UI node in drawing order.</summary>
    public static void Collect(World world, List<UiPlacement> into, Vector2? screenSize = null)
    {
        into.Clear();
        var screen = screenSize ?? world.Input.ScreenSize;
        // Right after a scene swap, panels switched on for their set-up are left out until they have run it.
        bool fresh = world.Scenes.AwaitingSetUp;
        var roots = _roots ??= new List<UiCanvas>();
        Canvases(world, roots);
        foreach (var canvas in roots)
        {
            if (fresh && !IsSetUp(canvas.Node)) continue;
            var root = Root(canvas, screen);
            into.Add(root);
            Walk(root, into, fresh);
        }
        var onTop = world.Ui.Dialogs.DrawnOnTop();
        if (onTop.Count > 0) LiftDialogs(into, onTop);
    }

    /// <summary>
    /// Moves the subtrees of open modal dialogs to the end of the drawing order, in the order they were opened, so a
    /// dialog draws above every canvas (a purse or a HUD on a higher canvas included). Everything else keeps its order.
    /// </summary>
    private static void LiftDialogs(List<UiPlacement> list, List<UiDialog> dialogs)
    {
        var index = new Dictionary<Node, int>(dialogs.Count);
        for (int i = 0; i < dialogs.Count; i++) index[dialogs[i].Node] = i;
        var buckets = new List<UiPlacement>[dialogs.Count];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<UiPlacement>();
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            int owner = -1;
            for (var n = p.Node; n != null; n = n.Parent)
                if (index.TryGetValue(n, out int found)) { owner = found; break; }
            if (owner >= 0) buckets[owner].Add(p);
            else list[kept++] = p;
        }
        list.RemoveRange(kept, list.Count - kept);
        foreach (var b in buckets) list.AddRange(b);
    }

    /// <summary>True when <paramref name="node"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsUnder(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    private static void Walk(in UiPlacement parent, List<UiPlacement> into, bool fresh)
    {
        var children = parent.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed || (fresh && !IsSetUp(c))) continue;
            var p = Child(parent, c);
            into.Add(p);
            if (c.ChildCount > 0) Walk(p, into, fresh);
        }
    }

    /// <summary>
    /// False while a component of the node waits for its first-frame set-up: after a scene swap a panel switched on so
    /// that it can set itself up (and usually hide again) is neither drawn nor hit before it has done so, so a freshly
    /// loaded scene never shows a frame of unprepared panels.
    /// </summary>
    private static bool IsSetUp(Node n)
    {
        foreach (var comp in n.Components)
            if (comp.Enabled && !comp.IsStarted && !comp.IsDestroyed && HasOwnSetUp(comp.GetType())) return false;
        return true;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _ownSetUp = new();

    /// <summary>True when the component type has a first-frame set-up of its own (plain rectangles, images and texts do not).</summary>
    private static bool HasOwnSetUp(Type t) => _ownSetUp.GetOrAdd(t, static type =>
        type.GetMethod("OnStart", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.DeclaringType
            is { } declared && declared != typeof(Component));

    internal static Rect LocalRect(UiRect rect) =>
        rect.Node == null ? new Rect(-rect.Pivot.X * rect.SizeDelta.X, -rect.Pivot.Y * rect.SizeDelta.Y, rect.SizeDelta.X, rect.SizeDelta.Y)
            : LocalRectOf(rect.Node);

    /// <summary>The node's local rectangle; a node outside any canvas counts as the default screen in layout units.</summary>
    internal static Rect LocalRectOf(Node node)
    {
        if (Place(node) is { } p) return p.LocalRect;
        return new Rect(0, 0, DefaultScreenSize.X, DefaultScreenSize.Y);
    }

    private static Vector2 ScreenOf(Node node) => node.World?.Input.ScreenSize ?? DefaultScreenSize;

    private static UiPlacement Root(UiCanvas canvas, Vector2 screen)
    {
        float s = CanvasScale(canvas, screen);
        var size = CanvasSize(canvas, screen);
        var rect = new Rect(0, 0, size.X, size.Y);
        var g = canvas.Node.GetComponent<PanelGroup>();
        bool group = g is { Enabled: true };
        return new UiPlacement
        {
            Node = canvas.Node, Canvas = canvas, LayoutRect = rect, LocalRect = rect,
            Origin = Vector2.Zero, Scale = Vector2.One,
            Alpha = group ? g!.Alpha : 1f,
            BlocksInput = !group || g!.BlocksInput,
            Interactable = !group || g!.Interactable,
            Clip = null,
            ChildClip = canvas.Node.GetComponent<UiRect>() is { ClipsChildren: true } ? rect : null,
            CanvasScale = s, ScreenSize = screen, Depth = 0,
        };
    }

    private static UiPlacement Child(in UiPlacement parent, Node n)
    {
        var lp = new Vector2(n.LocalPosition.X, n.LocalPosition.Y);
        var ls = new Vector2(n.LocalScale.X, n.LocalScale.Y);
        var pr = parent.LocalRect;
        Vector2 pivotPos;
        Rect local;
        var r = n.GetComponent<UiRect>();
        if (r != null)
        {
            var amin = pr.Min + r.AnchorMin * pr.Size;
            var amax = pr.Min + r.AnchorMax * pr.Size;
            var size = amax - amin + r.SizeDelta;
            pivotPos = amin + (amax - amin) * r.Pivot + r.AnchoredPosition + lp;
            local = new Rect(-r.Pivot.X * size.X, -r.Pivot.Y * size.Y, size.X, size.Y);
        }
        else
        {
            pivotPos = lp;
            local = new Rect(pr.X - lp.X, pr.Y - lp.Y, pr.Width, pr.Height);
        }
        var origin = parent.Origin + parent.Scale * pivotPos;
        var scale = parent.Scale * ls;
        var layout = Rect.FromCorners(origin + scale * local.Min, origin + scale * local.Max);
        var g = n.GetComponent<PanelGroup>();
        bool group = g is { Enabled: true };
        var clip = parent.ChildClip;
        Rect? childClip = clip;
        if (r is { ClipsChildren: true }) childClip = clip is { } c ? c.Intersect(layout) : layout;
        return new UiPlacement
        {
            Node = n, Canvas = parent.Canvas, LayoutRect = layout, LocalRect = local,
            Origin = origin, Scale = scale,
            Alpha = parent.Alpha * (group ? g!.Alpha : 1f),
            BlocksInput = parent.BlocksInput && (!group || g!.BlocksInput),
            Interactable = parent.Interactable && (!group || g!.Interactable),
            Clip = clip, ChildClip = childClip,
            CanvasScale = parent.CanvasScale, ScreenSize = parent.ScreenSize, Depth = parent.Depth + 1,
        };
    }
}
