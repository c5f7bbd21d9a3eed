using Sinkhole.Engine;

namespace UniversalComponents;

/// <summary>
/// After a scene load the hub's lottery card from the last match is put away (its prize is already paid); a spin still
/// turning is left to finish.
/// </summary>
public class EconomyPanelsOnLoad : Component
{
    private int _loads = -1;

    protected override void OnUpdate()
    {
        int now = World.Scenes.LoadCount;
        if (_loads < 0) { _loads = now; return; }
        if (now == _loads) return;
        _loads = now;
        var gacha = Node.GetComponent<UniversalComponentsController>()?.Gacha;
        if (gacha != null && gacha.Node.ActiveSelf && !gacha.IsSpinning) gacha.CloseGachaPanel();
    }
}
