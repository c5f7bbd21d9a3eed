using Sinkhole.Engine;

/// <summary>
/// Plays the menus for demo runs: whenever one of its buttons can be pressed, it waits a moment (as a player would look
/// at the screen) and presses it through the UI. Buttons earlier in the list win when several can be pressed at once.
/// </summary>
public class MenuAutopilot : Component
{
    public Button?[] buttons = Array.Empty<Button?>();
    /// <summary>Seconds to wait before pressing each button (same index); <see cref="pause"/> where missing.</summary>
    public float[] pauses = Array.Empty<float>();
    public float pause = 1.2f;

    private Button? _ready;
    private float _since;

    public int Presses { get; private set; }

    protected override void OnUpdate()
    {
        int index = -1;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b != null && !b.IsDestroyed && b.IsInteractable && FullyShown(b.Node)) { index = i; break; }
        }
        var ready = index >= 0 ? buttons[index] : null;
        if (ready != _ready)
        {
            _ready = ready;
            _since = Time.Time;
            return;
        }
        if (ready == null) return;
        float wait = index < pauses.Length ? pauses[index] : pause;
        if (Time.Time - _since < wait) return;
        _ready = null;
        Presses++;
        ready.Click();
    }

    /// <summary>No roll or fade above the button is still under way (the button's own pulse does not count).</summary>
    private static bool FullyShown(Node node)
    {
        if (node.GetComponent<PanelGroup>() is { Enabled: true, Alpha: < 0.999f }) return false;
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.LocalScale.Y < 0.999f) return false;
            if (n.GetComponent<PanelGroup>() is { Enabled: true } g && g.Alpha < 0.999f) return false;
        }
        return true;
    }
}
