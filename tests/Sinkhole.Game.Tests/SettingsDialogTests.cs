/*
 * Drives the front end as a player does, by clicks, keys and D-pad steps, and checks both what the
 * screen shows and what the preferences hold. The settings tests mostly start from Open, which
 * clicks the menu gear, and then use Press to click nodes found by path. The gamepad tests compare
 * two sets of buttons: those a click would reach now and those D-pad steps can get to. A few
 * frames are run between an action and its check where the screen needs time to follow.
 */
using Sinkhole.Engine;
using Sinkhole.Game.State;
using Xunit.Sdk;

namespace Sinkhole.Game.Tests;

/// <summary>The settings dialog as a player uses it: the gears open it, its buttons change and save the settings, the
/// language switch relabels the screen, and a confirmed reset starts the progress over.</summary>
[Collection("game")]
public class SettingsDialogTests
{
    /// <summary>
    /// The callback seeds the preferences the front starts with. The assertion makes a gear that
    /// fails to open the dialog show up here and not as a puzzling failure later in a test.
    /// </summary>
    private static Front Open(Action<PreferenceStore>? prefs = null)
    {
        var f = Front.Create(prefs);
        f.World.Click(f.F.MenuGear);
        f.Frames(1);
        Assert.True(f.F.Settings.IsOpen);
        return f;
    }

    private static void Press(Node root, string path)
    {
        // Naming the path and the root in the exception tells which button was renamed or moved.
        // The click then goes through the world, so a covered button fails as it would for a
        // player.
        var node = root.FindDeep(path) ?? throw new InvalidOperationException($"no {path} under {root.Name}");
        node.World!.Click(node);
    }

