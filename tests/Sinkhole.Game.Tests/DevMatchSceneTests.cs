/*
 * Boots complete game worlds with an autopilot player and checks where the daily gift appears: a
 * match scene loaded directly pays and records it with the panel kept shut, while the main menu
 * scene opens the panel. Both tests seed the purse through Boot's prefs hook before loading a
 * scene, then step frames and read the sign-in panel through the hub singleton.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Game.Tests;

/// <summary>The development scene that goes straight into a match: nothing opens over the running match.</summary>
[Collection("game")]
public sealed class DevMatchSceneTests
{
    private const float Frame = 1f / 60f;

    private static World Boot(Action<PreferenceStore>? prefs = null) => GameBoot.CreateWorld(new GameBootOptions
    {
        World = new WorldOptions { Seed = 3, RethrowErrors = true },
        Ads = false,
        GameType = 0,
        NamePlayer = true,
        Autopilot = true,
        Prefs = prefs,
    });

    [Fact]
    public void A_due_daily_gift_is_paid_and_recorded_but_never_shown_over_the_match()
    {
        var world = Boot(p => p.SetInt(SaveKeys.Gold.Name, 0)); // the first reward is due at once
        world.Scenes.LoadNow(GameScenes.Match);
        var hub = UniversalComponentsController.Instance!;
        // Two seconds are checked frame by frame, so a panel that opens late or flashes up briefly
        // is caught too.
        for (int i = 0; i < 120; i++)
        {
            world.Step(Frame);
            Assert.False(hub.SignIn!.Node.ActiveInHierarchy, $"the daily gift shows after frame {i + 1}");
        }
        // The purse was seeded with 0, so it equals the first rung.
        Assert.Equal(SignInManager.Ladder[0], world.Prefs.GetInt(SaveKeys.Gold.Name));
        Assert.Equal(1, SaveKeys.NextRewardDay.GetInt(world.Prefs));
        Assert.False(hub.SignIn!.CanGetSignInReward());
    }

    [Fact]
    public void The_daily_gift_still_opens_over_the_main_menu()
    {
        var world = Boot(p => p.SetInt(SaveKeys.Gold.Name, 0));
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 10; i++) world.Step(Frame);
        Assert.True(UniversalComponentsController.Instance!.SignIn!.Node.ActiveInHierarchy);
        Assert.Equal(1, SaveKeys.NextRewardDay.GetInt(world.Prefs));
    }
}
