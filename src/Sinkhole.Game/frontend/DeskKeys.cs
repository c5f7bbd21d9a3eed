using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Front;

/// <summary>
/// The desktop's bottom line of keys: while two players share the screen each half shows its own player's keys, so the
/// one-player line (which would sit in one half and name the other player's keys) steps aside until the halves go.
/// Builds without the desktop line (phones) show neither.
/// </summary>
public class DeskKeys : Component
{
    public Node? desktopPanel;

    private bool _hidden;

    protected override void OnLateUpdate()
    {
        bool desk = desktopPanel is { IsDestroyed: false };
        var views = GameMenu.Instance is { IsDestroyed: false } menu ? menu.playerViews : Array.Empty<PlayerView>();
        bool split = false;
        foreach (var v in views)
        {
            split |= v.half is { ActiveInHierarchy: true };
            if (v.keysHint is { IsDestroyed: false } keys && keys.ActiveSelf != desk) keys.SetActive(desk);
        }
        if (!desk) return;
        if (split && desktopPanel!.ActiveSelf)
        {
            desktopPanel.SetActive(false);
            _hidden = true;
        }
        else if (!split && _hidden)
        {
            desktopPanel!.SetActive(true);
            _hidden = false;
        }
    }
}