    [Fact]
    public void The_volume_buttons_step_by_ten_within_0_to_100_and_save()
    {
        // From 10 the first press gives 0 and the second must stay there.
        var f = Open(p => p.SetInt("MusicVolume", 10));
        var volume = f.F.Settings.Node.FindDeep("Volume1")!; // music
        Press(volume, "Less");
        Press(volume, "Less");
        f.Frames(1);
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, f.Prefs.GetInt("MusicVolume", -1));
        Assert.Equal("0%", volume.FindDeep("Value")!.GetComponent<Text>()!.Value);
        // Nothing was seeded for the master volume, so it starts at its default of 100 and the
        // presses test the upper stop. Reading 100 and not -1 below shows that it was stored as
        // well.
        for (int i = 0; i < 12; i++) Press(f.F.Settings.Node.FindDeep("Volume0")!, "More");
        Assert.Equal(100, f.Prefs.GetInt("MasterVolume", -1));
        Assert.Equal(1f, GameSettings.Current!.MasterGain);
    }

    [Fact]
    public void The_fullscreen_switch_saves_and_shows_its_state()
    {
        var f = Open();
        var row = f.F.Settings.Node.FindDeep("Fullscreen")!;
        Press(row, "Switch");
        f.Frames(1);
        Assert.Equal(1, f.Prefs.GetInt("Fullscreen"));
        Assert.True(GameSettings.Current!.Fullscreen);
        // The label is Chinese because this test neither stores nor asks for a language.
        Assert.Equal("开", row.FindDeep("Switch")!.GetComponentInChildren<Text>()!.Value);
    }

    [Theory]
    [InlineData("Bots", "Switch", "Bots", "经典", "主动")]
    [InlineData("Fits", "FitsSwitch", "ShowFits", "关", "开")]
    public void The_play_switches_start_as_a_first_launch_plays_and_save_each_press(string rowName, string name, string key, string before, string after)
    {
        var f = Open();
        var row = f.F.Settings.Node.FindDeep(rowName)!;
        var label = row.FindDeep(name)!.GetComponentInChildren<Text>()!;
        f.Frames(1);
        Assert.Equal(before, label.Value);
        // Showing the starting state must not write it: the key appears only once the player
        // presses.
        Assert.False(f.Prefs.HasKey(key));
        Press(row, name);
        f.Frames(1);
        Assert.Equal(1, f.Prefs.GetInt(key, -1));
        Assert.Equal(after, label.Value);
        Press(row, name);
        f.Frames(1);
        // The second press stores an explicit 0 and does not remove the key, which the -1 fallback
        // would reveal.
        Assert.Equal(0, f.Prefs.GetInt(key, -1));
        Assert.Equal(before, label.Value);
    }

    [Fact]
    public void The_language_switch_relabels_what_is_on_screen_and_is_saved()
    {
        var f = Open(p => p.SetString("Language", "zh"));
        // Fetched before the switch, so the check at the end proves that this same label was
        // redrawn in the new language.
        var play = f.F.PlayButton.Node.GetComponentInChildren<Text>()!;
        Assert.Equal("开始", play.Value);
        Press(f.F.Settings.Node.FindDeep("Language")!, "Switch");
        f.Frames(1);
        Assert.Equal("en", f.Prefs.GetString("Language"));
        // No nick was seeded, so the player still has the default name of a first start, and that
        // follows the language.
        Assert.Equal("Player", f.Prefs.GetString("nick"));
        Assert.Equal("English", f.F.Settings.Node.FindDeep("Language")!.FindDeep("Switch")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("SETTINGS", f.F.Settings.Title!.Value);
        // The main menu below follows once it draws again.
        f.World.Click(f.F.Settings.Node.FindDeep("DoneButton")!);
        f.Frames(1);
        Assert.Equal("PLAY", play.Value);
        Assert.False(f.F.Settings.IsOpen);
    }

    [Theory]
    [InlineData(Lang.Language.English, "Music on/off")]
    [InlineData(Lang.Language.Chinese, "音乐开关")]
    public void The_controls_page_lists_every_desk_key_with_m_for_the_music(Lang.Language language, string music)
    {
        var f = Front.Create(language: language);
        f.World.Click(f.F.MenuGear);
        f.Frames(1);
        var s = f.F.Settings;
        Press(s.Node, "ControlsButton");
        var page = s.ControlsPage!;
        // A missing row or cell gives an empty string, so a page with fewer than eight rows does
        // not throw.
        string Cell(int row, int col) => page.FindDeep($"Row{row}Col{col}")?.GetComponent<Text>()?.Value ?? "";
        // Column 2 holds the desk keys and column 0 what they do, so the row found for "M" leads
        // to its label.
        var keys = Enumerable.Range(0, 8).Select(r => Cell(r, 2)).ToList();
        int m = keys.IndexOf("M");
        Assert.True(m >= 0, "no row names the M key: " + string.Join(" | ", keys));
        Assert.Equal(music, Cell(m, 0));
        Assert.Contains("F11", keys);
    }

    [Fact]
    public void Back_leaves_a_page_first_and_then_closes_the_dialog()
    {
        var f = Open();
        var s = f.F.Settings;
        Press(s.Node, "ControlsButton");
        Assert.True(s.ControlsPage!.ActiveSelf);
        Assert.Equal("操作说明", s.Title!.Value);
        // Called on the dialog directly; the next test takes the same two steps with the back key.
        s.Back();
        Assert.True(s.MainPage!.ActiveSelf);
        Assert.False(s.ControlsPage.ActiveSelf);
        s.Back();
        Assert.False(s.IsOpen);
    }

    [Fact]
    public void The_back_key_leaves_the_reset_page_and_then_closes_the_settings_over_the_main_menu()
    {
        var f = Open();
        var s = f.F.Settings;
        Press(s.Node, "ResetButton");
        f.PressBack();
        Assert.True(s.MainPage!.ActiveSelf);
        Assert.True(s.IsOpen);
        f.PressBack();
        Assert.False(s.IsOpen);
        Assert.True(f.F.Menu.Node.ActiveSelf); // the key went no further than the dialog
        Assert.False(f.F.QuitHint.ActiveSelf);
    }

    [Fact]
    public void While_the_settings_are_open_a_press_on_the_menu_below_lands_on_the_dialog()
    {
        var f = Open();
        f.World.CannotClick(f.F.PlayButton);
        // Click itself throws for a covered button, so each successful Click in these tests also
        // proves that its target was free.
        Assert.ThrowsAny<XunitException>(() => f.World.Click(f.F.PlayButton));
        Assert.True(f.F.Settings.IsOpen);
        Assert.False(f.F.Skills.Node.ActiveSelf);

        f.World.Click(f.F.Settings.Node.FindDeep("DoneButton")!);
        // Gives the dialog half a second to go away before the button under it is clicked.
        f.Run(0.5f);
        f.World.Click(f.F.PlayButton);
        Assert.True(f.F.Skills.Node.ActiveSelf);
    }

    [Fact]
    public void The_popup_in_a_match_opens_the_settings_too()
    {
        var f = Front.Create();
        f.F.Popup.OpenMenu();
        f.Run(0.5f); // it fades in before it takes the pointer
        f.World.Click(f.F.PopupGear);
        f.Frames(1);
        Assert.True(f.F.Settings.IsOpen);
    }

    [Fact]
    public void A_cancelled_reset_keeps_everything()
    {
        // With FirstPlay already 1 the new menu does not pay the starting gold, so 777 can be
        // compared exactly.
        var f = Open(p => { p.SetInt("FirstPlay", 1); p.SetInt("Gold", 777); });
        Press(f.F.Settings.Node, "ResetButton");
        Assert.True(f.F.Settings.ResetPage!.ActiveSelf);
        Press(f.F.Settings.Node, "CancelButton");
        Assert.True(f.F.Settings.MainPage!.ActiveSelf);
        Assert.Equal(777, f.Prefs.GetInt("Gold"));
    }

    [Fact]
    public void A_confirmed_reset_starts_the_progress_over_and_keeps_the_settings()
    {
        var f = Open(p =>
        {
            p.SetInt("FirstPlay", 1);
            p.SetInt("Gold", 777);
            p.SetInt("Skill_Speed", 3);
            p.SetInt("Skin_HoleLava", 1);
            p.SetString("CurrentSkin_Hole", "Lava");
            p.SetInt("MasterVolume", 40);
            p.SetString("Language", "zh");
        });
        Press(f.F.Settings.Node, "ResetButton");
        Press(f.F.Settings.Node, "ConfirmButton");
        // The reset loads the scene again, and these frames let the new menu run its first start.
        f.Frames(3);
        // The game scene loaded again: a new main menu paid the starting gold of a first launch.
        Assert.Equal(1000, f.Gold.GetCurrentGold());
        // The reset clears this key; it reads 1 again because the new menu has gone through a
        // first launch.
        Assert.Equal(1, f.Prefs.GetInt("FirstPlay"));
        Assert.Equal(0, f.Prefs.GetInt("Skill_Speed"));
        Assert.False(f.Prefs.HasKey("Skin_HoleLava"));
        Assert.Equal(1, f.Prefs.GetInt("Skin_HoleClassic")); // the skins every player starts with
        Assert.Equal("Classic", f.Hub.Skin!.GetCurrentSkinName("Hole"));
        Assert.Equal((40, "zh"), (f.Prefs.GetInt("MasterVolume"), f.Prefs.GetString("Language")));
    }
}

