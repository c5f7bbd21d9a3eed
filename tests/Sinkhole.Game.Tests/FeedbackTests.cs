/*
 * Checks the messages and numbers a player gets from a match: points pop-ups, combo, banner,
 * first-match teaching, danger sense and the results headline. The scene tests build an arena, add
 * the two nodes from FeedbackUi.Build to its active scene, hand swallows to SwallowNews.Report and
 * step frames before reading the texts back. The others call the rule directly with plain numbers.
 * SwallowNews and Texts are reached statically, and the shared "game" collection keeps xUnit from
 * running these tests in parallel with others of that collection.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Tests;

/// <summary>The feedback's wording is checked in English; the Chinese table holds the same places to fill.</summary>
[Collection("game")]
public class FeedbackTests
{
    // The pop-up shows what the leaderboard adds: shown points are score × 10 rounded half to even.
    [Theory]
    [InlineData(0f, 0.225f, 2)]    // 0 -> 2.25 shown as 2
    [InlineData(1.23f, 0.05f, 1)]  // 12.3 -> 12.8: 12 -> 13
    [InlineData(1.21f, 0.02f, 0)]  // 12.1 -> 12.3: both 12
    [InlineData(0.2f, 0.05f, 0)]   // 2.0 -> 2.5: both 2 (half to even)
    [InlineData(0.3f, 0.05f, 1)]   // 3.0 -> 3.5: 3 -> 4 (half to even)
    [InlineData(10f, 42.4f, 424)]  // a swallowed hole
    public void Points_popup_shows_the_points_the_leaderboard_adds(float before, float amount, int expected)
    {
        Assert.Equal(expected, MatchFeedback.PointsAdded(before, amount));
        // The second check ties the pop-up to the text the leaderboard prints, so a change of
        // rounding in only one of the two fails here. It needs PointsText to give a bare whole
        // number, or int.Parse throws.
        int shownBefore = int.Parse(GameMenu.PointsText(before));
        int shownAfter = int.Parse(GameMenu.PointsText(before + amount));
        Assert.Equal(shownAfter - shownBefore, MatchFeedback.PointsAdded(before, amount));
    }

    [Fact]
    public void A_swallow_by_the_player_rises_as_its_points_from_the_rim_and_quick_swallows_build_a_combo()
    {
        var a = Arena.Create(running: true, language: Language.English);
        var (canvas, world, feedback, _) = FeedbackUi.Build();
        a.World.Scenes.Active.Add(canvas);
        a.World.Scenes.Active.Add(world);
        var hole = a.AddHole(Vector3.Zero, 2);
        hole.isPlayer = true;
        a.Frames(2);
        for (int i = 0; i < 3; i++)
        {
            // The score is read before eating because the report carries the score before and the
            // amount, from which the shown points are worked out. Adding 0.5 to a score of 0 takes
            // the shown points from 0 to 5, hence "+5".
            float before = hole.score;
            hole.eat(0.5f);
            SwallowNews.Report(new Swallow(hole, before, 0.5f, false, null));
            a.Frames(12); // apart enough not to merge into one pop-up
        }
        // The first pop-up is 36 frames old here and must still be present. The leading plus sign
        // tells pop-ups from other texts under the same node.
        var popups = world.GetComponentsInChildren<Text>().Where(t => t.Value.StartsWith('+')).ToList();
        Assert.Equal(3, popups.Count);
        Assert.All(popups, p => Assert.Equal("+5", p.Value));
        Assert.All(popups, p => Assert.True(p.Node.Position.Y > 0.5f));
        Assert.Equal(3, feedback.ComboCount);
        Assert.Equal("COMBO x3", feedback.comboText!.Value);

        // Two seconds without a swallow must outlast both the pop-ups and the combo. The combo's
        // text component stays and is emptied, so it is compared with an empty string.
        a.Run(2f);
        Assert.DoesNotContain(world.GetComponentsInChildren<Text>(), t => t.Value.StartsWith('+'));
        Assert.Equal("", feedback.comboText.Value);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Points_rise_beside_the_holes_name_and_quick_ones_on_alternate_sides_never_over_it(int w, int h)
    {
        var a = Arena.Create(running: true, language: Language.English);
        var (canvas, world, _, _) = FeedbackUi.Build();
        a.World.Scenes.Active.Add(canvas);
        a.World.Scenes.Active.Add(world);
        // The follow camera's view: above and behind the hole, looking down at it.
        a.Camera.Node.Position = new Vector3(0, 20, -17);
        var hole = a.AddHole(Vector3.Zero, 2);
        hole.isPlayer = true;
        hole.nickText!.Value = "Player";
        a.Frames(2);
        var view = new Vector2(w, h);
        var labels = new List<WorldLabel>();
        int left = 0, right = 0;
        for (int i = 0; i < 3; i++)
        {
            float before = hole.score;
            hole.eat(0.5f);
            SwallowNews.Report(new Swallow(hole, before, 0.5f, false, null));
            // Each of the 12 frames after a swallow is checked, since an overlap could last only a
            // moment while the pop-ups move.
            for (int f = 0; f < 12; f++)
            {
                a.Frames(1);
                WorldLabels.Collect(a.World, a.Camera, view, labels);
                // Matching by the Text itself, not its words, finds this hole's name. Single also
                // demands that the reused list holds it once, so Collect must refill the list and
                // not append to it.
                var name = labels.Single(l => l.Text == hole.nickText).Bounds;
                var points = labels.Where(l => l.Text.Value.StartsWith('+')).ToList();
                // Without this, a frame with no pop-up would pass the overlap loops unchecked.
                Assert.NotEmpty(points);
                foreach (var p in points)
                {
                    // Two boxes overlap only if their common part has both width and height, so
                    // boxes that merely touch along an edge count as apart.
                    var cut = p.Bounds.Intersect(name);
                    Assert.True(cut.Width <= 0 || cut.Height <= 0, $"'{p.Text.Value}' at {p.Bounds} over the name at {name}");
                }
                for (int x = 0; x < points.Count; x++)
                    for (int y = x + 1; y < points.Count; y++)
                    {
                        var cut = points[x].Bounds.Intersect(points[y].Bounds);
                        Assert.True(cut.Width <= 0 || cut.Height <= 0, $"two pop-ups over each other at {points[x].Bounds}");
                    }
                // Sides are counted once per swallow, on its last frame. A pop-up still up from an
                // earlier swallow is counted again, so only the presence of both sides matters,
                // not the totals. One anchored within the name's width counts for neither.
                if (f == 11)
                {
                    left += points.Count(p => p.At.X < name.X);
                    right += points.Count(p => p.At.X > name.XMax);
                }
            }
        }
        Assert.True(left > 0 && right > 0, $"{left} left of the name, {right} right of it");
    }

    [Fact]
    public void Swallowing_a_hole_names_it_in_its_colour_and_being_swallowed_names_the_killer()
    {
        var a = Arena.Create(running: true, language: Language.English);
        var (canvas, world, feedback, _) = FeedbackUi.Build();
        a.World.Scenes.Active.Add(canvas);
        a.World.Scenes.Active.Add(world);
        var player = a.AddHole(Vector3.Zero, 3);
        var bot = a.AddHole(new Vector3(30, 0, 0), 1);
        player.isPlayer = true;
        player.nickText!.Value = "Me";
        bot.nickText!.Value = "Bot7";
        // The two holes get different palette entries so that the banner's colour shows whose it
        // took: the swallowed bot's, not the player's.
        bot.setColor(2, HoleColors.Palette[2]);
        player.setColor(4, HoleColors.Palette[4]);
        a.Frames(2);

        SwallowNews.Report(new Swallow(player, 0, 1, false, bot));
        a.Frames(1);
        Assert.Equal("You swallowed Bot7!", feedback.bannerText!.Value);
        Assert.Equal(HoleColors.Palette[2] with { A = 1 }, feedback.bannerText.Color);

        // Only one frame has passed since the first banner, so the new message has to replace one
        // that was just shown.
        SwallowNews.Report(new Swallow(bot, 0, 1, false, player));
        a.Frames(1);
        Assert.Equal("Bot7 swallowed you!", feedback.bannerText.Value);
        a.Run(3f);
        Assert.Equal("", feedback.bannerText.Value);
    }

    [Theory]
    [InlineData(null, 3)]   // a fresh player: three taught matches
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(-4, 3)]     // a damaged negative count counts as none
    public void The_first_matches_teach_until_three_have_been_counted(int? saved, int taughtMatches)
    {
        var prefs = new PreferenceStore(null);
        if (saved is int s) prefs.SetInt("TeachMatches", s);
        int taught = 0;
        for (int i = 0; i < 5; i++)
        {
            // Teaches is asked before CountMatch, which moves the saved count and could change the
            // answer. From a saved 2, the first pass counts and reaches 3, and the other four
            // return false.
            bool before = FirstMatchCoach.Teaches(prefs);
            bool counted = FirstMatchCoach.CountMatch(prefs);
            Assert.Equal(before, counted);
            if (counted) taught++;
        }
        Assert.Equal(taughtMatches, taught);
        Assert.False(FirstMatchCoach.Teaches(prefs));
        // The count stops at 3 though five matches were played. Starting from -4 it also ends at 3
        // after three counted matches, so it restarts from zero instead of climbing through the
        // negatives.
        Assert.Equal(3, prefs.GetInt("TeachMatches", 0));
    }

    [Fact]
    public void A_teaching_match_shows_the_hint_then_the_ground_arrow_after_three_idle_seconds()
    {
        // The match starts stopped, so that the coach sees it begin when isStartGame is set below.
        var a = Arena.Create(running: false, language: Language.English);
        var (canvas, world, _, coach) = FeedbackUi.Build();
        a.World.Scenes.Active.Add(canvas);
        a.World.Scenes.Active.Add(world);
        var hole = a.AddHole(Vector3.Zero, 1);
        hole.isPlayer = true;
        // Three crates together ten units east, one alone five units north.
        for (int i = 0; i < 3; i++) a.AddUnit(new Vector3(10 + 0.5f * i, 0, 1), new Vector3(0.3f, 0.3f, 0.3f), physics: false);
        a.AddUnit(new Vector3(0, 0, 5), new Vector3(0.3f, 0.3f, 0.3f), physics: false);
        a.Frames(2);
        a.Menu.isStartGame = true;
        a.Frames(2);
        Assert.True(coach.Teaching);
        Assert.Equal(1, a.World.Prefs.GetInt("TeachMatches", 0));
        Assert.Equal(FeelTexts.FirstMatchHint, coach.hintText!.Value);
        Assert.False(coach.ArrowShown);

        a.Run(3.2f);
        Assert.True(coach.ArrowShown);
        Assert.NotNull(coach.Goal);
        // The lone crate lies at X 0 and the group at X 10 to 11, so a goal beyond 9 means the
        // farther group was preferred to the nearest crate.
        Assert.True(coach.Goal!.Value.X > 9f, $"goal {coach.Goal}");

        // A reported swallow ends the idle spell and must take the arrow away within two frames.
        float before = hole.score;
        hole.eat(0.1f);
        SwallowNews.Report(new Swallow(hole, before, 0.1f, false, null));
        a.Frames(2);
        Assert.False(coach.ArrowShown);
        a.Run(7f);
        Assert.Equal("", coach.hintText.Value);
    }

    [Theory]
    [InlineData(1.3f, 2.5f, true)]   // 1.3 times wider, 2.5 away: within two of its widths
    [InlineData(1.25f, 2.0f, false)] // not wide enough
    [InlineData(2f, 4.5f, false)]    // wide, but farther than two widths
    public void A_clearly_bigger_hole_close_by_is_a_danger(float width, float distance, bool danger)
    {
        var a = Arena.Create(running: true, language: Language.English);
        var player = a.AddHole(Vector3.Zero, 1);
        player.isPlayer = true;
        a.AddHole(new Vector3(distance, 0, 0), width);
        a.Frames(1);
        // Each refusal isolates one condition: 1.25 wide at 2.0 is inside its reach of 2.5 and
        // fails on width alone, while 2 wide at 4.5 is past its reach of 4.
        Assert.Equal(danger, FirstMatchCoach.BiggerHoleNear(player));
    }

    [Fact]
    public void The_results_headline_gives_the_players_rank_in_battles_and_the_percent_in_solo()
    {
        TestBoot.World(language: Language.English);
        var rows = new List<GameMenu.rowOrder>();
        // Scores fall from 10 to 3 and the player is the row at index 2, which makes the rank 3 of
        // 8.
        for (int i = 0; i < 8; i++) rows.Add(new GameMenu.rowOrder(i, "h" + i, 10 - i, i == 2, Color.White, 0, 0));
        Assert.Equal("#3 of 8", BoardHeadline.For(0, rows, 0));
        Assert.Equal("#3 of 8", BoardHeadline.For(1, rows, 0));
        Assert.Equal("42.5% of the city", BoardHeadline.For(2, rows.Take(1).ToList(), 42.5f));
        Texts.Use(Language.Chinese);
        Assert.Equal("第3名 / 共8名", BoardHeadline.For(0, rows, 0));
        // With no player row there is no rank to give, and the headline is empty.
        Assert.Equal("", BoardHeadline.For(0, rows.Where(r => !r.isPlayer).ToList(), 0));
    }
}
