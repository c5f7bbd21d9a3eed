using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>The game scene's start-up step: the ad service's hand-over panel and its log overlay go away.</summary>
public class GameScene : Component
{
    protected override void OnStart()
    {
        World.Ads.HideLoadingPanel();
        World.Ads.SetLogOverlay(false);
    }
}