/// <summary>The menu loop without a mouse: every button of a screen can be reached with the D-pad, and A presses it.</summary>
[Collection("game")]
public class GamepadMenuTests
{
    private static readonly System.Numerics.Vector2[] Directions = { new(0, -1), new(0, 1), new(-1, 0), new(1, 0) };

    /// <summary>Every button reachable by D-pad steps from the first one chosen.</summary>
    private static HashSet<Button> Reachable(World world)
    {
        // With nothing selected, a step picks the screen's first button, which is where the search
        // begins.
        world.Ui.Select(null);
        world.Ui.Step(Directions[1]);
        var start = world.Ui.Selected!;
        // A breadth-first search. A button is queued only when Add finds it new, so the loop ends
        // even if steps lead round in a circle. The selection is left wherever the last step put
        // it.
        var seen = new HashSet<Button> { start };
        var todo = new Queue<Button>(seen);
        while (todo.Count > 0)
        {
            var b = todo.Dequeue();
            foreach (var d in Directions)
            {
                // The step before has moved the selection, so it goes back to b for each
                // direction.
                world.Ui.Select(b);
                world.Ui.Step(d);
                if (world.Ui.Selected is { } n && seen.Add(n)) todo.Enqueue(n);
            }
        }
        return seen;
    }

    /// <summary>The buttons a click at their centre reaches now: what the player can press on this screen.</summary>
    private static HashSet<Button> Pressable(World world)
    {
        var list = new List<UiPlacement>();
        UiLayout.Collect(world, list, world.Input.ScreenSize);
        var set = new HashSet<Button>();
        // A button counts only if it is visible, takes input, and is itself what a hit at its
        // centre finds; one lying under another panel drops out.
        foreach (var p in list)
            if (p.IsVisible && p.Node.GetComponent<Button>() is { IsInteractable: true } b && world.Ui.HitTest(p.ScreenRect.Center)?.Button == b)
                set.Add(b);
        return set;
    }

