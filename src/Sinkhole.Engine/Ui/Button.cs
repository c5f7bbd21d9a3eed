namespace Sinkhole.Engine;

/// <summary>The look states of a button.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A clickable control. The world's <see cref="UiInput"/> hit-tests the pointer against the button's rectangle and
/// drives it: the pointer entering and leaving it, going down on it and coming up again. A click is delivered when the
/// pointer comes up over the same button it went down on. The button tints its <see cref="TargetImage"/> (the
/// image on its own node unless set) with the colour of its state, fading over <see cref="FadeDuration"/> of real time.
/// The state is, in order of precedence: disabled (not interactable, or a panel group above is not), pressed (the
/// pointer went down on it and is still down), selected (the last control pressed, until another press elsewhere),
/// highlighted (the pointer is over it), normal.
/// Derived controls override the pointer hooks and call the base first.
/// </summary>
public class Button : Component
{
    private bool _interactable = true;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeT = 1f;
    private Image? _target;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Multiplies the state colour (brightens above 1).</summary>
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Seconds of real time for a change of state colour.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>The image tinted by the state; the image on the button's node when not set.</summary>
    public Image? TargetImage { get => _target ?? Node?.GetComponent<Image>(); set => _target = value; }

    /// <summary>Actions run on every click.</summary>
    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) { IsPointerDown = false; }
        }
    }

    /// <summary>Interactable itself, active and enabled, and no panel group above forbids it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_interactable || !IsActiveAndEnabled) return false;
            for (var n = Node; n != null; n = n.Parent)
                if (n.GetComponent<PanelGroup>() is { Enabled: true, Interactable: false }) return false;
            return true;
        }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool IsSelected { get; internal set; }

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The colour of a state, times <see cref="ColorMultiplier"/> (alpha kept in 0..1).</summary>
    public Color ColorFor(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        float m = ColorMultiplier;
        return new Color(c.R * m, c.G * m, c.B * m, MathUtil.Clamp01(c.A * m));
    }

    /// <summary>The colour of the current state.</summary>
    public Color CurrentColor => ColorFor(State);

    /// <summary>Runs the click actions now, as a click would, when the button is interactable. Returns whether it ran.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        OnPointerClick();
        return true;
    }

    // ---- pointer hooks, called by the world's UiInput ----

    /// <summary>The pointer came over the button.</summary>
    protected virtual void OnPointerEnter() => IsPointerInside = true;

    /// <summary>The pointer left the button (also while pressed; the press goes on).</summary>
    protected virtual void OnPointerExit() => IsPointerInside = false;

    /// <summary>The pointer went down on the button.</summary>
    protected virtual void OnPointerDown() => IsPointerDown = true;

    /// <summary>The pointer that went down on the button came up (over it or elsewhere), or a drag took the press over.</summary>
    protected virtual void OnPointerUp() => IsPointerDown = false;

    /// <summary>The pointer came up over the button it went down on: runs the click actions.</summary>
    protected virtual void OnPointerClick() => OnClick.Invoke();

    internal void PointerEnter() => SafeCall(OnPointerEnter, "pointer enter");
    internal void PointerExit() => SafeCall(OnPointerExit, "pointer exit");
    internal void PointerDown() => SafeCall(OnPointerDown, "pointer down");
    internal void PointerUp() => SafeCall(OnPointerUp, "pointer up");
    /// <summary>A click delivered by the pointer or the keyboard: it sounds, then runs the click actions.</summary>
    internal void PointerClick()
    {
        Node?.World?.Sfx.Play("click");
        SafeCall(OnPointerClick, "click");
    }

    // ---- look ----

    protected override void OnEnabled()
    {
        SnapColor();
    }

    protected override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        IsSelected = false;
    }

    protected override void OnUpdate()
    {
        var img = TargetImage;
        if (img == null) return;
        var target = CurrentColor;
        if (target != _fadeTo)
        {
            _fadeFrom = img.Tint;
            _fadeTo = target;
            _fadeT = 0f;
        }
        if (_fadeT < 1f)
        {
            float d = FadeDuration;
            _fadeT = d <= 0 ? 1f : MathF.Min(1f, _fadeT + Time.UnscaledDeltaTime / d);
            img.Tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeT);
        }
        else if (img.Tint != _fadeTo)
        {
            img.Tint = _fadeTo; // someone else changed the tint; the state colour wins
        }
    }

    /// <summary>Sets the tint to the current state's colour at once.</summary>
    public void SnapColor()
    {
        _fadeTo = CurrentColor;
        _fadeFrom = _fadeTo;
        _fadeT = 1f;
        if (TargetImage is { } img) img.Tint = _fadeTo;
    }
}
