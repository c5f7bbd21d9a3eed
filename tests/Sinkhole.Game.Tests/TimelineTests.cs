/*
 * Plays whole matches through MatchRun.Play with the autopilot off and a person of a chosen skill
 * in the extras, then checks what comes back. One test walks the recorded timeline point by point
 * and afterwards parses the JSON record made from the same result. The other plays one seed twice
 * and compares the holes.
 */
using System.Text.Json;
using Sinkhole.Sim;

/// <summary>The match timeline and the person stand-in as the Sim's match command plays and prints them.</summary>
[Collection("game")]
public class TimelineTests
{
    [Fact]
    public void A_person_match_with_a_timeline_has_a_point_every_half_second_with_ranks_by_score()
    {
        var extras = new MatchRun.Extras { Timeline = true, Person = Sinkhole.Game.Arena.PersonSkill.Mid };
        var r = MatchRun.Play(0, 7, autopilot: false, extras: extras);
        var points = r.Timeline!;
        Assert.True(points.Count >= 200, $"{points.Count} points"); // a match lasts at least 100 s
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // The first point lies at 0.5 s, not at 0, so 200 points reach 100 s.
            Assert.Equal(0.5f * (i + 1), p.T, 3);
            Assert.Equal(Enumerable.Range(1, r.Holes.Count), p.Ranks.Order());
            // Only strictly higher scores are compared, so tied holes may stand in either order.
            // They still need different ranks: scores 5, 5, 3 may rank 1, 2, 3 or 2, 1, 3 but not
            // 1, 1, 2.
            for (int h = 0; h < p.Ranks.Length; h++)
                for (int g = 0; g < p.Ranks.Length; g++)
                    if (p.Scores[h] > p.Scores[g]) Assert.True(p.Ranks[h] < p.Ranks[g]);
        }
        int me = r.Holes.ToList().FindIndex(h => h.IsPlayer);
        // The player's dry spell grows by half a second a point, and starts again at a swallow.
        for (int i = 1; i < points.Count; i++)
        {
            float before = points[i - 1].PlayerDry, now = points[i].PlayerDry;
            // A changed score is the sign of a swallow. It can come anywhere in the half second,
            // so the new dry spell has only an upper bound.
            if (points[i].Scores[me] == points[i - 1].Scores[me]) Assert.Equal(before + 0.5f, now, 2);
            else Assert.True(now < 0.5f + 1e-3f);
        }
        Assert.True(r.Holes[me].Score > 0, "the person swallowed something");
        Assert.InRange(r.PlayerSpawn, 0, 20);

        using var doc = JsonDocument.Parse(Program.Json(MatchCommand.Record(r, "person", "mid")));
        var root = doc.RootElement;
        Assert.Equal("mid", root.GetProperty("skill").GetString());
        Assert.Equal(points.Count, root.GetProperty("timeline").GetArrayLength());
        var first = root.GetProperty("timeline")[0];
        Assert.Equal(["t", "widths", "scores", "ranks", "dry"], first.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void The_same_seed_gives_the_same_person_match()
    {
        var extras = new MatchRun.Extras { Person = Sinkhole.Game.Arena.PersonSkill.Low };
        var a = MatchRun.Play(1, 4, autopilot: false, extras: extras);
        var b = MatchRun.Play(1, 4, autopilot: false, extras: extras);
        Assert.Equal(a.Holes, b.Holes);
    }
}