    /// <summary>
    /// Each name picks a case in the test's switch and labels its failure. The default branch opens
    /// the daily gift, so a new screen needs its own case.
    /// </summary>
    public static readonly TheoryData<string> Screens = new() { "skill panel", "rating prompt", "popup", "results board", "skin shop", "daily gift" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_a_click_could_press_the_d_pad_reaches_too(string screen)
    {
        var f = Front.Create();
        f.Frames(60);
        switch (screen)
        {
            case "skill panel": f.F.Menu.OpenSkill(); break;
            case "rating prompt": f.F.Rate.OpenMenu(); break;
            case "popup": f.F.Popup.OpenMenu(); break;
            case "results board": f.Board.OpenMenu(); break;
            case "skin shop": f.Hub.Skin!.ShowSkinPanel(); break;
            default: f.Hub.SignIn!.ShowSignInPanel(); break;
        }
        // The panels need time to open: the popup, for one, takes no pointer until it has faded
        // in.
        f.Frames(60);
        var pressable = Pressable(f.World);
        // Without this, a panel that failed to open would pass with no buttons to miss.
        Assert.NotEmpty(pressable);
        var reached = Reachable(f.World);
        // Checked one way only: the D-pad may reach buttons that a click cannot.
        var missing = pressable.Where(b => !reached.Contains(b)).Select(b => b.Node.Name).ToList();
        Assert.True(missing.Count == 0, $"{screen}: not reachable with the D-pad: {string.Join(", ", missing)}");
    }

    [Fact]
    public void Every_button_of_the_main_menu_and_the_settings_is_reachable_and_A_presses_it()
    {
        var f = Front.Create();
        f.Frames(60);
        var menu = Reachable(f.World);
        Assert.Contains(f.F.PlayButton, menu);
        Assert.Contains(f.F.MenuGear, menu);
        Assert.All(f.F.TypeButtons, t => Assert.Contains(t.GetComponent<Button>()!, menu));

        // Reachable has moved the selection about, so the gear is chosen again before the press.
        f.World.Ui.Select(f.F.MenuGear);
        f.World.Input.Tap(Key.Enter);
        f.Frames(2);
        Assert.True(f.F.Settings.IsOpen);
        // With the dialog open only its own buttons can be reached: nothing under the veil.
        var dialog = Reachable(f.World);
        var own = f.F.Settings.MainPage!.GetComponentsInChildren<Button>().ToHashSet();
        Assert.Equal(13, own.Count); // six volume steps, four switches (two in the play row), three buttons along the bottom
        // Set equality fails both for a dialog button the D-pad misses and for a menu button it
        // can still get to.
        Assert.True(own.SetEquals(dialog), "reachable: " + string.Join(", ", dialog.Select(b => b.Node.Name)));
    }
}
