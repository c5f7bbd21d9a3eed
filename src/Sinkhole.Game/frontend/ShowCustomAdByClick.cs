using Sinkhole.Engine;

namespace Sinkhole.Game.Front;

/// <summary>Put on any control that should offer an advertisement: pressing it sends an interstitial request.</summary>
public class ShowCustomAdByClick : Component
{
    public void ShowCustomAd() => World.Ads.RequestInterstitial();
}
