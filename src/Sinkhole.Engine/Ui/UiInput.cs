using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>What lies under a screen point: the top-most hit target and the controls that handle it.</summary>
public readonly record struct UiHit(Node Target, Button? Button, ScrollView? ScrollView, UiPlacement Placement);

/// <summary>
/// Where a UI node shows on screen and what a person pressing it would hit (<see cref="UiInput.Locate"/>).
/// </summary>
/// <param name="Node">The node looked for.</param>
/// <param name="ScreenRect">Its whole rectangle in screen pixels (y down); empty when it is inactive or not under an enabled canvas.</param>
/// <param name="Visible">The part of it inside the window and any clipping window; empty when none of it can be pressed.</param>
/// <param name="Hit">The top-most hit target at <see cref="Point"/>, or null (nothing there, nothing visible, or a card covers the window).</param>
public readonly record struct UiSpot(Node Node, Rect ScreenRect, Rect Visible, UiHit? Hit)
{
    /// <summary>Some of the node lies inside the window and is not clipped away.</summary>
    public bool OnScreen => !Visible.IsEmpty;

    /// <summary>Where a press goes: the middle of the visible part.</summary>
    public Vector2 Point => Visible.Center;

    /// <summary>
    /// A press at <see cref="Point"/> would be taken by this button: it is on screen, nothing drawn above it takes the
    /// pointer there, and it is interactable.
    /// </summary>
    public bool Reaches(Button button) => OnScreen && Hit is { Button: { } b } && b == button && button.IsInteractable;
}

/// <summary>
/// The world's pointer handling for the UI (<see cref="World.Ui"/>). At the start of every frame, before any
/// component's update, it reads <see cref="World.Input"/>, finds the top-most hit target under the pointer and drives
/// the controls: enter and leave, down and up, clicks and scroll drags.
/// <para>
/// Hit targets are enabled images with <see cref="Image.RaycastTarget"/>, enabled buttons (over their own rectangle)
/// and draggable scroll views. Canvases are searched from the highest sort order down, and within a canvas from the
/// last node in tree order back (later nodes draw on top). Inactive nodes, nodes under a panel group with alpha 0 or
/// with <see cref="PanelGroup.BlocksInput"/> false, and nodes outside a clipping window are passed through. The target
/// is handled by the nearest button and the nearest scroll view on its way up the tree; a target without a button
/// still swallows the pointer (a panel's background stops clicks reaching what is behind it).
/// </para>
/// A press on a button and a release over the same button delivers its click. Moving the pointer more than
/// <see cref="DragThreshold"/> pixels while pressing over a scroll view starts a drag, which takes the press from the
/// button (no click). Enter or Space clicks the selected button (the last one pressed) when <see cref="KeyboardSubmit"/>.
/// </summary>
public sealed partial class UiInput
{
    private readonly World _world;
    private readonly List<UiPlacement> _placements = new();
    private Vector2 _pressPosition;
    private ScrollView? _dragCandidate;

    internal UiInput(World world) { _world = world; }

    /// <summary>The open dialogs; the top one answers the back key, the top modal one takes all input.</summary>
    public DialogStack Dialogs { get; } = new();

    /// <summary>
    /// True while something covers the game and takes all pointer and key input: a card of the advertisement stand-in
    /// or a modal dialog. Steering and other game keys should rest then.
    /// </summary>
    public bool InputCaptured => _world.Ads.Showing != AdCardKind.None || Dialogs.TopModal != null;

    /// <summary>
    /// The back key's first stop: it closes the advertisement card on screen, or else runs the top open dialog's back
    /// action, and then takes the key so that nothing else sees it in this frame. Returns whether it took the key.
    /// </summary>
    public bool HandleBack()
    {
        var input = _world.Input;
        if (!input.BackPressed) return false;
        if (_world.Ads.Showing != AdCardKind.None)
        {
            input.Consume(Key.Escape);
            Log.Info($"Back key: closes the {_world.Ads.Showing} card.");
            _world.Ads.Close();
            return true;
        }
        if (Dialogs.TopTakingBack is { } top)
        {
            input.Consume(Key.Escape);
            Log.Info($"Back key: closes the dialog '{top}'.");
            top.Back();
            return true;
        }
        return false;
    }

