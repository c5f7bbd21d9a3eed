using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;

/// <summary>
/// Two people on one screen: the players' holes in the registry, each steered by its own stick and followed by its own
/// camera, their halves of the HUD, a kill of one by the other, and the results board's headline.
/// </summary>
[Collection("game")]
public sealed class TwoPlayerTests
{
    private static MatchFlowTests.Arena Match(int gameType, int players, Action<PreferenceStore>? more = null) =>
        MatchFlowTests.Build(p =>
        {
            p.SetInt("GameType", gameType);
            p.SetInt("Players", players);
            more?.Invoke(p);
        }, language: Language.English);

    private static Hole P(int n) => GameMenu.PlayerHole(n)!;

    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 2, 1)] // solo clear stays one player
    [InlineData(1, 1, 1)]
    [InlineData(0, 7, 1)] // a damaged saved value plays one player
    [InlineData(0, -1, 1)]
    public void The_players_holes_are_the_last_ones_and_bots_fill_the_rest(int gameType, int saved, int players)
    {
        var a = Match(gameType, saved);
        var holes = a.Holes;
        Assert.Equal(players, a.Menu.playerCount);
        if (gameType != 2) Assert.InRange(holes.Count, 7, 8);
        for (int i = 0; i < holes.Count; i++)
        {
            int expected = i - (holes.Count - players) + 1;
            bool player = expected >= 1;
            Assert.Equal(player, holes[i].isPlayer);
            Assert.Equal(player ? expected : 0, holes[i].player);
            Assert.Equal(!player, holes[i].botHole!.Enabled);
        }
        Assert.Equal(holes.Count, holes.Select(h => h.colorIndex).Distinct().Count());
        Assert.Equal(players == 2, a.Menu.camera2 != null);
        Assert.All(a.Menu.playerViews, v => Assert.Equal(players == 2, v.half!.ActiveSelf));
        // Each player sees arrows toward the other; a single player never gets one.
        Assert.Equal(players == 2, a.Arrows.HasIndicator(P(1).Node));
        if (players == 2) Assert.True(a.Arrows.HasIndicator(P(2).Node));
    }

    [Fact]
    public void Player_one_keeps_the_saved_name_and_skills_and_player_two_plays_at_level_zero()
    {
        var a = Match(0, 2, p => { p.SetInt("Skill_Range", 2); p.SetInt("Skill_Speed", 4); });
        Assert.Equal("Ann", P(1).nickText!.Value);
        Assert.Equal("Player 2", P(2).nickText!.Value);
        Assert.Equal(Hole.SpeedFactor(4), P(1).speedSkillFactor);
        Assert.Equal(Hole.SpeedFactor(0), P(2).speedSkillFactor);
        Assert.Equal(Hole.RangeFactor(2) / Hole.RangeFactor(0), P(1).Width / P(2).Width, 3);
        Assert.Same(a.Menu.camera2, P(2).followCamera);
    }

    [Theory]
    [InlineData("")]
    [InlineData("玩家")] // the name the main menu gives everyone, in either language
    [InlineData("Player")]
    public void Without_a_name_of_its_own_player_one_is_called_player_1(string nick)
    {
        Match(1, 2, p => p.SetString("nick", nick));
        Assert.Equal("Player 1", P(1).nickText!.Value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_stick_drives_only_its_own_players_hole_and_its_own_camera_follows(int steering)
    {
        var a = Match(0, 2);
        a.ToPlay();
        var start = new[] { P(1).Node.Position, P(2).Node.Position };
        var stick = a.Menu.JoystickFor(steering)!;
        Assert.NotSame(a.Menu.JoystickFor(1), a.Menu.JoystickFor(2));
        stick.Push(90, 1);
        a.Seconds(2);
        stick.Release();
        a.Seconds(1.5f); // the cameras settle
        for (int n = 1; n <= 2; n++)
        {
            float moved = Vector3.Distance(start[n - 1], P(n).Node.Position);
            if (n == steering) Assert.True(moved > 10, $"player {n} moved only {moved}");
            else Assert.Equal(0f, moved, 3);
        }
        // Camera heading 0: each camera sits (0, cameraY, -cameraY) from the hole it follows.
        var cams = new[] { a.Camera, a.Menu.camera2!.Node };
        a.Camera.EulerAngles = new Vector3(47, 0, 0);
        cams[1].EulerAngles = new Vector3(47, 0, 0);
        a.Seconds(1.5f);
        for (int n = 1; n <= 2; n++)
        {
            var hole = P(n);
            var expected = hole.Node.Position + new Vector3(0, hole.cameraY, -hole.cameraY);
            Assert.True(Vector3.Distance(expected, cams[n - 1].Position) < 0.5f, $"camera {n} at {cams[n - 1].Position}, hole at {hole.Node.Position}");
        }
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void A_player_swallowed_by_the_other_is_credited_and_sees_who_did_it(int victimNo, int killerNo)
    {
        var a = Match(1, 2);
        a.ToPlay();
        var victim = P(victimNo);
        var killer = P(killerNo);
        foreach (var exit in victim.holeExitArray) exit.enterPlayerNameList.Add(killer.Node.Name);
        float before = killer.score;
        a.Step(2);
        Assert.True(victim.isDead);
        Assert.False(a.Arrows.HasIndicator(victim.Node)); // nothing to point at while it waits
        Assert.True(a.Arrows.HasIndicator(killer.Node));
        Assert.Equal(1, killer.kill);
        Assert.Equal(1, victim.dead);
        Assert.True(killer.score > before);
        var view = a.Menu.playerViews[victimNo - 1];
        var other = a.Menu.playerViews[killerNo - 1];
        Assert.True(view.deadPanelGroup!.Node.ActiveSelf);
        Assert.Equal($"Swallowed by {killer.nickText!.Value}!", view.deadMessage!.Value);
        Assert.Equal("5", view.countdownText!.Value);
        Assert.False(other.deadPanelGroup!.Node.ActiveSelf);
        // The shared dead panel and the shared centre text belong to the one-player screen.
        Assert.False(a.Menu.deadPanelGroup!.Node.ActiveSelf);
        Assert.Equal("", a.Menu.startTimeText!.Value);
        a.Seconds(Hole.RespawnSeconds + 0.5f);
        Assert.False(victim.isDead);
        Assert.False(view.deadPanelGroup.Node.ActiveSelf);
        // Back in play, the other player's arrows point at it again, in its own colour.
        Assert.Contains((victim.Node, victim.colorIndex), a.Arrows.Targets);
        Assert.True(a.Arrows.HasIndicator(killer.Node));
    }

    [Theory]
    [InlineData(Language.English, 2, "Drag or use WASD. Swallow small things to grow.", "Arrow keys or gamepad. Swallow small things to grow.",
        "Drag / WASD: steer     Esc: back     F11: fullscreen", "Arrow keys / gamepad: steer")]
    [InlineData(Language.Chinese, 2, "拖动或用 WASD 移动。吞下小东西就能长大。", "用方向键或手柄移动。吞下小东西就能长大。",
        "拖动 / WASD：移动     Esc：返回     F11：全屏", "方向键 / 手柄：移动")]
    [InlineData(Language.English, 1, "", "", "Drag / WASD: steer     Esc: back     F11: fullscreen", "Arrow keys / gamepad: steer")]
    public void Each_half_names_its_own_players_keys(Language language, int players, string coach1, string coach2, string keys1, string keys2)
    {
        var a = MatchFlowTests.Build(p => { p.SetInt("GameType", 1); p.SetInt("Players", players); }, language: language);
        var (canvas, world, _, coach) = Sinkhole.Game.Scenes.FeedbackUi.Build();
        a.World.Scenes.Active.Add(canvas);
        a.World.Scenes.Active.Add(world);
        a.ToPlay();
        a.Step(2);
        Assert.True(coach.Teaching);
        string Keys(int p) => a.Menu.playerViews[p - 1].keysHint!.FindDeep("Keys")!.GetComponent<Text>()!.Value;
        Assert.Equal(coach1, a.Menu.playerViews[0].hintText!.Value);
        Assert.Equal(coach2, a.Menu.playerViews[1].hintText!.Value);
        Assert.Equal(keys1, Keys(1));
        Assert.Equal(keys2, Keys(2));
        // The line across the whole screen speaks for one player only.
        Assert.Equal(players == 1 ? Texts.Get(TextId.FeelFirstMatchHint) : "", coach.hintText!.Value);
        a.Seconds(FirstMatchCoach.HintSeconds);
        Assert.Equal("", a.Menu.playerViews[1].hintText!.Value);
    }

    [Fact]
    public void Each_mini_leaderboard_pins_its_own_player_and_the_board_names_the_better_one()
    {
        var a = Match(0, 2);
        a.ToPlay();
        var bots = a.Holes.Where(h => !h.isPlayer).ToList();
        for (int i = 0; i < bots.Count; i++) bots[i].score = 10 + i;
        P(1).score = 1;
        P(2).score = 2;
        a.Menu.RefreshLeaderboard();
        int holes = a.Holes.Count;
        // Player 2 ranks last but one, player 1 last: each sees itself on the fourth line with its true rank.
        Assert.Equal($"{holes}. Ann", a.Menu.nameTextArray[3].Value);
        Assert.Equal($"{holes - 1}. Player 2", a.Menu.playerViews[1].nameTextArray[3].Value);
        Assert.Equal(a.Menu.nameTextArray[0].Value, a.Menu.playerViews[1].nameTextArray[0].Value);
        Assert.Equal("Player 2 wins!", DuoHeadline.For(a.Menu.Ranking));

        P(1).score = 100;
        a.Menu.RefreshLeaderboard();
        Assert.Equal("1. Ann", a.Menu.nameTextArray[0].Value);
        Assert.Equal("Ann wins!", DuoHeadline.For(a.Menu.Ranking));
        Assert.Equal(2, a.Menu.Ranking.Count(r => r.isPlayer));
    }

    [Fact]
    public void With_one_player_the_board_has_no_duo_headline_and_nobody_gets_a_player_number_in_the_rows()
    {
        var a = Match(0, 1);
        a.ToPlay();
        a.Menu.RefreshLeaderboard();
        Assert.Equal("", DuoHeadline.For(a.Menu.Ranking));
        Assert.All(a.Menu.Ranking, r => Assert.Equal(0, r.player));
        Assert.Null(a.Menu.camera2);
        Assert.Same(a.Menu.joystick, a.Menu.JoystickFor(P(1).player));
    }

    [Theory]
    [InlineData(1280, 720, 1, 0, 0, 640, 720)]
    [InlineData(1280, 720, 2, 640, 0, 640, 720)]
    [InlineData(1281, 720, 2, 640, 0, 641, 720)]
    [InlineData(720, 1280, 1, 0, 0, 720, 640)]
    [InlineData(720, 1280, 2, 0, 640, 720, 640)]
    [InlineData(800, 800, 2, 400, 0, 400, 800)] // square: side by side
    public void The_screen_splits_side_by_side_unless_it_is_taller_than_wide(int w, int h, int player, float x, float y, float hw, float hh)
    {
        Assert.Equal((x, y, hw, hh), SplitView.Half(player, new Vector2(w, h)));
        var (min, max) = SplitView.Anchors(player, new Vector2(w, h));
        // The anchors cover the same half (y up).
        Assert.Equal(x / w, min.X, 2);
        Assert.Equal(1 - (y + hh) / h, min.Y, 2);
        Assert.Equal((x + hw) / w, max.X, 2);
        Assert.Equal(1 - y / h, max.Y, 2);
    }

    [Theory]
    // Side by side: the clock near the top in the middle; the line stops above it and goes on under it.
    [InlineData(1280, 720, 560, 16, 160, 60, 2, 638, 0, 4, 16)]
    // One above the other: the clock in the middle of the seam; the line stops on both sides of it.
    [InlineData(720, 1000, 280, 470, 160, 60, 2, 0, 498, 280, 4)]
    // Nothing on the line: it is whole.
    [InlineData(1280, 720, 16, 16, 290, 200, 1, 638, 0, 4, 720)]
    public void The_seam_between_the_halves_stops_where_the_hud_lies_on_it(int w, int h, float cx, float cy, float cw, float ch,
        int pieces, float x, float y, float pw, float ph)
    {
        var clock = new Rect(cx, cy, cw, ch);
        var seam = SplitView.Seam(new Vector2(w, h), new[] { clock });
        Assert.Equal(pieces, seam.Count);
        foreach (var p in seam)
        {
            var cut = p.Intersect(clock);
            Assert.True(cut.Width <= 0 || cut.Height <= 0, $"{p} runs through {clock}");
        }
        var first = seam.OrderBy(p => p.X + p.Y).First();
        Assert.Equal(new Rect(x, y, pw, ph), first);
        // What is drawn is the whole line less the clock's width or height.
        float drawn = seam.Sum(p => SplitView.Stacked(new Vector2(w, h)) ? p.Width : p.Height);
        float whole = SplitView.Stacked(new Vector2(w, h)) ? w : h;
        float covered = SplitView.Stacked(new Vector2(w, h)) ? cw : ch;
        Assert.Equal(pieces == 1 ? whole : whole - covered, drawn, 1);
    }

    [Theory]
    [InlineData("Lava", true, "Lava")]
    [InlineData("Lava", false, "")] // not owned: the page's first skin
    [InlineData("NoSuchSkin", true, "")]
    public void Player_two_wears_a_skin_player_one_owns(string wanted, bool owned, string expected)
    {
        var a = Match(0, 2, p =>
        {
            p.SetString("Player2Skin_Hole", wanted);
            if (owned) p.SetInt("Skin_Hole" + wanted, 1);
        });
        var parent = P(2).HoleSkinParent!;
        var worn = parent.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Single(worn);
        Assert.Equal(expected == "" ? parent.GetChild(0).Name : expected, worn[0]);
    }
}
