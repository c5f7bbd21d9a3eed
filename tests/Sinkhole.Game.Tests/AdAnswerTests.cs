using Sinkhole.Engine;
using Sinkhole.Game.Front;

namespace Sinkhole.Game.Tests;

/// <summary>What the advertisement stand-in answers the game's interstitial requests, through the real menus.</summary>
[Collection("game")]
public class AdAnswerTests
{
    [Theory]
    [InlineData(AdMode.NoFill, InterstitialAnswer.NoFill, AdCardKind.None)]
    [InlineData(AdMode.Cards, InterstitialAnswer.Shown, AdCardKind.Interstitial)]
    [InlineData(AdMode.Off, InterstitialAnswer.Off, AdCardKind.None)]
    public void Play_asks_for_an_interstitial_and_the_mode_decides_what_shows(AdMode mode, InterstitialAnswer answer, AdCardKind showing)
    {
        var f = Front.Create();
        f.World.Ads.Enabled = true;
        f.World.Ads.Mode = mode;
        f.Run(MainMenu.RollTime); // the menu rolls open before it can be pressed
        f.World.Click(f.F.PlayButton);
        Assert.Equal(answer, f.World.Ads.LastInterstitialAnswer);
        Assert.Equal("MainMenu.OpenSkill", f.World.Ads.LastInterstitialMoment);
        Assert.Equal(showing, f.World.Ads.Showing);
        Assert.True(f.F.Skills.Node.ActiveSelf); // the game goes on to the skill panel whatever the answer

        // The pacing slot was used alike with and without a card: the shop's request right after is paced out.
        f.World.Ads.Close();
        f.Hub.Skin!.ShowSkinPanel();
        Assert.Equal(mode == AdMode.Off ? InterstitialAnswer.Off : InterstitialAnswer.Paced, f.World.Ads.LastInterstitialAnswer);
        Assert.Equal("SkinManager.Shop.ShowSkinPanel", f.World.Ads.LastInterstitialMoment);
    }
}