    /// <summary>A hit target was under the pointer this frame (the game's joystick starts no drag then).</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>An interactable button or a draggable scroll view was under the pointer this frame.</summary>
    public bool PointerOverInteractable { get; private set; }
    /// <summary>The current (or last) pointer press started over a hit target.</summary>
    public bool PressStartedOverUi { get; private set; }
    /// <summary>The top-most hit target under the pointer this frame, or null.</summary>
    public Node? HoveredTarget { get; private set; }
    public Button? HoveredButton { get; private set; }
    /// <summary>The button the pointer went down on while it is still down.</summary>
    public Button? PressedButton { get; private set; }
    /// <summary>The last button pressed; Enter or Space clicks it.</summary>
    public Button? Selected { get; private set; }
    public ScrollView? DraggedScrollView { get; private set; }
    /// <summary>Pointer travel in pixels after which a press over a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    public bool KeyboardSubmit { get; set; } = true;
    /// <summary>Clicks delivered since the world started (diagnostics).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Makes a button the selected one (null clears the selection).</summary>
    public void Select(Button? button)
    {
        if (Selected == button) return;
        if (Selected != null) Selected.IsSelected = false;
        Selected = button;
        if (button != null) button.IsSelected = true;
    }

    /// <summary>The top-most hit target under a screen point (pixels, y down), or null.</summary>
    public UiHit? HitTest(Vector2 screenPoint)
    {
        UiLayout.Collect(_world, _placements, _world.Input.ScreenSize);
        return HitTestCollected(screenPoint);
    }

    private UiHit? HitTestCollected(Vector2 screenPoint)
    {
        // A card of the advertisement stand-in covers the whole window and takes the pointer itself.
        if (_world.Ads.Showing != AdCardKind.None) return null;
        for (int i = _placements.Count - 1; i >= 0; i--)
        {
            var p = _placements[i];
            if (!p.BlocksInput || p.Alpha <= 0) continue;
            var point = UiLayout.ScreenToLayout(screenPoint, p.CanvasScale, p.ScreenSize);
            if (!p.LayoutRect.Contains(point)) continue;
            if (p.Clip is { } clip && !clip.Contains(point)) continue;
            if (!IsTarget(p.Node)) continue;
            Button? button = null;
            ScrollView? scroll = null;
            for (var n = p.Node; n != null; n = n.Parent)
            {
                if (button == null && n.GetComponent<Button>() is { Enabled: true } b) button = b;
                if (scroll == null && n.GetComponent<ScrollView>() is { Enabled: true, Draggable: true } s) scroll = s;
                if (n == p.Canvas.Node) break;
            }
            return new UiHit(p.Node, button, scroll, p);
        }
        return null;
    }

    /// <summary>
    /// True when a click at the middle of the button would reach it: nothing drawn above it (an open dialog's veil, an
    /// advertisement card) takes the pointer there.
    /// </summary>
    public bool Receives(Button button)
    {
        if (!button.IsActiveAndEnabled) return false;
        var rect = UiLayout.ScreenRect(button.Node, _world.Input.ScreenSize);
        return HitTest(rect.Center) is { Button: { } b } && b == button;
    }

    /// <summary>
    /// Where a node shows on the current screen and what a press in the middle of its visible part would hit, as this
    /// frame's pointer handling would see it: the layout's rectangle, cut to the window and any clipping window, and the
    /// hit test at its centre. Tests and tools use it to press a control the way a person does, and to tell why a
    /// control cannot be pressed (covered, outside the window, hidden, of no size).
    /// </summary>
    public UiSpot Locate(Node node)
    {
        var screen = _world.Input.ScreenSize;
        Rect whole = default, visible = default;
        if (!node.IsDestroyed && node.ActiveInHierarchy && UiLayout.RootCanvas(node) is { IsActiveAndEnabled: true }
            && UiLayout.Place(node, screen) is { } p)
        {
            whole = p.ScreenRect;
            visible = whole.Intersect(new Rect(0, 0, screen.X, screen.Y));
            if (p.ScreenClip is { } clip) visible = visible.Intersect(clip);
        }
        var hit = visible.IsEmpty ? null : HitTest(visible.Center);
        return new UiSpot(node, whole, visible, hit);
    }

