using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests;

/// <summary>The front end of two players on one screen: the main menu's switch and player 2's skin on the skill panel.</summary>
[Collection("game")]
public sealed class DuoFrontTests
{
    private static PlayersSwitch Switch(Front f) => f.F.PlayersButton.Node.GetComponent<PlayersSwitch>()!;
    private static string Caption(Front f) => f.F.PlayersButton.Node.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void A_damaged_players_switch_plays_one_player_and_is_reported_once_however_often_it_is_read()
    {
        var lines = new List<string>();
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            var prefs = new PreferenceStore(null);
            prefs.SetInt("Players", 3);
            var f = Front.Create(p => p.SetInt("Players", 3));
            f.Frames(120); // the main menu's switch asks every frame
            for (int i = 0; i < 50; i++) Assert.Equal(1, GameMenu.PlayersFor(prefs, 0));

            Assert.Equal(2, lines.Count(l => l.Contains("The saved number of players is 3")));
        }
        finally
        {
            Log.Sink = null;
            Log.Quiet = quiet;
        }
    }

    [Fact]
    public void The_switch_is_saved_for_the_battles_and_solo_clear_stays_one_player()
    {
        var f = Front.Create(language: Language.English);
        f.Run(MainMenu.RollTime); // the menu rolls open before it can be pressed
        Assert.Equal("Players: 1", Caption(f));
        f.World.Click(f.F.PlayersButton);
        f.Frames(1);
        Assert.Equal(2, f.Prefs.GetInt("Players"));
        Assert.Equal("Players: 2", Caption(f));

        f.World.Click(f.F.TypeButtons[2]); // solo clear
        f.Frames(1);
        Assert.Equal("Players: 1", Caption(f));
        f.World.Click(f.F.PlayersButton);
        Assert.Equal(2, f.Prefs.GetInt("Players")); // the battles' choice is kept
        Assert.Equal(1, GameMenu.PlayersFor(f.Prefs, 2));

        f.World.Click(f.F.TypeButtons[1]);
        f.Frames(1);
        Assert.Equal("Players: 2", Caption(f));
        Switch(f).Toggle();
        Assert.Equal(1, f.Prefs.GetInt("Players"));
    }

    /// <summary>PLAY with two players and the given gamepads; player 1 owns the first hole skin and "Gold".</summary>
    private static (Front f, PlayerTwoSkinPicker picker) SkillPanel(int gamepads)
    {
        var f = Front.Create(language: Language.English, prefs: p =>
        {
            p.SetInt("Players", 2);
            p.SetInt("Skin_" + SkinCatalog.HoleSkinType + "Gold", 1);
        });
        f.World.Input.Gamepads = gamepads;
        f.Run(MainMenu.RollTime); // the menu rolls open before it can be pressed
        f.World.Click(f.F.PlayButton);
        f.Run(0.5f);
        return (f, f.F.Skills.Node.GetComponentInChildren<PlayerTwoSkinPicker>()!);
    }

    private static void Tap(Front f, Key key)
    {
        f.World.Input.Tap(key);
        f.Frames(1);
    }

    private static void Flick(Front f, Vector2 stick, bool second)
    {
        if (second) f.World.Input.Stick2 = stick; else f.World.Input.Stick = stick;
        f.Frames(1);
        if (second) f.World.Input.Stick2 = Vector2.Zero; else f.World.Input.Stick = Vector2.Zero;
        f.Frames(1);
    }

    [Fact]
    public void Player_two_steps_through_the_owned_skins_with_the_arrow_keys()
    {
        var (f, picker) = SkillPanel(gamepads: 0);
        string first = SkinCatalog.HoleSkins[0];
        Assert.Equal(first, picker.Current());
        Assert.True(f.F.Skills.Node.FindDeep("PlayerTwoSkin")!.ActiveSelf);
        Assert.True(picker.Showing); // the host keeps the arrows off the buttons meanwhile
        Tap(f, Key.Right);
        Assert.Equal("Gold", picker.Current()); // skins player 1 does not own are skipped
        Tap(f, Key.Right);
        Assert.Equal(first, picker.Current()); // and round again
        Tap(f, Key.Left);
        Assert.Equal("Gold", f.Prefs.GetString("Player2Skin_" + SkinCatalog.HoleSkinType));
        Tap(f, Key.D); // player 1's keys do not choose player 2's skin
        Assert.Equal("Gold", picker.Current());
    }

    [Theory]
    [InlineData(1, false)] // one gamepad: it is player 2's
    [InlineData(2, true)]  // two: player 2 has the second
    public void Player_two_chooses_with_its_gamepad(int gamepads, bool second)
    {
        var (f, picker) = SkillPanel(gamepads);
        Flick(f, new Vector2(1, 0), second);
        Assert.Equal("Gold", picker.Current());
        Flick(f, new Vector2(1, 0), !second); // the other pad (or none) does nothing
        Assert.Equal("Gold", picker.Current());
        if (gamepads == 2)
        {
            Tap(f, Key.Right); // with two gamepads the keyboard steers nobody
            Assert.Equal("Gold", picker.Current());
        }
    }

    [Fact]
    public void While_the_screen_is_split_each_half_shows_its_own_keys_instead_of_the_desktop_line()
    {
        var f = Front.Create(language: Language.English);
        f.Frames(1);
        Assert.True(f.F.DesktopPanel.ActiveSelf);
        var views = f.Hud.playerViews;
        Assert.Equal(2, views.Length);
        // The HUD opens with its halves, as a two-player match sets itself up.
        f.Hud.Node.SetActive(true);
        foreach (var v in views) v.half!.SetActive(true);
        f.Frames(1);
        Assert.False(f.F.DesktopPanel.ActiveSelf);
        Assert.All(views, v => Assert.True(v.keysHint!.ActiveInHierarchy));
        f.Hud.Node.SetActive(false); // back to the menus
        f.Frames(1);
        Assert.True(f.F.DesktopPanel.ActiveSelf);
    }

    [Fact]
    public void Builds_without_the_desktop_line_show_no_keys_in_the_halves_either()
    {
        var f = Front.Create(language: Language.English);
        f.Frames(1);
        f.F.DesktopPanel.Destroy();
        foreach (var v in f.Hud.playerViews) v.half!.SetActive(true);
        f.Frames(2);
        Assert.All(f.Hud.playerViews, v => Assert.False(v.keysHint!.ActiveSelf));
    }

    [Fact]
    public void With_one_player_the_skill_panel_has_no_second_skin()
    {
        var f = Front.Create(language: Language.English);
        f.Run(MainMenu.RollTime); // the menu rolls open before it can be pressed
        f.World.Click(f.F.PlayButton);
        f.Run(0.5f);
        Assert.False(f.F.Skills.Node.FindDeep("PlayerTwoSkin")!.ActiveSelf);
        Assert.False(f.F.Skills.Node.GetComponentInChildren<PlayerTwoSkinPicker>()!.Showing);
    }
}
