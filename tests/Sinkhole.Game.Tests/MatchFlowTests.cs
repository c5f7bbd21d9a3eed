/*
 * Plays whole matches in a small world stepped frame by frame. Build stores the preferences,
 * registers and loads a scene with HUD, board, spawn points and props, and opens the HUD, which
 * sets up the holes and begins the countdown; the tests then step the returned Arena and read the
 * menus, holes, crown and arrows. Holes and props sit in static lists, so the class belongs to the
 * "game" collection, whose tests xunit does not run in parallel with one another. The last tests
 * leave the arena out and check the economy hub and the skin selection in worlds of their own.
 */
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Tests;
using UniversalComponents;

/// <summary>
/// The match flow in a small arena: the real HUD and results board, the hole template, a row of spawn points and a
/// handful of props, with the economy hub. No city.
/// </summary>
[Collection("game")]
public class MatchFlowTests
{
    private const float Frame = 1f / 60f;
    private const string Nick = "Ann";

    /// <summary>
    /// Handles to one built arena. The scene callback in Build fills the fields while the scene
    /// loads, and Hub follows after the first frame, so they are null until Build returns.
    /// </summary>
    internal sealed class Arena
    {
        public World World = null!;
        public GameMenu Menu = null!;
        public BoardMenu Board = null!;
        public Node Camera = null!;
        public Node Sun = null!;
        public Node Hud = null!;
        public CrownTrack Crown = null!;
        public OffScreenIndicator Arrows = null!;
        public UniversalComponentsController Hub = null!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(Frame);
        }

        /// <summary>
        /// Rounds up, so a part of a frame counts as a whole one: 0.01 s steps once, and zero
        /// seconds steps not at all.
        /// </summary>
        public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

        /// <summary>Steps until the countdown is over and the match runs.</summary>
        public void ToPlay()
        {
            // 400 frames are about 6.7 s, well over the four-second countdown. A countdown that
            // sticks thus fails the assertion below instead of looping for ever.
            for (int i = 0; i < 400 && !Menu.isStartGame; i++) Step();
            Assert.True(Menu.isStartGame);
        }