    private static bool IsTarget(Node n)
    {
        foreach (var c in n.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Image { RaycastTarget: true } || c is Button || c is ScrollView { Draggable: true }) return true;
        }
        return false;
    }

    /// <summary>Runs the frame's pointer handling; called by the world at the start of each frame.</summary>
    internal void Process()
    {
        var input = _world.Input;
        Forget();
        HandleBack();
        var hit = HitTest(input.Pointer);
        PointerOverUi = hit != null;
        HoveredTarget = hit?.Target;
        var button = hit?.Button;
        PointerOverInteractable = (button?.IsInteractable ?? false) || hit?.ScrollView != null;

        if (button != HoveredButton)
        {
            var old = HoveredButton;
            HoveredButton = button;
            old?.PointerExit();
            button?.PointerEnter();
        }

        if (input.PointerPressed)
        {
            PressStartedOverUi = PointerOverUi;
            _pressPosition = input.Pointer;
            _dragCandidate = hit?.ScrollView;
            if (button != null && button.IsInteractable)
            {
                PressedButton = button;
                Select(button);
                button.PointerDown();
            }
            else Select(null);
        }

        if ((input.PointerDown || input.PointerPressed) && _dragCandidate != null)
        {
            if (DraggedScrollView == null && Vector2.Distance(input.Pointer, _pressPosition) > DragThreshold
                && _dragCandidate.IsActiveAndEnabled)
            {
                DraggedScrollView = _dragCandidate;
                DraggedScrollView.BeginDrag(CanvasPoint(DraggedScrollView, _pressPosition));
                if (PressedButton != null)
                {
                    var b = PressedButton;
                    PressedButton = null;
                    b.PointerUp();
                }
            }
            DraggedScrollView?.Drag(CanvasPoint(DraggedScrollView, input.Pointer));
        }

        if (input.PointerReleased)
        {
            if (PressedButton != null)
            {
                var b = PressedButton;
                PressedButton = null;
                b.PointerUp();
                if (button == b && b.IsInteractable)
                {
                    ClickCount++;
                    b.PointerClick();
                }
            }
            DraggedScrollView?.EndDrag();
            DraggedScrollView = null;
            _dragCandidate = null;
        }

        Navigate();

        if (KeyboardSubmit && Selected is { } sel && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space))
            && sel.IsInteractable && Receives(sel))
        {
            ClickCount++;
            sel.PointerClick();
        }
    }

    /// <summary>Drops controls that went away (inactive, disabled or destroyed) since the last frame.</summary>
    private void Forget()
    {
        if (HoveredButton is { } h && !h.IsActiveAndEnabled) HoveredButton = null;
        if (PressedButton is { } p && !p.IsActiveAndEnabled) PressedButton = null;
        if (Selected is { } s && !s.IsActiveAndEnabled) Select(null);
        if (DraggedScrollView is { } d && !d.IsActiveAndEnabled) { d.EndDrag(); DraggedScrollView = null; }
        if (_dragCandidate is { } c && !c.IsActiveAndEnabled) _dragCandidate = null;
    }

    private Vector2 CanvasPoint(ScrollView view, Vector2 screenPoint)
    {
        var canvas = UiLayout.RootCanvas(view.Node);
        var screen = _world.Input.ScreenSize;
        float s = canvas != null ? UiLayout.CanvasScale(canvas, screen) : 1f;
        return UiLayout.ScreenToLayout(screenPoint, s, screen);
    }
}
