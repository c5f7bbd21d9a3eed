/*
 * Drives the menus, skill panel, waiting panel, prompts, privacy gate, loading screen and dialogs
 * one frame at a time, then checks visible nodes, stored preferences and advertisement counts.
 * Front.Create prepares preferences, registers one scene builder under two names, loads it and
 * steps two frames; tests then click, press keys or call menus and advance time with Frames or
 * Run. Build runs again at a scene load and replaces the panel references, so nodes taken earlier
 * belong to the old scene. Menus and the hub sit behind static instances, and the shared "game"
 * collection keeps xUnit from running these classes in parallel.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Game.Tests;

/// <summary>
/// The game scene's front end without the city: the economy hub, the HUD and results board, the menus and prompts and the
/// top-level controller, loaded under both names the game uses ("game" at launch, "GameScene" on replay).
/// </summary>
internal sealed class Front
{
    /// <summary>
    /// One simulated step in seconds. Waits in the tests become whole numbers of these steps, so
    /// results do not depend on the speed of the machine.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// World is set by Create, while F, Hud and Board are set by Build during the load. After a
    /// replay the last three point at the new scene's objects.
    /// </summary>
    public World World = null!;
    public FrontEnd F = null!;
    public GameMenu Hud = null!;
    public BoardMenu Board = null!;

    /// <summary>
    /// Preferences are passed in with the world, before a scene is registered or loaded, so the
    /// menus find them on their very first start.
    /// </summary>
    public static Front Create(Action<PreferenceStore>? prefs = null, bool dev = true, Language? language = null)
    {
        var f = new Front();
        f.World = TestBoot.World(seed: 7, dev: dev, ads: false, language: language, prefs: p =>
        {
            // The daily reward is not due in these tests, so the purse holds only what the menu grants.
            p.SetString("NextRewardTime", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The caller's values are written last, so a test can still override the reward time
            // set just above.
            prefs?.Invoke(p);
        });
        // Both names lead to the same builder. A replay loads "GameScene" and so goes through
        // Build again, which keeps this object's references current.
        f.World.Scenes.Register("game", s => f.Build(s));
        f.World.Scenes.Register("GameScene", s => f.Build(s));
        f.World.Scenes.LoadNow("game");
        // Tests read results of the first start, such as the granted gold, straight after Create,
        // so the components need frames to run before it returns.
        f.Frames(2);
        return f;
    }

    /// <summary>
    /// The order follows the data: FrontUi.Build takes the camera node, and TopMenu needs the
    /// panels of both the match UI and the front end, so it is created last.
    /// </summary>
    private void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.AddComponent(new Camera());
        cam.LocalPosition = new Vector3(0, 18, -18);
        cam.EulerAngles = new Vector3(47, 0, 0);

        GameScenes.BuildHub(scene);

        var (hudCanvas, arrowCanvas, boardCanvas, hud, board) = MatchUi.Build();
        scene.Add(arrowCanvas);
        scene.Add(hudCanvas);
        scene.Add(boardCanvas);
        Hud = hud;
        Board = board;

        F = FrontUi.Build(scene, cam);
        var panels = new List<Node> { hud.Node, board.Node };
        panels.AddRange(F.Panels);
        scene.Create("TopMenu").AddComponent(new TopMenu { menuObjectArr = panels.ToArray(), quitHint = F.QuitHint });
    }

    /// <summary>
    /// Looked up at each use instead of being kept in a field. A second load builds the hub again
    /// but leaves a single controller, so the static instance is the one to ask.
    /// </summary>
    public UniversalComponentsController Hub => UniversalComponentsController.Instance!;
    public GoldManager Gold => Hub.Gold!;
    public PreferenceStore Prefs => World.Prefs;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    /// <summary>
    /// Rounds to the nearest frame: 0.5 s is 30 steps, 0.45 s is 27 and 0.15 s is 9. Rounding, not
    /// truncating, stops a float quotient just under a whole number from losing a frame.
    /// </summary>
    public void Run(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    /// <summary>
    /// Queues a down-and-up of Escape and steps one frame to have it handled. Checks right after it
    /// therefore see the first frame of the reaction, before closing animations have finished.
    /// </summary>
    public void PressBack()
    {
        World.Input.Tap(Key.Escape);
        World.Step(Frame);
    }

    /// <summary>As if the player picked <paramref name="name"/> in the skin shop (the shop's selection raises its change event).</summary>
    public void SelectSkin(int page, string name)
    {
        var shop = Hub.Skin!;
        // The page is set and the skin unlocked before selecting, so the selection acts on an
        // owned skin of the intended type.
        shop.currentPage = page;
        shop.UnlockSkin(shop.GetSkinTypeName(page), name);
        // The method is private and found by its name as a string, so renaming it in SkinManager
        // still compiles but fails here with a null reference.
        typeof(SkinManager).GetMethod("SelectSkin", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(shop, new object[] { name });
    }

    /// <summary>
    /// Gives the name of the first child switched on, or null if none is. It looks at ActiveSelf,
    /// so a hidden parent does not matter, and it does not prove that the other children are off.
    /// </summary>
    public static string? Shown(Node root) => root.Children.FirstOrDefault(c => c.ActiveSelf)?.Name;
}

/// <summary>
/// Tests that click a menu button first run MainMenu.RollTime, because the menu rolls open; those
/// that call ChangeGameType or OpenSkill directly need no such wait.
/// </summary>
[Collection("game")]
public class MainMenuTests
{
    [Fact]
    public void First_start_grants_1000_gold_once_and_later_starts_grant_nothing()
    {
        var f = Front.Create();
        // Create has already gone through the first start, so the flag and the gold are in place
        // before the test acts.
        Assert.Equal(1, f.Prefs.GetInt("FirstPlay"));
        Assert.Equal(1000, f.Gold.GetCurrentGold());

        var firstMenu = f.F.Menu;
        f.World.Scenes.Load("GameScene");
        f.Frames(3);
        Assert.NotSame(firstMenu, MainMenu.Instance); // a new menu started...
        Assert.True(MainMenu.Instance!.Node.ActiveSelf);
        Assert.Equal(1000, f.Gold.GetCurrentGold()); // ...and paid nothing
        // The reload called BuildHub a second time, yet exactly one controller may be left in the
        // world.
        Assert.Single(f.World.FindObjectsOfType<UniversalComponentsController>());
    }

    /// <summary>
    /// A case is "kind value", split at the space, and the kind picks the setter. The number 0 pays
    /// 1000 like a missing flag, but the text "0" pays nothing, so the type of the stored value
    /// matters as well as its content.
    /// </summary>
    [Theory]
    [InlineData("int 0", 1000)]
    [InlineData("int 1", 0)]
    [InlineData("int -1", 0)]
    [InlineData("int 7", 0)]
    [InlineData("text 0", 0)]
    [InlineData("text yes", 0)]
    public void Only_a_stored_number_0_pays_the_starting_grant(string flag, int gold)
    {
        var parts = flag.Split(' ');
        var f = Front.Create(p =>
        {
            if (parts[0] == "int") p.SetInt("FirstPlay", int.Parse(parts[1], CultureInfo.InvariantCulture));
            else p.SetString("FirstPlay", parts[1]);
        });
        Assert.Equal(gold, f.Gold.GetCurrentGold());
        // Holds in each case, including the odd values 7, -1 and "yes": once the menu has started,
        // the grant counts as paid.
        Assert.True(SaveKeys.StartingGoldPaid(f.Prefs));
        if (parts[0] == "text") Assert.Equal(parts[1], f.Prefs.GetString("FirstPlay")); // a flag the game did not write is left as found
    }

    [Fact]
    public void A_returning_player_keeps_the_balance()
    {
        // With the flag already 1 no grant is added, so the balance stays 37 and does not become
        // 1037.
        var f = Front.Create(p => { p.SetInt("FirstPlay", 1); p.SetInt("Gold", 37); });
        Assert.Equal(37, f.Gold.GetCurrentGold());
    }

    [Fact]
    public void Every_start_selects_hole_battle_and_names_the_player()
    {
        // Both values differ from what a start writes, so the checks below show that they were
        // overwritten, not just left alone.
        var f = Front.Create(p => { p.SetInt("GameType", 1); p.SetString("nick", "someone"); });
        // The fallback is 1 on purpose: a missing key would then fail the check instead of passing
        // as 0.
        Assert.Equal(0, f.Prefs.GetInt("GameType", 1));
        Assert.Equal("玩家", f.Prefs.GetString("nick"));
        Assert.True(f.F.TypeButtons[0].Find("Image")!.ActiveSelf);
        Assert.False(f.F.TypeButtons[1].Find("Image")!.ActiveSelf);
        Assert.True(f.F.Preview.HoleModel!.ActiveSelf);
        Assert.False(f.F.Preview.MaTongRenModel!.ActiveSelf);
        Assert.True(f.Hub.Buttons!.ActiveSelf);
        Assert.True(f.Gold.GoldLabel!.ActiveSelf);
    }

    /// <summary>
    /// Columns are the type chosen, the index of the marked button (-1 for none) and whether the
    /// character family shows. Type 5 is stored as it is, although no button stands for it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(5, -1, false)] // no such button: every marker hidden, the hole family shown
    public void Type_choice_moves_the_marker_and_picks_the_family(int type, int marker, bool characters)
    {
        var f = Front.Create();
        f.F.Menu.ChangeGameType(type);
        Assert.Equal(type, f.Prefs.GetInt("GameType"));
        for (int i = 0; i < 3; i++) Assert.Equal(i == marker, f.F.TypeButtons[i].Find("Image")!.ActiveSelf);
        Assert.Equal(characters, f.F.Preview.MaTongRenModel!.ActiveSelf);
        Assert.Equal(!characters, f.F.Preview.HoleModel!.ActiveSelf);
        var root = characters ? f.F.Preview.MaTongRenModel! : f.F.Preview.HoleModel!;
        // The family root being on is not enough: exactly one of its models must be on, or skins
        // would overlap.
        Assert.Single(root.Children, c => c.ActiveSelf);
    }

    /// <summary>
    /// Two different buttons are pressed because handlers sharing one captured loop variable would
    /// store the same type for both.
    /// </summary>
    [Fact]
    public void Type_buttons_are_bound_to_their_own_type()
    {
        var f = Front.Create();
        f.Run(MainMenu.RollTime); // the menu rolls open before it can be pressed
        f.World.Click(f.F.TypeButtons[2]);
        Assert.Equal(2, f.Prefs.GetInt("GameType"));
        f.World.Click(f.F.TypeButtons[1]);
        Assert.Equal(1, f.Prefs.GetInt("GameType"));
    }

    [Fact]
    public void Preview_follows_skin_changes_only_while_the_menu_is_open()
    {
        var f = Front.Create();
        var holes = f.F.Preview.HoleModel!;
        Assert.Equal(SkinCatalog.HoleSkins[0], Front.Shown(holes));

        f.SelectSkin(0, "Lava");
        Assert.Equal("Lava", Front.Shown(holes));

        f.F.Menu.CloseMenu();
        Assert.False(f.F.Preview.Node.ActiveSelf);
        f.SelectSkin(0, "Galaxy");
        Assert.Equal("Lava", Front.Shown(holes)); // not listening while hidden

        // The new skin is checked after a type choice, which looks the stored selection up again.
        // What reopening alone shows is not tested here.
        f.F.Menu.OpenMenu();
        f.F.Menu.ChangeGameType(2); // solo clear looks up the hole page
        Assert.Equal("Galaxy", Front.Shown(holes));
    }

    [Fact]
    public void Preview_shows_the_character_skin_in_character_battle()
    {
        // The selection is stored under a prefix plus the skin type, so characters and holes keep
        // separate choices, and battle type 1 reads the character one.
        var f = Front.Create(p => p.SetString("CurrentSkin_" + SkinCatalog.CharacterSkinType, "Ninja"));
        f.F.Menu.ChangeGameType(1);
        Assert.Equal("Ninja", Front.Shown(f.F.Preview.MaTongRenModel!));
    }

    [Fact]
    public void An_unknown_skin_name_falls_back_to_the_first_model()
    {
        var f = Front.Create(p => p.SetString("CurrentSkin_" + SkinCatalog.HoleSkinType, "NoSuchSkin"));
        Assert.Equal(SkinCatalog.HoleSkins[0], Front.Shown(f.F.Preview.HoleModel!));
    }

    [Fact]
    public void Open_skill_closes_the_menu_and_rolls_the_skill_panel_open_with_an_interstitial()
    {
        var f = Front.Create();
        f.Run(MainMenu.RollTime); // the menu rolls open before it can be pressed
        // Counts are taken before the action and compared as differences, so requests made earlier
        // in the run do not disturb the test.
        int ads = f.World.Ads.InterstitialRequests;
        f.World.Click(f.F.PlayButton);
        Assert.Equal(ads + 1, f.World.Ads.InterstitialRequests);
        Assert.False(f.Hub.Buttons!.ActiveSelf);       // hidden at once
        Assert.False(f.F.Preview.Node.ActiveSelf);
        Assert.True(f.F.Skills.Node.ActiveSelf);
        // No frame has been stepped since the click: the panel is already active but has zero
        // height. Half a second later the roll has brought it to 1 and the menu node is off.
        Assert.Equal(0f, f.F.Skills.Node.LocalScale.Y);
        f.Run(0.5f);
        Assert.Equal(1f, f.F.Skills.Node.LocalScale.Y, 3);
        Assert.False(f.F.Menu.Node.ActiveSelf);
        Assert.True(f.Gold.GoldLabel!.ActiveSelf); // the purse stays in view for buying skills
    }
}

[Collection("game")]
public class SkillPanelTests
{
    /// <summary>
    /// FirstPlay is set to 1 so the 1000 starting gold is not paid and the purse holds just what
    /// the test puts in. The 30 frames let the panel roll open before buttons are clicked.
    /// </summary>
    private static Front Open(Action<PreferenceStore>? prefs = null)
    {
        var f = Front.Create(p => { p.SetInt("FirstPlay", 1); prefs?.Invoke(p); });
        f.F.Menu.OpenSkill();
        f.Run(0.5f);
        return f;
    }

    /// <summary>
    /// Items are the children in level order, so index 0 belongs to the first level. An item's own
    /// first child is its marker.
    /// </summary>
    private static Node[] Items(SkillPanel.Skill s) => s.ItemParent!.Children.ToArray();
    private static bool Marker(Node item) => item.GetChild(0).ActiveSelf;
    private static string Price(SkillPanel.Skill s) => s.BuyBtn!.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>
    /// The stored level doubles as the index of the next price. At level 0 the first item has the
    /// current colour and the marker, the rest are locked, and the button shows price 0 of the
    /// list.
    /// </summary>
    [Fact]
    public void Level_zero_marks_the_first_item_and_shows_the_first_price()
    {
        var f = Open();
        var speed = f.F.Skills.SpeedSkill;
        var items = Items(speed);
        Assert.Equal(f.F.Skills.CurrentLevelItemColor, items[0].GetComponent<Image>()!.Color);
        Assert.True(Marker(items[0]));
        Assert.All(items.Skip(1), i => Assert.Equal(f.F.Skills.LockedLevelItemColor, i.GetComponent<Image>()!.Color));
        Assert.All(items.Skip(1), i => Assert.False(Marker(i)));
        Assert.Equal(speed.UpgradePrice[0].ToString(), Price(speed));
        Assert.True(speed.BuyBtn!.ActiveSelf);
    }

    /// <summary>
    /// With a price of 100, a purse of 100 buys level 1 and ends at 0. A purse of 99 stays at 99,
    /// the level stays 0, and the free-gold panel opens with one more interstitial request.
    /// </summary>
    [Theory]
    [InlineData(0)] // exactly the price
    [InlineData(-1)] // one gold short
    public void Buying_needs_the_whole_price(int offset)
    {
        int price = FrontUi.TimePrices[0];
        var f = Open(p => p.SetInt("Gold", price + offset));
        int ads = f.World.Ads.InterstitialRequests;
        // Buy buttons are indexed range 0, speed 1, time 2.
        f.World.Click(f.F.BuyButtons[2]);
        bool bought = offset >= 0;
        Assert.Equal(bought ? 1 : 0, f.Prefs.GetInt("Skill_Time"));
        Assert.Equal(bought ? 0 : price - 1, f.Gold.GetCurrentGold());
        Assert.Equal(!bought, f.Gold.GetGoldRewardPanel!.ActiveSelf);
        Assert.Equal(bought ? ads : ads + 1, f.World.Ads.InterstitialRequests);
        var items = Items(f.F.Skills.TimeSkill);
        Assert.Equal(bought ? f.F.Skills.UnlockedLevelItemColor : f.F.Skills.CurrentLevelItemColor, items[0].GetComponent<Image>()!.Color);
        Assert.Equal(FrontUi.TimePrices[bought ? 1 : 0].ToString(), Price(f.F.Skills.TimeSkill));
        // The other skills are untouched.
        Assert.Equal(0, f.Prefs.GetInt("Skill_Speed"));
        Assert.True(Marker(Items(f.F.Skills.SpeedSkill)[0]));
    }

    /// <summary>
    /// The prices are written out here instead of being read from FrontUi, so an accidental change
    /// to a price list fails the test.
    /// </summary>
    [Theory]
    [InlineData(0, "Skill_Range", new[] { 200, 500 })]
    [InlineData(1, "Skill_Speed", new[] { 100, 200, 300, 400, 500 })]
    [InlineData(2, "Skill_Time", new[] { 100, 200, 300, 400, 500 })]
    public void Every_level_of_a_skill_costs_its_listed_price(int button, string key, int[] prices)
    {
        // The purse holds exactly the sum, 700 for range and 1500 for the other two, so the last
        // purchase must bring it to 0 and one wrong charge would break the chain.
        int total = prices.Sum();
        var f = Open(p => p.SetInt("Gold", total));
        var skill = new[] { f.F.Skills.RangeSkill, f.F.Skills.SpeedSkill, f.F.Skills.TimeSkill }[button];
        Assert.Equal(prices.Length, Items(skill).Length);
        int gold = total;
        for (int level = 0; level < prices.Length; level++)
        {
            Assert.Equal(prices[level].ToString(), Price(skill));
            f.World.Click(f.F.BuyButtons[button]);
            gold -= prices[level];
            Assert.Equal((level + 1, gold), (f.Prefs.GetInt(key), f.Gold.GetCurrentGold()));
        }
        // After the last level there is no next price to show, so the button goes away.
        Assert.False(skill.BuyBtn!.ActiveSelf);
    }

    [Fact]
    public void Buying_the_last_level_hides_the_buy_button()
    {
        int n = FrontUi.RangePrices.Length;
        // Starts one level below the top. The purchase is charged at index n - 1, the last price,
        // and raises the stored level to n, which is one past the last valid index.
        var f = Open(p => { p.SetInt("Skill_Range", n - 1); p.SetInt("Gold", 10_000); });
        f.World.Click(f.F.BuyButtons[0]);
        Assert.Equal(n, f.Prefs.GetInt("Skill_Range"));
        Assert.Equal(10_000 - FrontUi.RangePrices[n - 1], f.Gold.GetCurrentGold());
        var items = Items(f.F.Skills.RangeSkill);
        Assert.All(items, i => Assert.Equal(f.F.Skills.UnlockedLevelItemColor, i.GetComponent<Image>()!.Color));
        Assert.True(Marker(items[^1]));
        Assert.All(items.SkipLast(1), i => Assert.False(Marker(i)));
        Assert.False(f.F.Skills.RangeSkill.BuyBtn!.ActiveSelf);
    }

    [Fact]
    public void A_stored_level_beyond_the_items_shows_as_the_top_level()
    {
        // Level 9 is more than the five speed items, so using it directly as an index would
        // overrun. The panel must draw it like level 5.
        var f = Open(p => p.SetInt("Skill_Speed", 9));
        var items = Items(f.F.Skills.SpeedSkill);
        Assert.All(items, i => Assert.Equal(f.F.Skills.UnlockedLevelItemColor, i.GetComponent<Image>()!.Color));
        Assert.True(Marker(items[^1]));
        Assert.False(f.F.Skills.SpeedSkill.BuyBtn!.ActiveSelf);
    }

    [Fact]
    public void Back_hides_the_panel_at_once_and_reopens_the_menu()
    {
        var f = Open();
        int ads = f.World.Ads.InterstitialRequests;
        f.World.Click(f.F.SkillBackButton);
        // Checked without stepping a frame: going back hides the panel immediately, while starting
        // a match rolls it up over several frames.
        Assert.False(f.F.Skills.Node.ActiveSelf);
        Assert.True(f.F.Menu.Node.ActiveSelf);
        Assert.True(f.Hub.Buttons!.ActiveSelf);
        Assert.Equal(ads + 1, f.World.Ads.InterstitialRequests);
    }
}

[Collection("game")]
public class WaitAndBackKeyTests
{
    /// <summary>
    /// Returns right after the start button is clicked, with the match not yet running. Callers
    /// step on: in a development world 6 s is enough to be in play, while with dev off the setup
    /// alone can take up to 7 s.
    /// </summary>
    private static Front StartMatch(bool dev = true)
    {
        var f = Front.Create(dev: dev);
        f.F.Menu.OpenSkill();
        f.Run(0.5f);
        f.World.Click(f.F.SkillStartButton);
        return f;
    }

    [Fact]
    public void The_boards_advertisement_waits_for_the_free_spin_and_its_prize_card()
    {
        var f = StartMatch();
        f.Run(6f);
        int before = f.World.Ads.InterstitialRequests;
        // Ends the match directly instead of playing it out. The board comes up and the free spin
        // begins over it.
        f.Hud.gameDone();
        f.Run(0.5f);
        Assert.Equal(before, f.World.Ads.InterstitialRequests);
        // A held advertisement is counted apart from the requests, so the request count stays put
        // until the spin and its prize are over.
        Assert.Equal(1, f.World.Ads.HeldInterstitials);
        Assert.Contains(f.World.Ads.Requests, r => r.StartsWith("interstitial, held", StringComparison.Ordinal)); // still logged
        var gacha = f.Hub.Gacha!;
        // Steps until the prize card appears, for at most 1800 frames or 30 simulated seconds, so
        // a spin that never ends fails the next check instead of hanging the run.
        for (int i = 0; i < 60 * 30 && !gacha.RewardResultPanel!.ActiveSelf; i++) f.World.Step(Front.Frame);
        Assert.True(gacha.RewardResultPanel!.ActiveSelf);
        f.Run(1f);
        Assert.Equal(before, f.World.Ads.InterstitialRequests); // the prize card is still up
        f.PressBack();                                        // puts the prize card away
        f.Frames(2);
        Assert.False(gacha.Node.ActiveSelf);
        Assert.Equal(before + 2, f.World.Ads.InterstitialRequests); // the board's and the prize's
        Assert.Equal(0, f.World.Ads.HeldInterstitials);
        Assert.True(f.Board.Node.ActiveSelf);
    }

    [Fact]
    public void Replaying_before_the_spin_has_paid_drops_the_boards_advertisement()
    {
        var f = StartMatch();
        f.Run(6f);
        int before = f.World.Ads.InterstitialRequests;
        f.Hud.gameDone();
        // Short enough that the strip is still turning, which the next check confirms; the back
        // key acts differently once the prize card is up.
        f.Run(0.3f);
        Assert.True(f.Hub.Gacha!.IsSpinning);
        f.PressBack();                                        // the strip turns: back goes on to the board and replays
        f.Frames(3);
        Assert.Equal("GameScene", f.World.Scenes.Active.Name);
        // Both counts matter: nothing is still held, and the request count has not risen, so the
        // held advertisement was dropped and not shown late over the new menu.
        Assert.Equal(0, f.World.Ads.HeldInterstitials);
        Assert.Equal(before, f.World.Ads.InterstitialRequests);
    }

    [Fact]
    public void Start_rolls_the_skill_panel_up_and_the_waiting_panel_opens_after_the_delay()
    {
        var f = StartMatch();
        Assert.False(f.Gold.GoldLabel!.ActiveSelf);
        // Two samples bracket the opening. At 0.3 s the skill panel is gone and the waiting panel
        // is not there yet; at 0.45 s it is.
        f.Run(0.3f);
        Assert.False(f.F.Skills.Node.ActiveSelf);
        Assert.False(f.F.Wait.Node.ActiveSelf);
        f.Run(0.15f);
        Assert.True(f.F.Wait.Node.ActiveSelf);
    }

    [Fact]
    public void On_a_device_the_match_setup_starts_between_3_8_and_7_seconds_after_start()
    {
        var f = StartMatch(dev: false);
        float t = 0;
        // Counts time until the HUD appears. The 10 s limit lies outside the accepted range, so a
        // match that never starts fails below and does not loop forever.
        while (!f.Hud.Node.ActiveSelf && t < 10f) { f.Frames(1); t += Front.Frame; }
        // The 0.05 s of slack is three frames, enough for rounding to whole frames and for the
        // click's own frame.
        Assert.InRange(t, 3.8f - 0.05f, 7.0f + 0.05f);
        f.Run(0.5f);
        Assert.False(f.F.Wait.Node.ActiveSelf);
    }

    [Fact]
    public void The_waiting_bar_always_starts_from_zero()
    {
        var f = Front.Create(dev: false);
        var bar = f.F.Wait.slider!;
        f.F.Wait.OpenMenu();
        // Long enough for the bar to have left zero. Without that, the reset checked after the
        // second opening would prove nothing.
        f.Run(3.5f);
        Assert.True(bar.Value > 0f);
        f.F.Wait.OpenMenu();
        Assert.Equal(0f, bar.Value);
        f.Run(0.45f); // the fill waits at least half a second on a device
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void A_development_run_fills_the_bar_at_once()
    {
        var f = Front.Create(dev: true);
        f.F.Wait.OpenMenu();
        // Six frames suffice for a full bar in a development world, and half a second later the
        // HUD is already up.
        f.Run(0.1f);
        Assert.Equal(1f, f.F.Wait.slider!.Value);
        f.Run(0.5f);
        Assert.True(f.Hud.Node.ActiveSelf);
    }

    [Fact]
    public void Back_while_waiting_does_nothing_and_the_match_still_starts()
    {
        var f = StartMatch(dev: false);
        f.Run(1f);
        Assert.True(f.F.Wait.Node.ActiveSelf);
        f.PressBack();
        Assert.False(f.F.Popup.Node.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
        // Together with the second already spent this passes the longest possible wait of 7 s, so
        // the ignored key press must not have stopped the countdown.
        f.Run(7f);
        Assert.True(f.Hud.Node.ActiveSelf);
    }

    [Fact]
    public void Back_during_the_match_opens_the_popup_once_per_press_and_the_match_goes_on()
    {
        var f = StartMatch();
        f.Run(6f);
        Assert.True(f.Hud.isStartGame);
        int ads = f.World.Ads.InterstitialRequests;
        f.PressBack();
        Assert.True(f.F.Popup.Node.ActiveSelf);
        Assert.Equal(ads + 1, f.World.Ads.InterstitialRequests);
        // Frames without a new key press must not count as another opening, so the number of
        // requests stays the same.
        f.Frames(5); // holding nothing: no more openings
        Assert.Equal(ads + 1, f.World.Ads.InterstitialRequests);
        Assert.True(f.Hud.isStartGame);

        f.World.Click(f.F.ResumeButton);
        // The popup has to finish closing first; the next back press can then open it anew and ask
        // for a second interstitial.
        f.Run(0.5f);
        Assert.False(f.F.Popup.Node.ActiveSelf);
        f.PressBack();
        Assert.Equal(ads + 2, f.World.Ads.InterstitialRequests);
        Assert.False(f.World.Platform.QuitRequested);
    }

    [Fact]
    public void Back_on_the_finished_board_replays_and_the_press_does_not_quit_the_new_menu()
    {
        var f = StartMatch();
        f.Run(6f);
        f.Hud.gameDone();
        f.Run(0.5f);
        int loads = f.World.Scenes.LoadCount;
        f.PressBack();
        Assert.Equal(loads + 1, f.World.Scenes.LoadCount);
        Assert.Equal("GameScene", f.World.Scenes.Active.Name);
        // Gives the newly loaded menu frames of its own, so a key press carried over from the old
        // scene would have a chance to act.
        f.Frames(3);
        Assert.False(f.World.Platform.QuitRequested);
        Assert.True(MainMenu.Instance!.Node.ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt("GameType"));
    }

    [Fact]
    public void The_board_opened_during_play_closes_on_back_and_the_next_back_opens_the_popup()
    {
        var f = StartMatch();
        f.Run(6f);
        // The board is opened by hand while the match runs, not through gameDone. That difference
        // makes back close it here, where on a finished board it replays.
        f.Board.OpenMenu();
        int loads = f.World.Scenes.LoadCount;
        f.PressBack();
        Assert.Equal(loads, f.World.Scenes.LoadCount);
        Assert.False(f.F.Popup.Node.ActiveSelf);
        f.Run(0.5f);
        Assert.False(f.Board.Node.ActiveSelf);
        f.PressBack();
        Assert.True(f.F.Popup.Node.ActiveSelf);
        Assert.True(f.Hud.isStartGame);
    }

    [Fact]
    public void Back_on_the_skill_panel_returns_to_the_menu_where_the_second_of_two_presses_quits()
    {
        var f = Front.Create();
        f.F.Menu.OpenSkill();
        f.Run(0.5f);
        f.PressBack();
        Assert.False(f.World.Platform.QuitRequested);
        Assert.False(f.F.QuitHint.ActiveSelf);
        f.Run(0.5f);
        Assert.False(f.F.Skills.Node.ActiveSelf);
        Assert.True(f.F.Menu.Node.ActiveSelf);
        f.PressBack();
        Assert.False(f.World.Platform.QuitRequested);
        Assert.True(f.F.QuitHint.ActiveSelf);
        Assert.Equal(TopMenu.QuitHintText, f.F.QuitHint.GetComponentInChildren<Text>()!.Value);
        // Stays within TopMenu.QuitConfirmTime, so the next press still counts as the second of
        // the pair and quits.
        f.Run(1.5f);
        f.PressBack();
        Assert.True(f.World.Platform.QuitRequested);
    }

    [Fact]
    public void The_popup_asks_for_an_interstitial_at_every_opening_but_not_at_load()
    {
        var f = Front.Create();
        Assert.Equal(0, f.World.Ads.InterstitialRequests);
        f.F.Popup.OpenMenu();
        f.F.Popup.OpenMenu(); // already open: no new enable
        f.F.Popup.CloseMenu();
        // Lets the closing animation end. The popup must really be off before opening it counts as
        // a new enable, which gives two requests for three calls to OpenMenu.
        f.Run(0.5f);
        f.F.Popup.OpenMenu();
        Assert.Equal(2, f.World.Ads.InterstitialRequests);
    }

    [Fact]
    public void The_game_scene_clears_the_ad_service_hand_over_panel_and_log()
    {
        var world = TestBoot.World();
        // Both overlays are switched on first, since the final checks would otherwise pass on a
        // world that had never shown them.
        world.Ads.ShowLoadingPanel();
        world.Ads.SetLogOverlay(true);
        world.Scenes.Register("g", s => s.Create("GameScene").AddComponent<GameScene>());
        world.Scenes.LoadNow("g");
        world.Step(Front.Frame);
        Assert.False(world.Ads.LoadingPanelShown);
        Assert.False(world.Ads.LogOverlayShown);
    }
}

[Collection("game")]
public class PromptTests
{
    /// <summary>
    /// The match count goes in before the scene loads because the prompt is decided when the scene
    /// starts; extra preferences are applied after it and may override it.
    /// </summary>
    private static Front Launch(int done, bool dev = true, Action<PreferenceStore>? more = null) =>
        Front.Create(p => { p.SetInt("gameDoneCount", done); more?.Invoke(p); }, dev);

    /// <summary>
    /// The prompt is due at positive multiples of eight. The 0 case matters: it also divides by
    /// eight, but a player without a finished match is not asked.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(15, false)]
    [InlineData(16, true)]
    [InlineData(24, true)]
    public void The_prompt_comes_after_every_eighth_match(int done, bool shown)
    {
        var f = Launch(done);
        Assert.Equal(shown, f.F.Rate.Node.ActiveSelf);
    }

    [Fact]
    public void Later_at_16_waits_for_24()
    {
        var f = Launch(16);
        f.World.Click(f.F.LaterButton);
        // Stores 23, which is 16 + 7. The loop below then shows that a count of 23 is still quiet
        // and 24 asks again.
        Assert.Equal(23, f.Prefs.GetInt("rateLater"));
        f.Run(0.5f);
        Assert.False(f.F.Rate.Node.ActiveSelf);
        foreach (var (count, shown) in new[] { (23, false), (24, true) })
        {
            // The count is written straight to the preferences and the scene reloaded, which
            // stands for finished matches without playing them.
            f.Prefs.SetInt("gameDoneCount", count);
            f.World.Scenes.Load("GameScene");
            f.Frames(3);
            Assert.Equal(shown, RateMenu.Instance!.Node.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("never")]
    public void An_answer_of_rate_or_never_ends_the_prompts(string answer)
    {
        var f = Launch(8);
        f.World.Click(answer == "rate" ? f.F.RateButton : f.F.NeverButton);
        Assert.Equal(answer == "rate" ? "done" : "never", f.Prefs.GetString("rate"));
        f.Run(0.5f);
        Assert.False(f.F.Rate.Node.ActiveSelf);
        // 16 is a count at which the prompt would normally be due, so its absence comes from the
        // stored answer.
        f.Prefs.SetInt("gameDoneCount", 16);
        f.World.Scenes.Load("GameScene");
        f.Frames(3);
        Assert.False(RateMenu.Instance!.Node.ActiveSelf);
    }

    [Fact]
    public void Rate_off_the_phones_opens_no_store_page()
    {
        var f = Launch(8);
        var opened = new List<string>();
        // Replaces the launcher with a recorder that reports success, so nothing is opened on the
        // test machine and an attempt would show up in the list.
        f.World.Platform.Launcher = (file, args) => { opened.Add(file); return true; };
        f.World.Click(f.F.RateButton);
        Assert.Empty(opened);
        Assert.Equal("done", f.Prefs.GetString("rate"));
    }

    [Fact]
    public void The_desktop_build_never_asks()
    {
        // The count of 8 is due in a development world, as the cases above show; dev being off is
        // the only difference.
        var f = Launch(8, dev: false);
        Assert.False(f.F.Rate.Node.ActiveSelf);
    }
}

[Collection("game")]
public class PrivacyGateTests
{
    /// <summary>
    /// Builds the gate without the rest of the front end. "start" must be registered before "next",
    /// because consent leads to the scene with index 1. The autopilot is off so that presses come
    /// from the test alone.
    /// </summary>
    private static World Start(Action<PreferenceStore>? prefs = null)
    {
        var world = TestBoot.World(prefs: prefs);
        world.Scenes.Register("start", s => FrontUi.BuildStart(s, autopilot: false));
        world.Scenes.Register("next", s => s.Create("marker"));
        world.Scenes.LoadNow("start");
        world.Step(Front.Frame);
        return world;
    }

    /// <summary>
    /// Searched in the active scene at each call, so these helpers work only while "start" is
    /// loaded; after the swap the paths no longer exist.
    /// </summary>
    private static Node Tips(World w) => w.Scenes.Active.Find("StartUi/HealthTips")!;
    private static Button Btn(World w, string name) => w.Scenes.Active.Find("StartUi/Backdrop/PrivacyCard/" + name)!.GetComponent<Button>()!;

    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Front.Frame); i++) w.Step(Front.Frame);
    }

    [Fact]
    public void Refusal_keeps_the_gate_waiting()
    {
        var w = Start();
        w.Click(Btn(w, "NoButton"));
        // Longer than the three seconds the tips last, so a refusal that started the countdown by
        // mistake would have changed scene by now.
        Run(w, 5f);
        Assert.Equal("start", w.Scenes.Active.Name);
        Assert.False(Tips(w).ActiveSelf);
        // Tests for the key itself, not its value: a refusal stores nothing, so the question can
        // come again at the next start.
        Assert.False(w.Prefs.HasKey("AgreePrivacy"));
    }

    [Fact]
    public void Consent_shows_the_tips_for_three_seconds_then_scene_one()
    {
        var w = Start();
        w.Click(Btn(w, "YesButton"));
        Assert.Equal(1, w.Prefs.GetInt("AgreePrivacy"));
        Assert.True(Tips(w).ActiveSelf);
        // The samples at 2.9 s and 3.2 s bracket the three seconds.
        Run(w, 2.9f);
        Assert.Equal("start", w.Scenes.Active.Name);
        Run(w, 0.3f);
        Assert.Equal("next", w.Scenes.Active.Name);
        Assert.Equal(1, w.Scenes.Active.Index);
    }

    /// <summary>
    /// Holds the key for nine frames and releases it for one, so the next press of the same key
    /// starts from a released state.
    /// </summary>
    private static void Press(World w, Key key)
    {
        w.Input.SetKey(key, true);
        for (int i = 0; i < 9; i++) w.Step(Front.Frame); // held for about 150 ms
        w.Input.SetKey(key, false);
        w.Step(Front.Frame);
    }

    [Fact]
    public void The_keyboard_gets_past_the_gate_from_the_first_screen()
    {
        var w = Start();
        Assert.Same(Btn(w, "YesButton"), w.Ui.Focused); // "Agree" is selected and ringed at once
        var visited = new List<Button?>();
        // Six presses make two laps of the three buttons, and the second lap must visit them in
        // the same order as the first.
        for (int i = 0; i < 6; i++)
        {
            Press(w, Key.Tab);
            visited.Add(w.Ui.Focused);
        }
        // Tab goes round every button of the card (the policy link, "Decline", "Agree") and comes back.
        Assert.Equal(3, visited.Distinct().Count());
        Assert.Equal(visited.Take(3), visited.Skip(3));
        Assert.Contains(Btn(w, "NoButton"), visited);
        while (w.Ui.Focused != Btn(w, "NoButton")) Press(w, Key.Tab);
        Press(w, Key.Enter); // refusing changes nothing
        Assert.False(w.Prefs.HasKey("AgreePrivacy"));
        Press(w, Key.Right); // the arrows move the selection too
        Assert.NotSame(Btn(w, "NoButton"), w.Ui.Focused);
        while (w.Ui.Focused != Btn(w, "YesButton")) Press(w, Key.Tab);
        Press(w, Key.Enter);
        Assert.Equal(1, w.Prefs.GetInt("AgreePrivacy"));
        Assert.True(Tips(w).ActiveSelf);
        Press(w, Key.Escape); // the tips cannot be backed out of, nor agreed to again
        Press(w, Key.Enter);
        Run(w, 3.2f);
        Assert.Equal("next", w.Scenes.Active.Name);
    }

    [Fact]
    public void A_player_who_agreed_before_goes_through_without_touching_anything()
    {
        var w = Start(p => p.SetInt("AgreePrivacy", 1));
        // The tips are up after the single frame stepped by Start, with no click in between.
        Assert.True(Tips(w).ActiveSelf);
        Run(w, 3.2f);
        Assert.Equal("next", w.Scenes.Active.Name);
    }
}

[Collection("game")]
public class LoadingAndEffectsTests
{
    [Fact]
    public void The_loading_screen_brings_up_the_game_scene_with_a_rising_bar()
    {
        var world = TestBoot.World();
        // Holds the data step back so the test can watch an unfinished load. The wait in the
        // worker ends after 5 s, so a failing test does not leave the thread blocked for good.
        var gate = new ManualResetEventSlim(false);
        world.Scenes.Register("loading", s => FrontUi.BuildLoading(s));
        // The data step returns "city" and the builder names a node after it. Finding that node at
        // the end shows that the prepared data reached the builder.
        world.Scenes.Register(new SceneDefinition("game", (s, d) => s.Create((string)d!), () => { gate.Wait(5000); return "city"; }));
        world.Scenes.LoadNow("loading");
        var bar = world.Scenes.Active.Find("LoadingUi/Backdrop/Bar")!.GetComponent<Slider>()!;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++) { world.Step(Front.Frame); seen.Add(bar.Value); }
        Assert.Equal("loading", world.Scenes.Active.Name); // still preparing
        // The bar must have moved but not be full, since the data is not ready yet.
        Assert.True(seen[^1] > 0f && seen[^1] < 1f);
        // Comparing with the sorted copy checks that the bar never drops; equal neighbours are
        // allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        gate.Set();
        // The data step finishes on a worker thread: keep stepping frames until the swap (bounded).
        SpinWait.SpinUntil(() => { world.Step(Front.Frame); return world.Scenes.Active.Name == "game"; }, 5000);
        Assert.Equal("game", world.Scenes.Active.Name);
        Assert.NotNull(world.Scenes.Active.Find("city"));
    }

    /// <summary>
    /// One turn takes 1.2 s, which is 300 degrees a second or 5 degrees a frame. The node is
    /// returned before any frame is stepped, so the caller's Run covers the whole movement.
    /// </summary>
    private static (World world, Node node, UIRotate rotate) Rotator(DirectionEnum direction)
    {
        var world = TestBoot.World();
        Node node = null!;
        UIRotate rotate = null!;
        world.Scenes.Register("r", s =>
        {
            node = s.Create("spinner");
            rotate = node.AddComponent(new UIRotate { direction = direction, time = 1.2f });
        });
        world.Scenes.LoadNow("r");
        return (world, node, rotate);
    }

    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Front.Frame); i++) w.Step(Front.Frame);
    }

    /// <summary>Degrees folded into -180..180.</summary>
    private static float Signed(float a)
    {
        a = MathUtil.WrapDegrees(a);
        // Turning right ends near 300 degrees, which has to read as -60 before it can be
        // multiplied by the expected sign.
        return a > 180f ? a - 360f : a;
    }

    [Theory]
    [InlineData(DirectionEnum.left, 1f)]
    [InlineData(DirectionEnum.right, -1f)]
    public void A_rotator_turns_its_way_and_pauses_while_hidden(DirectionEnum direction, float sign)
    {
        var (w, node, _) = Rotator(direction);
        // Twelve frames of 5 degrees. The lower bound of 50 tolerates two frames without movement,
        // for example at the start.
        Run(w, 0.2f); // 60 degrees of 360 per 1.2 s
        float yaw = Signed(node.LocalEulerAngles.Y);
        Assert.InRange(yaw * sign, 50f, 62f);

        node.SetActive(false);
        // Had the rotation gone on while hidden, this half second would have added 150 degrees.
        Run(w, 0.5f);
        node.SetActive(true);
        Assert.Equal(yaw, Signed(node.LocalEulerAngles.Y), 3);
        Run(w, 0.2f);
        Assert.InRange(Signed(node.LocalEulerAngles.Y - yaw) * sign, 50f, 70f);
    }

    [Fact]
    public void A_rotator_keeps_turning_past_a_full_turn()
    {
        var (w, node, _) = Rotator(DirectionEnum.left);
        // 1.4 s is 84 frames or 420 degrees, which wraps to 60. A rotator that stopped after one
        // turn would stand near 0.
        Run(w, 1.2f + 0.2f);
        Assert.InRange(node.LocalEulerAngles.Y, 50f, 72f);
    }

    [Fact]
    public void Only_one_interval_clock_survives_scene_loads()
    {
        var world = TestBoot.World();
        world.Scenes.Register("a", s => s.Create("clock").AddComponent(new ShowAdByTime { interval = 1f }));
        world.Scenes.LoadNow("a");
        world.Step(Front.Frame);
        var first = ShowAdByTime.Instance;
        int restarts = 0;
        first!.Elapsed += () => restarts++;
        world.Scenes.Load("a");
        // 150 frames are 2.5 s, so a clock with an interval of 1 s elapses twice. The handler
        // hangs on the first clock, so the count also shows that it kept running through the
        // reload.
        for (int i = 0; i < 150; i++) world.Step(Front.Frame);
        Assert.Same(first, ShowAdByTime.Instance);
        Assert.Single(world.FindObjectsOfType<ShowAdByTime>());
        Assert.Equal(2, restarts);
    }

    [Fact]
    public void Desktop_builds_keep_their_panel_and_fix_the_popup_box()
    {
        var f = Front.Create(dev: false);
        Assert.True(f.F.DesktopPanel.ActiveSelf);
        var card = f.F.Popup.Node.Find("Card")!.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(588, 271), card.SizeDelta);
        Assert.Equal(new Vector2(0, 4), card.AnchoredPosition);
        var canvas = f.World.Scenes.Active.Find("DesktopUi")!.GetComponent<UiCanvas>()!;
        // The hint scales with the window: half again as high at 1080 lines as at 720.
        var keys = f.F.DesktopPanel.Find("Keys")!;
        // Computes the hint's height for a given window size without resizing the world's own
        // screen. The expected factor is 1080 / 720 = 1.5.
        float At(int w, int h) => UiLayout.Place(keys, new Vector2(w, h))!.Value.ScreenRect.Height;
        Assert.Equal(At(1280, 720) * 1.5f, At(1920, 1080), 2);
        Assert.Equal(UiScaleMode.FitReference, canvas.ScaleMode);
    }
}

[Collection("game")]
public class MenuAutopilotTests
{
    [Fact]
    public void The_demo_plays_from_the_menu_into_a_match_and_back_through_replay()
    {
        // Skips the starting grant, as for a returning player.
        var f = Front.Create(p => p.SetInt("FirstPlay", 1));
        // The pilot is added to the loaded scene and not in Build, so the replayed scene has none.
        // That keeps the later count at exactly one extra load.
        var pilot = FrontUi.AddAutopilot(f.World.Scenes.Active, f.F, f.Board);
        // Leaves time for the pilot's two presses, the panel animations and the waiting panel
        // before the match runs.
        f.Run(12f);
        Assert.True(f.Hud.isStartGame);
        Assert.Equal(2, pilot.Presses); // play, then start
        f.Hud.gameDone();
        int loads = f.World.Scenes.LoadCount;
        f.Run(6f);
        Assert.Equal(loads + 1, f.World.Scenes.LoadCount);
        Assert.Equal("GameScene", f.World.Scenes.Active.Name);
    }
}

[Collection("game")]
public class DialogLayerTests
{
    private static Button Publisher(Front f, int i) => f.Hub.Buttons!.Find("Btn" + i)!.GetComponent<Button>()!;
    private static Button PurseMore(Front f) => f.Gold.GoldLabel!.Find("More")!.GetComponent<Button>()!;
    private static Button ShopClose(Front f) => f.Hub.Skin!.Node.FindDeep("CloseBtn")!.GetComponent<Button>()!;

    [Theory]
    [InlineData("skin shop")]
    [InlineData("daily gift")]
    [InlineData("lucky spin")]
    [InlineData("free gold")]
    public void Each_hub_dialog_covers_the_purse_and_the_publisher_buttons(string which)
    {
        // The case text doubles as the expected dialog title, so it must match the title exactly.
        var f = Front.Create();
        // A small 4:3 window leaves the least room, and the bounds checked below are those of this
        // size.
        f.World.Input.ScreenSize = new Vector2(800, 600);
        // Confirms that the buttons take clicks before the dialog opens, so losing them afterwards
        // is due to the dialog.
        Assert.True(f.World.Ui.Receives(Publisher(f, 1)));
        Assert.True(f.World.Ui.Receives(PurseMore(f)));
        Node dialog = which switch
        {
            "skin shop" => Open(f, () => EconomyUi.OpenSkinShop(), f.Hub.Skin!.Node),
            "daily gift" => Open(f, () => EconomyUi.OpenSignIn(), f.Hub.SignIn!.Node),
            "lucky spin" => Open(f, () => EconomyUi.OpenLuckySpin(), f.Hub.Gacha!.Node),
            _ => Open(f, () => EconomyUi.OpenGetGold(), f.Gold.GetGoldRewardPanel!),
        };
        Assert.Equal(which, f.World.Ui.Dialogs.Top!.Title);
        for (int i = 0; i < 3; i++) Assert.False(f.World.Ui.Receives(Publisher(f, i)));
        Assert.False(f.World.Ui.Receives(PurseMore(f)));
        Assert.False(f.World.Ui.Receives(f.F.PlayButton));
        // The dialog's own close button is whole and takes the click.
        var close = dialog.GetComponentsInChildren<Button>().First(b => b.Node.Name == "CloseBtn" && b.Node.ActiveInHierarchy);
        Assert.True(f.World.Ui.Receives(close));
        var r = UiLayout.ScreenRect(close.Node, f.World.Input.ScreenSize);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= 800 && r.YMax <= 600, $"close button at {r}");
        f.PressBack();
        Assert.False(dialog.ActiveInHierarchy);
        Assert.False(f.World.Platform.QuitRequested);
        Assert.True(f.World.Ui.Receives(Publisher(f, 1)));
    }

    /// <summary>
    /// Steps two frames so the dialog is registered and laid out before its buttons are tested, and
    /// fails early if the opener showed nothing.
    /// </summary>
    private static Node Open(Front f, Action open, Node dialog)
    {
        open();
        f.Frames(2);
        Assert.True(dialog.ActiveInHierarchy);
        return dialog;
    }

    [Fact]
    public void Escape_closes_the_free_gold_offer_then_the_shop_then_asks_before_quitting()
    {
        var f = Front.Create();
        EconomyUi.OpenSkinShop();
        f.Frames(2);
        // Lowers the purse behind the shop's back, after it has opened. The price colour is
        // refreshed while frames run, so one step is needed before the look is read.
        f.Prefs.SetInt("Gold", 10);
        var buy = f.Hub.Skin!.SkinItemParent!.GetComponentsInChildren<Button>().First(b => b.Node.Name == "BuyBtn" && b.Node.ActiveInHierarchy);
        f.Frames(1);
        Assert.False(buy.Node.GetComponent<AffordableLook>()!.Affordable);
        Assert.Equal(AffordableLook.Red, buy.Node.Find("Price")!.GetComponent<Text>()!.Color);
        f.World.Click(buy);                // still pressable: it opens the free-gold offer
        f.Frames(1);
        Assert.True(f.Gold.GetGoldRewardPanel!.ActiveSelf);
        Assert.False(f.World.Ui.Receives(ShopClose(f)));

        // Four presses unwind one layer each: the offer, the shop, then the quit note, then the
        // quit itself.
        f.PressBack();
        Assert.False(f.Gold.GetGoldRewardPanel.ActiveSelf);
        Assert.True(f.Hub.Skin.Node.ActiveSelf);
        Assert.True(f.World.Ui.Receives(ShopClose(f)));
        f.PressBack();
        Assert.False(f.Hub.Skin.Node.ActiveSelf);
        Assert.False(f.F.QuitHint.ActiveSelf);
        f.PressBack();
        Assert.True(f.F.QuitHint.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
        f.PressBack();
        Assert.True(f.World.Platform.QuitRequested);
    }

    [Fact]
    public void The_quit_note_goes_after_two_seconds_and_a_later_press_only_shows_it_again()
    {
        var f = Front.Create();
        f.PressBack();
        Assert.True(f.F.QuitHint.ActiveSelf);
        // Goes just past the confirmation time, so the note is gone and the next press counts as a
        // first one.
        f.Run(TopMenu.QuitConfirmTime + 0.1f);
        Assert.False(f.F.QuitHint.ActiveSelf);
        f.PressBack();
        Assert.False(f.World.Platform.QuitRequested);
        Assert.True(f.F.QuitHint.ActiveSelf);
        // A dialog opened in between disarms it: the next press closes the dialog, the one after asks again.
        EconomyUi.OpenSignIn();
        f.Frames(1);
        Assert.False(f.F.QuitHint.ActiveSelf);
        // The first press is used up by the sign-in dialog and the second shows the note again, so
        // neither may quit.
        f.PressBack();
        f.PressBack();
        Assert.False(f.World.Platform.QuitRequested);
        Assert.True(f.F.QuitHint.ActiveSelf);
    }

    [Fact]
    public void An_advertisement_card_over_the_main_menu_takes_the_back_key()
    {
        var f = Front.Create();
        // Create makes the world with advertisements off, in which case there would be no card to
        // take the key.
        f.World.Ads.Enabled = true;                  // the stand-in shows its pages
        f.Hub.OnClickYinsi();
        Assert.Equal(AdCardKind.PrivacyPolicy, f.World.Ads.Showing);
        f.PressBack();
        Assert.Equal(AdCardKind.None, f.World.Ads.Showing);
        Assert.False(f.F.QuitHint.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
    }

    [Fact]
    public void Start_pressed_twice_sets_the_match_up_once()
    {
        var f = Front.Create();
        f.F.Menu.OpenSkill();
        f.Run(0.5f);
        // The number of scheduled actions shows whether a press set something in motion: the first
        // must raise it and the second must leave it unchanged.
        int before = f.World.Scheduler.Count;
        f.World.Click(f.F.SkillStartButton);
        int after = f.World.Scheduler.Count;
        // The panel rolls away under the pointer at once, so only a quick tap (down and up within a frame) lands again.
        f.World.Tap(f.F.SkillStartButton);
        Assert.Equal(after, f.World.Scheduler.Count);
        // Guards the comparison above, which would hold trivially if starting a match scheduled
        // nothing.
        Assert.True(after > before);
        f.Run(6f);
        Assert.True(f.Hud.isStartGame);
    }
}
