namespace Sinkhole.Engine;

/// <summary>
/// Marks a node as a dialog: while its node is active it is open, and the most recently opened dialog is the top of
/// the world's dialog stack (<see cref="UiInput.Dialogs"/>). The back key (Escape, a gamepad's B) runs the top open
/// dialog's <see cref="OnBack"/> before anything else sees the key.
/// <para>
/// A <see cref="Modal"/> dialog is also drawn above every other UI element (in the order the modal dialogs were opened),
/// so its veil or card takes the pointer over everything below: nothing under it can be hovered, pressed or clicked,
/// and the Enter key only presses a button that a click would reach. While a modal dialog is open the game's own keys
/// (steering) rest (<see cref="UiInput.InputCaptured"/>). A dialog with a full-screen veil covers the whole window; one
/// without (a strip along an edge) covers only what it draws. A non-modal dialog (a screen the player can back out
/// of) only takes part in the back key's order.
/// </para>
/// <para>
/// To add a dialog: put this component on the dialog's root node (usually a full-screen veil with a card on it), give
/// it the back action (its close button's action), and show and hide the node as usual. Dialogs that fade out call
/// <see cref="MarkClosing"/> when the fade starts and <see cref="MarkOpen"/> when they open again while still active.
/// </para>
/// </summary>
public sealed class UiDialog : Component
{
    /// <summary>What the back key does while this dialog is on top; null hides the dialog's node.</summary>
    public Action? OnBack { get; set; }
    /// <summary>
    /// False while the dialog cannot go back (a lottery strip still turning): the back key then passes to the dialog
    /// below, or to the screen. Null always can.
    /// </summary>
    public Func<bool>? CanGoBack { get; set; }
    /// <summary>Drawn on top and taking all input while open.</summary>
    public bool Modal { get; set; } = true;
    /// <summary>A name for logs and checks.</summary>
    public string Title { get; set; } = "";

    /// <summary>Set by <see cref="MarkClosing"/> while a closing animation plays; a closing dialog neither takes input nor the back key.</summary>
    public bool IsClosing { get; private set; }
    /// <summary>Open: active and enabled, and not playing its closing animation.</summary>
    public bool IsOpen => IsActiveAndEnabled && !IsClosing;
    /// <summary>Open, and its back action would run now.</summary>
    public bool TakesBack => IsOpen && (CanGoBack?.Invoke() ?? true);
    internal long OpenedOrder { get; private set; }

    /// <summary>The dialog plays its closing animation: it lets go of input and of the back key until it opens again.</summary>
    public void MarkClosing() => IsClosing = true;

    /// <summary>The dialog opens again while its node is still active (an open that cancels a closing animation): it goes back on top.</summary>
    public void MarkOpen()
    {
        IsClosing = false;
        OpenedOrder = World.Ui.Dialogs.NextOpenOrder();
    }

    /// <summary>What the back key does to this dialog.</summary>
    public void Back()
    {
        if (OnBack != null) OnBack();
        else Node.SetActive(false);
    }

    protected override void OnEnabled()
    {
        MarkOpen();
        World.Ui.Dialogs.Add(this);
    }

    protected override void OnDisabled() => World.Ui.Dialogs.Remove(this);

    protected override void OnDestroyed() => World.Ui.Dialogs.Remove(this);

    public override string ToString() => Title.Length > 0 ? Title : Node?.Name ?? "dialog";
}

/// <summary>The open dialogs of a world, the most recently opened on top.</summary>
public sealed class DialogStack
{
    private readonly List<UiDialog> _all = new();
    private long _opened;

    /// <summary>Counts the openings in this world: a later one goes on top.</summary>
    internal long NextOpenOrder() => ++_opened;

    internal void Add(UiDialog d) { if (!_all.Contains(d)) _all.Add(d); }
    internal void Remove(UiDialog d) => _all.Remove(d);

    /// <summary>Open dialogs from the bottom to the top.</summary>
    public IReadOnlyList<UiDialog> Open
    {
        get
        {
            _all.RemoveAll(d => d.IsDestroyed || d.Node == null || d.Node.IsDestroyed);
            return _all.Where(d => d.IsOpen).OrderBy(d => d.OpenedOrder).ToList();
        }
    }

    /// <summary>The top open dialog, or null.</summary>
    public UiDialog? Top
    {
        get
        {
            UiDialog? best = null;
            foreach (var d in _all)
                if (d.IsOpen && !d.Node.IsDestroyed && (best == null || d.OpenedOrder > best.OpenedOrder)) best = d;
            return best;
        }
    }

    /// <summary>The top open dialog that takes the back key now, or null.</summary>
    public UiDialog? TopTakingBack
    {
        get
        {
            UiDialog? best = null;
            foreach (var d in _all)
                if (!d.Node.IsDestroyed && d.TakesBack && (best == null || d.OpenedOrder > best.OpenedOrder)) best = d;
            return best;
        }
    }

    /// <summary>The top open modal dialog, or null.</summary>
    public UiDialog? TopModal
    {
        get
        {
            UiDialog? best = null;
            foreach (var d in _all)
                if (d.Modal && d.IsOpen && !d.Node.IsDestroyed && (best == null || d.OpenedOrder > best.OpenedOrder)) best = d;
            return best;
        }
    }

    /// <summary>Open modal dialogs (closing ones included: they still draw on top while they go) by opening order.</summary>
    internal List<UiDialog> DrawnOnTop()
    {
        _onTop.Clear();
        foreach (var d in _all)
            if (d.Modal && d.IsActiveAndEnabled && !d.Node.IsDestroyed) _onTop.Add(d);
        if (_onTop.Count > 1) _onTop.Sort((a, b) => a.OpenedOrder.CompareTo(b.OpenedOrder));
        return _onTop;
    }

    private readonly List<UiDialog> _onTop = new();
}