        /// <summary>
        /// Holes and Player go to the static registry at each read, so take a count before the
        /// action whose effect on it is being tested. Player throws unless exactly one hole is the
        /// player's.
        /// </summary>
        public List<Hole> Holes => Hole.InstanceArray;
        public Hole Player => Hole.InstanceArray.Single(h => h.isPlayer);
    }

    /// <summary>
    /// A small arena. <paramref name="units"/> are (scale, eatFactor) pairs placed far from the spawn points;
    /// <paramref name="open"/> opens the HUD (and so starts the match setup) after the first frame.
    /// </summary>
    internal static Arena Build(Action<PreferenceStore>? prefs = null, int seed = 1, int spawns = 10,
        (Vector3 scale, float eatFactor)[]? units = null, bool open = true, float hudHeight = 1f, Language? language = null)
    {
        var a = new Arena();
        a.World = TestBoot.World(seed, ads: false, language: language, prefs: p =>
        {
            // The nick goes in before the caller's action runs, so a test can still override it.
            p.SetString("nick", Nick);
            prefs?.Invoke(p);
        });
        a.World.Scenes.Register("arena", s =>
        {
            // The callback runs at each load of the scene, while physics belongs to the world and
            // must be created only once.
            if (s.World.Physics == null) Layers.CreatePhysics(s.World);
            a.Camera = s.Create("Main Camera");
            a.Camera.AddComponent(new Camera());
            a.Camera.EulerAngles = new Vector3(47, 0, 0);
            a.Sun = s.Create("Sun");
            a.Sun.AddComponent(new DirectionalLight());
            a.Sun.EulerAngles = new Vector3(52, -30, 0);
            Layers.CreateGround(s);

            var props = s.Create("World");
            var list = units ?? Array.Empty<(Vector3, float)>();
            for (int i = 0; i < list.Length; i++)
                UnitFactory.Create(props, "box" + i, new Vector3(-200 - 10 * i, 0, 200), 0, list[i].scale, Vector3.One, list[i].eatFactor, false, null);

            var crown = s.Create("Crown");
            a.Crown = crown.AddComponent<CrownTrack>();
            GameScenes.BuildHub(s);

            var (hudCanvas, arrowCanvas, boardCanvas, menu, board) = MatchUi.Build();
            menu.holeTemplate = HoleTemplate.Create();
            // Points lie 40 m apart along the x axis, so a hole's position tells without doubt
            // which point it was given.
            menu.spawnPointTransformArray = Enumerable.Range(0, spawns).Select(i =>
            {
                var n = s.Create("spawn" + i);
                n.Position = new Vector3(40 * i, 0, 0);
                return n;
            }).ToArray();
            menu.crownTrack = a.Crown;
            menu.directionalLightObject = a.Sun;
            // This scale is the panel's own height, and the roll animation has to come back to it:
            // with 0.8 the opened HUD ends at 0.8, not at 1.
            menu.Node.LocalScale = new Vector3(1, hudHeight, 1);
            a.Arrows = arrowCanvas.GetComponent<OffScreenIndicator>()!;
            // One style for each palette colour, in palette order, so that a hole's colorIndex
            // also picks the style of its arrow.
            a.Arrows.Styles.AddRange(HoleColors.Palette.Select(c => new IndicatorStyle(c)));
            s.Add(arrowCanvas);
            s.Add(hudCanvas);
            s.Add(boardCanvas);
            var top = new Node("TopMenu");
            top.AddComponent(new TopMenu { menuObjectArr = new[] { menu.Node, board.Node } });
            s.Add(top);
            a.Menu = menu;
            a.Board = board;
            a.Hud = menu.Node;
        });
        a.World.Scenes.LoadNow("arena");
        a.Step();
        a.Hub = UniversalComponentsController.Instance!;
        // Opening comes after the first frame. With open false there are no holes yet, and the
        // test decides when the setup runs.
        if (open) a.Menu.OpenMenu();
        return a;
    }

    /// <summary>
    /// Stores the game type before the world starts. 0 and 1 are battles against bots, 1 with
    /// character skins in place of hole skins; 2 is the solo clear with a percentage.
    /// </summary>
    private static Action<PreferenceStore> Type(int gameType) => p => p.SetInt("GameType", gameType);

    // ---- setup ----

    [Theory]
    [InlineData(null, 120f)]
    [InlineData(0, 120f)]
    [InlineData(1, 126f)]
    [InlineData(2, 130f)]
    [InlineData(-3, 120f)]
    [InlineData(5, 142f)]
    [InlineData(6, 142f)]
    [InlineData(1000, 142f)]
    [InlineData(536870912, 142f)]
    [InlineData(int.MaxValue, 142f)]
    [InlineData(int.MinValue, 120f)]
    public void Match_length_follows_the_time_skill(int? level, float expected)
    {
        // A null level leaves the preference unset. The expected lengths fit 122 + 4 × level for
        // levels 1 to 5, with 120 at zero and below and 142 as the ceiling. 536870912 is 2^29, and
        // four times that overflows an int, so a ceiling applied only after the multiplication
        // would fail here.
        var a = Build(p => { if (level is int l) p.SetInt("Skill_Time", l); });
        Assert.Equal(expected, a.Menu.gameTime);
        Assert.Equal(expected.ToString("F2", CultureInfo.InvariantCulture), a.Menu.timeText!.Value);
    }

    [Theory]
    [InlineData(0f)]   // both opens in one frame
    [InlineData(0.5f)] // the second during the countdown, as a START pressed twice brings it
    [InlineData(6f)]   // the second while the match runs
    public void A_second_open_of_the_hud_sets_nothing_up_again(float later)
    {
        var a = Build(Type(0), open: false);
        a.Menu.OpenMenu();
        // Zero seconds is zero frames, which puts both opens in one frame; six seconds is past the
        // four-second countdown.
        a.Seconds(later);
        int holes = a.Holes.Count;
        a.Menu.OpenMenu();
        // Six more seconds carry even the first case past its countdown, so a running match can be
        // asked of all three. A second setup would show as about twice the holes or a start count
        // of 2.
        a.Seconds(6f);
        Assert.Equal(holes, a.Holes.Count);
        Assert.InRange(holes, 7, 8);
        Assert.Equal(1, a.World.Prefs.GetInt("gameStartCount"));
        Assert.True(a.Menu.isStartGame);
        Assert.Empty(a.World.Errors);
    }

    [Fact]
    public void Solo_clear_has_one_hole_and_the_city_total()
    {
        var units = new[] { (new Vector3(1, 2, 3), 0.5f), (new Vector3(2, 2, 2), 0.25f), (Vector3.One, 1f) };
        var a = Build(Type(2), units: units);
        Assert.Equal(2, a.Menu.gameType);
        var only = Assert.Single(a.Holes);
        Assert.True(only.isPlayer);
        // Each prop adds its scale volume times its eatFactor: 6 × 0.5 + 8 × 0.25 + 1 × 1 = 6, and
        // 6 × 0.225 = 1.35.
        float expected = (6 * 0.5f + 8 * 0.25f + 1f) * 0.225f;
        Assert.Equal(expected, a.Menu.sumUnitScore, 4);
        Assert.False(a.Menu.miniLeaderboardRect!.ActiveSelf);
        Assert.False(a.Menu.leaderboardButton!.ActiveSelf);
        Assert.True(a.Menu.percentBoardRect!.ActiveSelf);
        Assert.False(a.Crown.Node.ActiveSelf);
        Assert.Equal(0, a.Arrows.Count);
    }

    [Fact]
    public void Solo_clear_without_props_totals_zero()
    {
        var a = Build(Type(2));
        Assert.Single(a.Holes);
        Assert.Equal(0f, a.Menu.sumUnitScore);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(0, 5)]
    public void Battle_holes_get_distinct_points_and_colours_and_the_player_comes_last(int gameType, int seed)
    {
        // The one prop is there to give the zero total below some meaning: in a solo clear it
        // would add 0.225.
        var a = Build(Type(gameType), seed: seed, units: new[] { (Vector3.One, 1f) });
        var holes = a.Holes;
        Assert.InRange(holes.Count, 7, 8);
        Assert.Equal(0f, a.Menu.sumUnitScore);
        Assert.True(a.Menu.miniLeaderboardRect!.ActiveSelf);
        Assert.False(a.Menu.percentBoardRect!.ActiveSelf);
        Assert.True(a.Crown.Node.ActiveSelf);

        var spawnPositions = a.Menu.spawnPointTransformArray.Select(n => n.Position).ToList();
        // Turns each hole into the index of the spawn point it stands on, within a millimetre.
        // FindIndex gives -1 for a hole that stands on none, which the next assertion rejects.
        var used = holes.Select(h => spawnPositions.FindIndex(p => Vector3.Distance(p, h.Node.Position) < 1e-3f)).ToList();
        Assert.DoesNotContain(-1, used);
        Assert.Equal(holes.Count, used.Distinct().Count());
        Assert.Equal(holes.Count, holes.Select(h => h.colorIndex).Distinct().Count());
        // The upper bound is the number of spawn points, so with ten of them the indexes run from
        // 0 to 9.
        Assert.All(holes, h => Assert.InRange(h.colorIndex, 0, spawnPositions.Count - 1));
        Assert.All(holes, h => Assert.Equal(HoleColors.Palette[h.colorIndex], h.color));

        // The id equals the place in the list. With the player added last, its id is holes.Count -
        // 1, and the leaderboard tests rely on both facts.
        for (int i = 0; i < holes.Count; i++) Assert.Equal(i, holes[i].uniqID);
        Assert.True(holes[^1].isPlayer);
        Assert.Single(holes, h => h.isPlayer);
        Assert.False(holes[^1].botHole!.Enabled);
        Assert.Equal(Nick, holes[^1].nickText!.Value);

        // Arrows for the bots only, each in its hole's colour style.
        Assert.Equal(holes.Count - 1, a.Arrows.Count);
        Assert.False(a.Arrows.HasIndicator(holes[^1].Node));
        foreach (var bot in holes.Take(holes.Count - 1))
        {
            Assert.True(bot.botHole!.Enabled);
            Assert.Contains((bot.Node, bot.colorIndex), a.Arrows.Targets);
            var name = bot.nickText!.Value;
            Assert.StartsWith("玩家", name);
            // Cuts off the two-character prefix; int.Parse throws if anything but a number follows
            // it. Both ends of the range below are allowed.
            int n = int.Parse(name["玩家".Length..], CultureInfo.InvariantCulture);
            Assert.InRange(n, 1000, 9998);
        }
    }

    [Fact]
    public void An_arena_short_of_spawn_points_plays_with_fewer_holes()
    {
        // Ten points give seven or eight holes, but three points give only three. The player still
        // gets one of them, so it is the bots that are cut, down to two.
        var a = Build(Type(0), spawns: 3);
        Assert.Equal(3, a.Holes.Count);
        Assert.True(a.Holes[^1].isPlayer);
        Assert.Equal(3, a.Holes.Select(h => h.colorIndex).Distinct().Count());
    }

    [Fact]
    public void Camera_and_sun_headings_come_in_fixed_pairs()
    {
        // Camera heading to sun heading, in degrees: 0 and 270 go with -30, 90 and 180 with 150.
        var pairs = new Dictionary<int, int> { [0] = -30, [90] = 150, [180] = 150, [270] = -30 };
        var seen = new HashSet<int>();
        // The heading is drawn at random from the seed, so many seeds are tried until each of the
        // four has come up; the count after the loop requires that.
        for (int seed = 1; seed <= 24; seed++)
        {
            var a = Build(Type(0), seed: seed);
            var cam = a.Camera.EulerAngles;
            var sun = a.Sun.EulerAngles;
            int heading = Normalise(cam.Y);
            Assert.True(pairs.ContainsKey(heading), $"camera heading {cam.Y}");
            Assert.Equal(Normalise(pairs[heading]), Normalise(sun.Y));
            // The tilts must still be the 47 and 52 degrees given in Build: the setup may turn
            // camera and sun, but not tip them.
            Assert.Equal(47f, cam.X, 2);
            Assert.Equal(52f, sun.X, 2);
            seen.Add(heading);
        }
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Rounds to whole degrees and wraps into 0 to 359, so that -30 and 330 compare equal. C# keeps
    /// the sign in a remainder, hence the added 360: -30 becomes 330. The second remainder brings
    /// 90 + 360 = 450 back to 90.
    /// </summary>
    private static int Normalise(float degrees) => ((int)MathF.Round(degrees) % 360 + 360) % 360;

    [Fact]
    public void Countdown_shows_three_to_zero_a_second_each_and_then_play_starts()
    {
        var a = Build(Type(0));
        // Build has just opened the HUD, so times measured from here are times since the countdown
        // began.
        float opened = a.World.Time.Time;
        Assert.Equal("3", a.Menu.startTimeText!.Value);
        var changes = new List<(float at, string text)>();
        string last = "3";
        float started = -1;
        // Stops at the frame in which play starts, or after six seconds if it does not, which
        // leaves started at -1 and fails the range check below.
        for (int i = 0; i < 6 * 60 && started < 0; i++)
        {
            a.Step();
            Assert.True(a.Menu.isStartGame || a.Menu.timeText!.Value == "120.00", "the clock waits for the countdown");
            var text = a.Menu.startTimeText.Value;
            // Only changes are kept, each with its time, so the list holds one entry for each new
            // text however many frames it stays up.
            if (text != last) { changes.Add((a.World.Time.Time - opened, text)); last = text; }
            if (a.Menu.isStartGame) started = a.World.Time.Time - opened;
        }
        Assert.Equal(new[] { "2", "1", "0", "" }, changes.Select(c => c.text));
        // Change i is due at i + 1 seconds: "2" at one second, the empty text at four. The small
        // slack below allows for rounding in the summed frame times, the two frames above for the
        // step at which the change is noticed.
        for (int i = 0; i < 4; i++) Assert.InRange(changes[i].at, i + 1 - 1e-3f, i + 1 + 2 * Frame);
        Assert.InRange(started, 4 - 1e-3f, 4 + 2 * Frame);
        // The times are compared exactly because the text must vanish in the very frame in which
        // play starts.
        Assert.Equal(changes[3].at, started);
        a.Step(30);
        Assert.NotEqual("120.00", a.Menu.timeText!.Value);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 6)]
    public void Each_opening_counts_one_started_match(bool earlier, int expected)
    {
        var a = Build(p => { p.SetInt("GameType", 2); if (earlier) p.SetInt("gameStartCount", 5); });
        // An unset counter starts from zero and gives 1, a stored 5 gives 6. Opening must leave
        // the count of finished matches alone.
        Assert.Equal(expected, a.World.Prefs.GetInt("gameStartCount", 0));
        Assert.Equal(0, a.World.Prefs.GetInt("gameDoneCount", 0));
    }

    // ---- leaderboard ----

    [Fact]
    public void Equal_scores_rank_the_earlier_hole_first_and_it_wears_the_crown()
    {
        var a = Build(Type(0));
        a.Step();
        var holes = a.Holes;
        // With all scores at zero the ranking keeps the order of the list, which puts the first
        // bot in front and the player last.
        Assert.Equal(holes.Select(h => h.uniqID), a.Menu.Ranking.Select(r => r.uniqID));
        Assert.Equal(0, a.Crown.playerUniqID);
        Assert.True(a.Menu.Ranking[^1].isPlayer);

        // Three holes tie on 5, the later one set first, so that the order of assignment cannot
        // pass for the ranking rule. The tie resolves by place in the list: 2, 4, the player, and
        // then hole 1 with 3.
        holes[4].score = 5;
        holes[2].score = 5;
        a.Player.score = 5;
        holes[1].score = 3;
        a.Menu.RefreshLeaderboard();
        Assert.Equal(new[] { 2, 4, holes.Count - 1, 1 }, a.Menu.Ranking.Take(4).Select(r => r.uniqID));
        Assert.Equal(2, a.Crown.playerUniqID);
        Assert.Equal("1. " + holes[2].nickText!.Value, a.Menu.nameTextArray[0].Value);
        Assert.Equal("50", a.Menu.scoreTextArray[0].Value);
        Assert.Equal(holes[2].color, a.Menu.nameTextArray[0].Color);
        Assert.Equal("3. " + Nick, a.Menu.nameTextArray[2].Value);
    }

    [Theory]
    [InlineData(0, false)] // first
    [InlineData(3, false)] // fourth: in place
    [InlineData(4, true)]  // fifth and lower: pinned to the fourth line with the true rank
    [InlineData(6, true)]
    public void The_player_below_fourth_is_pinned_to_the_fourth_line(int rank, bool pinned)
    {
        var a = Build(Type(0), seed: 7);
        var holes = a.Holes;
        var bots = holes.Where(h => !h.isPlayer).ToList();
        // Bots score 100, 90, 80 and so on, and the player lands 5 above the bot whose rank it
        // takes. For rank 4 that is 65, behind 100, 90, 80 and 70 and ahead of 60: fifth place.
        // Rank 6 needs six bots, which the smallest match of seven holes has.
        for (int i = 0; i < bots.Count; i++) bots[i].score = 100 - 10 * i;
        a.Player.score = 100 - 10 * rank + 5; // just above the bot that would otherwise hold this rank
        a.Player.kill = 2;
        a.Menu.RefreshLeaderboard();

        var line3 = a.Menu.nameTextArray[3].Value;
        var expectedPlayerLine = (rank + 1).ToString(CultureInfo.InvariantCulture) + ". " + Nick;
        if (pinned)
        {
            // The HUD gives up its fourth line, which would be bots[3], to show the player with
            // the true rank number, such as "5. Ann".
            Assert.Equal(expectedPlayerLine, line3);
            Assert.Equal(GameMenu.PointsText(a.Player.score), a.Menu.scoreTextArray[3].Value);
            Assert.Equal(a.Player.color, a.Menu.scoreTextArray[3].Color);
            // The board keeps the true order: no pin there.
            Assert.Equal("4. " + bots[3].nickText!.Value, a.Board.nameTextArray[3].Value);
        }
        else
        {
            Assert.Equal(expectedPlayerLine, a.Menu.nameTextArray[rank].Value);
            // A player in the first three pushes the bots down one line, so the fourth line shows
            // bots[2]. At rank 3 the line is the player's own and has been checked above.
            if (rank != 3) Assert.Equal("4. " + bots[3 - (rank < 3 ? 1 : 0)].nickText!.Value, line3);
        }
        Assert.Equal(expectedPlayerLine, a.Board.nameTextArray[rank].Value);
        Assert.Equal("2", a.Board.killTextArray[rank].Value);
        Assert.Equal("0", a.Board.deadTextArray[rank].Value);
        Assert.Equal(a.Player.color, a.Board.deadTextArray[rank].Color);
        // The board has room for more holes than a match may hold; the lines past the last hole
        // must be blank.
        for (int j = holes.Count; j < a.Board.nameTextArray.Length; j++) Assert.Equal("", a.Board.nameTextArray[j].Value);
    }

    [Fact]
    public void Solo_clear_leaves_the_other_lines_empty()
    {
        var a = Build(Type(2));
        a.Step();
        Assert.Equal("1. " + Nick, a.Menu.nameTextArray[0].Value);
        Assert.Equal("0", a.Menu.scoreTextArray[0].Value);
        for (int i = 1; i < a.Menu.nameTextArray.Length; i++)
        {
            Assert.Equal("", a.Menu.nameTextArray[i].Value);
            Assert.Equal("", a.Menu.scoreTextArray[i].Value);
        }
        Assert.Equal("1. " + Nick, a.Board.nameTextArray[0].Value);
        for (int j = 1; j < a.Board.nameTextArray.Length; j++)
            foreach (var col in new[] { a.Board.nameTextArray, a.Board.scoreTextArray, a.Board.killTextArray, a.Board.deadTextArray })
                Assert.Equal("", col[j].Value);
    }

    [Fact]
    public void The_refresh_runs_about_once_a_second()
    {
        var a = Build(Type(0));
        a.Step();
        // The new leader shows only at the next refresh. After 30 frames, half a second, the crown
        // is still with hole 0; after 70 in all, about 1.2 s, a refresh has passed and it goes to
        // hole 3.
        a.Holes[3].score = 9;
        a.Step(30);
        Assert.Equal(0, a.Crown.playerUniqID); // not yet refreshed
        a.Step(40);
        Assert.Equal(3, a.Crown.playerUniqID);
    }

    /// <summary>
    /// 12.25 and 12.75 become 122.5 and 127.5 and go to the even neighbours 122 and 128, and 0.05
    /// becomes 0.5 and goes to 0. -0.04 rounds to a negative zero, which must be shown without its
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(12.34f, "123")]
    [InlineData(12.25f, "122")]
    [InlineData(12.75f, "128")]
    [InlineData(0f, "0")]
    [InlineData(0.05f, "0")]
    [InlineData(-0.04f, "0")]
    [InlineData(3.15f, "32")]
    [InlineData(250f, "2500")]
    public void Points_are_tenfold_rounded_half_to_even(float score, string text) =>
        Assert.Equal(text, GameMenu.PointsText(score));

    // ---- clock and end ----

    [Fact]
    public void A_jump_below_zero_shows_zero_and_ends_the_match_once()
    {
        var a = Build(Type(0));
        a.ToPlay();
        a.Step();
        float remaining = float.Parse(a.Menu.timeText!.Value, CultureInfo.InvariantCulture);
        Assert.InRange(remaining, 119f, 120f);
        // The text is rounded to hundredths, so the real remainder may be 0.005 off and ends
        // between 0.003 and 0.013. That is above zero yet less than a frame of 0.0167, so the
        // single step below crosses zero whatever the rounding.
        a.Menu.gameTime -= remaining - 0.008f; // the next frame takes it from about +0.008 to below zero
        a.Step();
        Assert.Equal("0.00", a.Menu.timeText.Value);
        Assert.False(a.Menu.isStartGame);
        Assert.True(a.Menu.isGameDone);
        Assert.Equal(1, a.World.Prefs.GetInt("gameDoneCount", 0));
        Assert.True(a.Board.Node.ActiveSelf);
        Assert.True(a.Board.replayButton!.ActiveSelf);
        Assert.False(a.Board.percentPanel!.ActiveSelf);
        // Two more seconds would show an end that fires again in later frames, and they let the
        // board's fade finish.
        a.Step(120);
        Assert.Equal("0.00", a.Menu.timeText.Value);
        Assert.Equal(1, a.World.Prefs.GetInt("gameDoneCount", 0));
        Assert.Equal(1f, a.Board.panelGroup!.Alpha);
        Assert.True(a.Hud.ActiveSelf); // the HUD stays open behind the board
    }

    [Fact]
    public void The_board_cannot_be_closed_after_the_end_and_replay_reloads()
    {
        var a = Build(Type(2));
        a.ToPlay();
        // Ends the match directly, without running down the clock.
        a.Menu.gameDone();
        Assert.True(a.Board.percentPanel!.ActiveSelf);
        a.Step(30);
        a.Board.CloseMenu();
        // A full second is twice what a close takes when it is allowed, so a board that is still
        // open has refused it.
        a.Step(60);
        Assert.True(a.Board.Node.ActiveSelf);
        Assert.Equal(1f, a.Board.panelGroup!.Alpha);

        // Replay loads this scene by name, so a tiny one is registered under it; finding its node
        // afterwards proves that the load took place.
        a.World.Scenes.Register("GameScene", s => s.Create("fresh"));
        a.Menu.OnClick();
        // The static lists must be empty as soon as OnClick returns, before the step that brings
        // in the new scene, or holes and props of the old match would leak into it.
        Assert.Empty(Hole.InstanceArray);
        Assert.Empty(Unit.list);
        a.Step();
        Assert.NotNull(a.World.Scenes.Active?.Find("fresh"));
    }

    // ---- panels ----

    [Fact]
    public void Opening_the_board_during_its_close_keeps_it_open()
    {
        var a = Build(Type(0));
        a.ToPlay();
        a.Board.OpenMenu();
        Assert.False(a.Menu.indicatorCanvas!.ActiveSelf);
        a.Step(30);
        a.Board.CloseMenu();
        a.Step(5);
        // Makes sure that the close is really halfway, neither untouched nor finished, when the
        // board is opened again.
        Assert.InRange(a.Board.panelGroup!.Alpha, 0.01f, 0.99f);
        a.Board.OpenMenu();
        // Long enough for the interrupted close to have run out; if it were still pending, it
        // would switch the node off here.
        a.Step(60);
        Assert.True(a.Board.Node.ActiveSelf);
        Assert.Equal(1f, a.Board.panelGroup.Alpha);

        // The counterpart: left alone, a close does finish within 30 frames and brings the arrows
        // back.
        a.Board.CloseMenu();
        a.Step(30);
        Assert.False(a.Board.Node.ActiveSelf);
        Assert.True(a.Menu.indicatorCanvas.ActiveSelf);
    }

    [Fact]
    public void The_board_ignores_a_close_before_the_countdown_ends()
    {
        var a = Build(Type(0));
        a.Board.OpenMenu();
        a.Step(30);
        a.Board.CloseMenu();
        // Only one second has passed since the opening, so the countdown is still running and the
        // close must have no effect.
        a.Step(30);
        Assert.True(a.Board.Node.ActiveSelf);
        Assert.Equal(1f, a.Board.panelGroup!.Alpha);
        Assert.False(a.Menu.indicatorCanvas!.ActiveSelf);

        // The end of the countdown closes it.
        a.ToPlay();
        a.Step(30);
        Assert.False(a.Board.Node.ActiveSelf);
        Assert.True(a.Menu.indicatorCanvas.ActiveSelf);
    }

    [Fact]
    public void A_delayed_open_is_not_cancelled_by_a_close()
    {
        var a = Build(Type(0));
        a.ToPlay();
        a.Board.OpenMenu(0.4f);
        a.Board.CloseMenu();
        // Ten frames are about 0.17 s, still inside the 0.4 s delay, so the board has not appeared
        // yet. The waits below cover the rest of the delay and then the fade.
        a.Step(10);
        Assert.False(a.Board.Node.ActiveSelf);
        a.Seconds(0.4f);
        Assert.True(a.Board.Node.ActiveSelf);
        a.Seconds(0.4f);
        Assert.Equal(1f, a.Board.panelGroup!.Alpha);
        Assert.True(a.Board.Node.ActiveSelf);
    }

    [Fact]
    public void A_roll_panel_opens_back_to_its_own_height_even_during_a_close()
    {
        // A height other than 1 shows that the panel returns to its own scale and not to a fixed
        // one.
        var a = Build(Type(2), hudHeight: 0.8f);
        Assert.Equal(0f, a.Hud.LocalScale.Y, 4);
        a.Seconds(0.5f);
        Assert.Equal(0.8f, a.Hud.LocalScale.Y, 4);

        a.Menu.CloseMenu();
        // Three frames into the close the height is somewhere between. Opening now must still aim
        // for 0.8, not for the height it happens to find.
        a.Step(3);
        Assert.InRange(a.Hud.LocalScale.Y, 0.01f, 0.79f);
        a.Menu.OpenMenu();
        a.Seconds(0.5f);
        Assert.True(a.Hud.ActiveSelf);
        Assert.Equal(0.8f, a.Hud.LocalScale.Y, 4);

        a.Menu.CloseMenu();
        a.Seconds(0.5f);
        Assert.False(a.Hud.ActiveSelf);
    }

    // ---- crown ----

    [Theory]
    [InlineData(1f, 3.3f, 2.3f)]
    [InlineData(10f, 6f, 23f)]
    public void The_crown_sits_over_the_leader_sized_to_it(float width, float height, float crownScale)
    {
        var a = Build(Type(0));
        // With all scores at zero the first hole leads, so the crown belongs to it without any
        // score being set.
        var leader = a.Holes[0];
        leader.Node.LocalScale = new Vector3(width, 1, width);
        // A second gives the crown time to reach its place. The expected numbers fit a height of 3
        // + 0.3 × width and a scale of 2.3 × width: width 10 gives 6 and 23.
        a.Step(60);
        Assert.Equal(0, a.Crown.playerUniqID);
        Assert.Equal(new Vector3(crownScale), a.Crown.Node.LocalScale);
        var p = a.Crown.Node.Position;
        var h = leader.Node.Position;
        Assert.Equal(height, p.Y, 2);
        Assert.Equal(h.X, p.X, 2);
        Assert.Equal(h.Z, p.Z, 2);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(5)]
    public void Without_a_leader_in_the_registry_the_crown_stays(int id)
    {
        // The HUD stays shut, so the registry is empty and none of the ids finds a hole, not even
        // 0, which in a match is the first bot. The crown must then keep both position and scale.
        var a = Build(open: false);
        a.Crown.Node.Position = new Vector3(5, 6, 7);
        a.Crown.Node.LocalScale = new Vector3(2);
        a.Crown.playerUniqID = id;
        a.Step(30);
        Assert.Equal(new Vector3(5, 6, 7), a.Crown.Node.Position);
        Assert.Equal(new Vector3(2), a.Crown.Node.LocalScale);
    }

    // ---- skins ----

    [Theory]
    [InlineData(0, null, "Classic")]
    [InlineData(0, "Lava", "Lava")]
    [InlineData(2, "Galaxy", "Galaxy")]
    [InlineData(2, "NoSuchSkin", "Classic")]
    public void In_hole_games_the_player_wears_the_selected_hole_skin(int gameType, string? selected, string expected)
    {
        var a = Build(p =>
        {
            p.SetInt("GameType", gameType);
            if (selected != null) p.SetString("CurrentSkin_" + SkinCatalog.HoleSkinType, selected);
        });
        var player = a.Player;
        // Single fails on no active skin as well as on two. A stored name that the parent has no
        // child for, such as NoSuchSkin, ends at Classic.
        var worn = Assert.Single(player.HoleSkinParent!.Children, c => c.ActiveSelf);
        Assert.Equal(expected, worn.Name);
        Assert.DoesNotContain(player.MaTongRenSkinParent!.Children, c => c.ActiveSelf);
        // The argument true takes in inactive nodes too. Hole skins must not have had an animation
        // started, unlike the characters, which walk.
        Assert.All(worn.GetComponentsInChildren<Animator>(true), an => Assert.Equal(0, an.PlayCount));
    }

    [Theory]
    [InlineData(null, "Bunny")]
    [InlineData("Ninja", "Ninja")]
    [InlineData("Ghost", "Bunny")]
    public void In_character_battle_the_player_wears_the_selected_character_walking(string? selected, string expected)
    {
        var a = Build(p =>
        {
            p.SetInt("GameType", 1);
            if (selected != null) p.SetString("CurrentSkin_" + SkinCatalog.CharacterSkinType, selected);
        });
        var player = a.Player;
        var worn = Assert.Single(player.MaTongRenSkinParent!.Children, c => c.ActiveSelf);
        Assert.Equal(expected, worn.Name);
        Assert.Equal("Walk", worn.GetComponentInChildren<Animator>(true)!.CurrentState);
        Assert.DoesNotContain(player.HoleSkinParent!.Children, c => c.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Bots_wear_one_random_skin_of_the_game_types_family(int gameType)
    {
        // Collects names over four matches of six or seven bots each, at least 24 draws, so three
        // different skins are a modest demand if the choice is random.
        var worn = new HashSet<string>();
        for (int seed = 1; seed <= 4; seed++)
        {
            var a = Build(Type(gameType), seed: seed);
            foreach (var bot in a.Holes.Where(h => !h.isPlayer))
            {
                var family = gameType == 1 ? bot.MaTongRenSkinParent! : bot.HoleSkinParent!;
                var other = gameType == 1 ? bot.HoleSkinParent! : bot.MaTongRenSkinParent!;
                var skin = Assert.Single(family.Children, c => c.ActiveSelf);
                Assert.DoesNotContain(other.Children, c => c.ActiveSelf);
                if (gameType == 1) Assert.Equal("Walk", skin.GetComponentInChildren<Animator>(true)!.CurrentState);
                worn.Add(skin.Name);
            }
        }
        Assert.True(worn.Count >= 3, $"bots wore only {string.Join(", ", worn)}");
    }

    // ---- economy hub ----

    [Fact]
    public void One_hub_survives_reloads_and_starts_the_managers_once()
    {
        var world = TestBoot.World();
        var seenAtStart = new List<UniversalComponentsController?>();
        world.Scenes.Register("hubs", s =>
        {
            // The probe is created before the hub so that its start comes first, and Instance must
            // already answer there.
            s.Create("Probe").AddComponent(new HubProbe { Seen = seenAtStart });
            GameScenes.BuildHub(s);
        });
        // The counter is static and other tests raise it too, so only the difference from this
        // value means anything.
        int starts = UniversalComponentsController.ManagerStarts;
        world.Scenes.LoadNow("hubs");
        world.Step(Frame);
        var first = UniversalComponentsController.Instance;
        Assert.NotNull(first);
        var skin = first!.Skin;
        for (int i = 0; i < 3; i++)
        {
            // Each reload builds another hub. Two frames let the scene switch and the surplus hub
            // go before the survivors are counted.
            world.Scenes.Load("hubs");
            world.Step(Frame);
            world.Step(Frame);
            Assert.Single(world.FindAllObjectsOfType<UniversalComponentsController>());
            Assert.Same(first, UniversalComponentsController.Instance);
            Assert.Same(skin, UniversalComponentsController.Instance!.Skin);
        }
        Assert.Equal(starts + 1, UniversalComponentsController.ManagerStarts);
        // One probe for the first load and one for each of the three reloads, each of which must
        // have seen the first hub.
        Assert.Equal(4, seenAtStart.Count);
        Assert.All(seenAtStart, h => Assert.Same(first, h));
    }

    /// <summary>Asks for the hub in its own start, which runs before the hub's.</summary>
    private sealed class HubProbe : Component
    {
        public List<UniversalComponentsController?> Seen = null!;
        protected override void OnStart() => Seen.Add(UniversalComponentsController.Instance);
    }

    // ---- skin selection ----

    private static SkinManager Shop(params SkinPageInfo[] pages)
    {
        // A world with nothing but a SkinManager. The scene callback hands the component out, so
        // shop is set once LoadNow returns, and one step follows before it is used.
        var world = TestBoot.World();
        SkinManager? shop = null;
        world.Scenes.Register("shop", s => shop = s.Create("shop").AddComponent(new SkinManager { SkinPageInfos = pages }));
        world.Scenes.LoadNow("shop");
        world.Step(Frame);
        return shop!;
    }

    private static SkinPageInfo Page(string type, params string[] names) => new(type, names, names.Select(n => "skin:" + n).ToArray());

    [Fact]
    public void Skin_selection_falls_back_to_the_first_skin_of_the_page()
    {
        var shop = Shop(Page("Hole", "A", "B"), Page("Character", "X", "Y"));
        // Nothing is stored yet, so each type gives the first name on its page; a type without a
        // page gives "default".
        Assert.Equal("A", shop.GetCurrentSkinName("Hole"));
        Assert.Equal("X", shop.GetCurrentSkinName("Character"));
        Assert.Equal("default", shop.GetCurrentSkinName("Hat"));
        shop.SetCurrentSkinName("Hole", "B");
        Assert.Equal("B", shop.GetCurrentSkinName("Hole"));
        // The same "CurrentSkin_" key is what the match tests above fill in to dress the player.
        Assert.Equal("B", shop.World.Prefs.GetString("CurrentSkin_Hole", ""));
    }

    [Fact]
    public void A_page_without_skins_gives_default_unless_something_is_stored()
    {
        var shop = Shop(Page("Hole"));
        Assert.Equal("default", shop.GetCurrentSkinName("Hole"));
        // A stored name is returned even though the page does not list it.
        shop.SetCurrentSkinName("Hole", "Mine");
        Assert.Equal("Mine", shop.GetCurrentSkinName("Hole"));
    }

    [Fact]
    public void Two_pages_of_one_type_fall_back_to_the_later_page()
    {
        // The last page of the type has no skins and is passed over, so the answer is the first
        // skin of the second page, not "default" and not "A".
        var shop = Shop(Page("Hole", "A"), Page("Hole", "C", "D"), Page("Hole"));
        Assert.Equal("C", shop.GetCurrentSkinName("Hole"));
    }

    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "Hole")]
    [InlineData(1, "Character")]
    [InlineData(2, "")]
    [InlineData(99, "")]
    public void Skin_type_names_by_page(int page, string expected)
    {
        // Pages count from zero, so with two of them -1 and 2 are the nearest misses on either
        // side; both must give an empty name instead of an exception.
        var shop = Shop(Page("Hole", "A"), Page("Character", "X"));
        Assert.Equal(expected, shop.GetSkinTypeName(page));
    }
}
