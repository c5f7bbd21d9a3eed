using Sinkhole.Engine;
using UniversalComponents;

namespace Sinkhole.Game.Front;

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
    private float _economyOpenSince = -1;

    public int Presses { get; private set; }

    protected override void OnUpdate()
    {
        if (DismissEconomyPanels()) return;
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

    /// <summary>
    /// The daily gift and the lucky spin's result open over everything; a player looks at them and closes them.
    /// Returns true while one of them is still up.
    /// </summary>
    private bool DismissEconomyPanels()
    {
        var hub = UniversalComponentsController.Instance;
        var signIn = hub?.SignIn;
        var gacha = hub?.Gacha;
        bool signInOpen = signIn != null && signIn.Node.ActiveInHierarchy;
        bool resultOpen = gacha?.RewardResultPanel is { ActiveInHierarchy: true };
        if (!signInOpen && !resultOpen) { _economyOpenSince = -1; return false; }
        if (_economyOpenSince < 0) _economyOpenSince = Time.Time;
        if (Time.Time - _economyOpenSince < 2.5f) return signInOpen;
        if (signInOpen) signIn!.CloseSignInPanel();
        if (resultOpen) gacha!.CloseGachaPanel();
        _economyOpenSince = -1;
        return false;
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
