/*
 * Declares the match command, which plays whole matches without a display and prints one record
 * for each. The action refuses option mixes that cannot be recorded, gathers the settings the
 * matches share, then plays them in turn or hands a list of plans to MatchRun.PlayAtOnce. Both
 * ways go through the local Play function and Record, so a match is set up and printed alike in
 * either. The results are also collected, because the exit code is judged over all of them at the
 * end.
 */
using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>match</c>: whole headless matches with the real city and scene data, one line per match.</summary>
internal static class MatchCommand
{
    public static Command Create()
    {
        var type = Cli.Int("--type", "game type: 0 hole battle, 1 character battle, 2 solo clear", min: 0, max: 2, helpName: "T", required: true);
        var seed = Cli.Int("--seed", "seed of the first match (the next ones count up from it)", fallback: 1);
        var matches = Cli.Int("--matches", "number of matches", min: 1, fallback: 1, helpName: "K");
        var player = Cli.Choice("--player", "who steers the player's hole (person: a stand-in for a person at a desk, who sees "
            + "only what the camera shows, reacts late and holds the stick short of full; see --skill)", "autopilot", "autopilot", "newcomer", "idle", "person");
        var city = Cli.Text("--city", "city map file instead of assets/city.json", "PATH");
        var prefs = Cli.Text("--prefs", "play with the player's saved skills and skins from this preference file (read from a copy; the file is never changed)", "PATH");
        var broken = Cli.Choice("--break", "spoil the match on purpose to show its checks catch it "
            + "(ground-strip: the floor holds nothing for 50 < x < 60; credit-to-first: every prop is credited to the hole first "
            + "in the registry, whichever opening it drops into; eat-adds-nothing: a credit leaves the hole's score as it was; "
            + "no-respawn: a swallowed hole stays dead)", "none", SimCheck.MatchBreakNames);
        var players = Cli.Int("--players", "people on one screen in the battles (both steered by the autopilot with 2)", min: 1, max: 2, fallback: 1);
        var frameRate = Cli.Number("--frame-rate", "frames per second the host hands the world (the rules run in steps of 1/60 s whatever the rate)",
            min: 1, fallback: 60, helpName: "F", max: 10_000);
        var jitter = Cli.Int("--frame-jitter", "uneven frame times around the frame rate, from this seed (stalls included)", helpName: "SEED");
        var parallel = Cli.Int("--parallel", "play P matches at once, each on its own thread in this process: match n (from 0) "
            + "has game type (T + n) mod 3 and seed --seed + n; with --matches K, P x K matches, each thread playing its share "
            + "in turn. The lines come in match order, each as that match prints it when played alone (but for wallMs)",
            min: 1, max: 64, helpName: "P");
        var physics = SimPhysics.Option();
        var check = Cli.Flag("--check", "exit 1 with the reason on standard error when props went through the ground or "
            + "lay over an opening, a prop that fell down a shaft was never credited or fell into a dead hole, errors were "
            + "logged, a match did not end by its clock, a hole's score as the clock ran out was not the sum of the props "
            + "credited to it and its rewards for swallowed holes (scoreNotCredits), a swallowed hole was not alive again "
            + "5 s and one step after it died (lateRespawns), or a battle ended with a hole at score 0 although props that "
            + "fell down its own shaft were credited, to it or to another hole (scorelessWithDrops)");

        // Balance runs.
        var skill = Cli.Choice("--skill", "how well the person plays (with --player person)", "mid", "low", "mid", "high");
        var bots = Cli.Choice("--bots", "how the bots play: classic (the rules as written, what a first launch plays) or "
            + "lively (they keep away from clearly wider holes, go after clearly narrower ones and contest the leader's food)",
            "classic", "classic", "lively");
        var timeline = Cli.Flag("--timeline", "add to each line the standings every half second of play: the holes' widths, "
            + "scores and ranks (in registry order) and how long the player's hole has gone without swallowing anything (dry)");

        var record = Cli.Text("--record", "keep a recording of the match in this file (one match only), to play back with `replay`", "FILE");

        // An option has to be in this list to be recognised on the command line; creating it above
        // is not enough.
        var command = new Command("match", "Whole headless matches of game type T with the real city and scene data; "
            + "one line per match with the holes' results.") { type, seed, matches, player, city, broken, check, prefs, players, frameRate, jitter, parallel, skill, timeline, bots, record, physics };
        command.SetAction(r =>
        {
            string who = r.GetValue(player)!;
            string? recordPath = r.GetValue(record);
            // A recording file holds one match, so this is refused before anything is played.
            // Giving --parallel at all is enough, even with one thread.
            if (recordPath != null && (r.GetValue(matches) > 1 || r.Given(parallel) != null))
            {
                r.InvocationConfiguration.Error.WriteLine("Sinkhole.Sim: --record keeps one match; it cannot be used with --matches above 1 or --parallel.");
                return 2;
            }
            var spoil = SimCheck.MatchBreakKind(r.GetValue(broken)!);
            // One Extras object serves all the matches of the command, on several threads with
            // --parallel. Person stays null unless a person steers, so --skill has no effect on
            // the other players.
            var extras = new MatchRun.Extras
            {
                Timeline = r.GetValue(timeline),
                Person = who == "person" ? SkillOf(r.GetValue(skill)!) : null,
                LivelyBots = r.GetValue(bots) == "lively",
            };
            // Type and seed come from the plan, the rest from the command line. Each call makes
            // its own HostFrames, so matches do not share frame timing; without --frame-jitter it
            // gets null in place of a jitter seed.
            MatchRun.Result Play(MatchRun.Plan plan) => MatchRun.Play(plan.Type, plan.Seed, who == "autopilot", r.GetValue(city), spoil,
                newcomer: who == "newcomer", prefsPath: r.GetValue(prefs), players: r.GetValue(players),
                frames: new HostFrames(r.GetValue(frameRate), r.Given(jitter)), extras: extras, recordPath: recordPath,
                physics: SimPhysics.Kind(r.GetValue(physics)!));
            int first = r.GetValue(seed), count = r.GetValue(matches);
            List<MatchRun.Result> played;
            if (r.GetValue(parallel) is int threads and > 0)
            {
                // With --type 1, --seed 10, --parallel 2 and --matches 2 there are four plans:
                // types 1, 2, 0, 1 with seeds 10 to 13. The seed sum may wrap past int.MaxValue,
                // which is still a usable seed.
                var plans = Enumerable.Range(0, threads * count)
                    .Select(n => new MatchRun.Plan((r.GetValue(type) + n) % 3, unchecked(first + n))).ToList();
                // The callback emits each match's line, while the returned list is kept for the
                // verdict. Skill and bots are passed only when they differ from a plain run, as a
                // non-null value changes the shape of the line.
                played = MatchRun.PlayAtOnce(plans, threads, Play, m => r.Emit(Record(m, who, who == "person" ? r.GetValue(skill) : null, r.GetValue(bots) == "lively" ? "lively" : null)));
            }
            else
            {
                played = new List<MatchRun.Result>();
                // Here the game type stays the same and only the seed moves on, unlike the
                // parallel plans, which also cycle through the types.
                for (int i = 0; i < count; i++)
                {
                    var m = Play(new MatchRun.Plan(r.GetValue(type), unchecked(first + i)));
                    // Emitting inside the loop shows each line as soon as its match is over. The
                    // arguments must match those of the parallel branch, or the same match would
                    // print differently.
                    r.Emit(Record(m, who, who == "person" ? r.GetValue(skill) : null, r.GetValue(bots) == "lively" ? "lively" : null));
                    played.Add(m);
                }
            }
            // One verdict covers the whole batch, after all the lines are out.
            return SimCheck.Verdict(r.GetValue(check), r.InvocationConfiguration.Error, "match", SimCheck.Counts(played));
        });
        return command;
    }

    /// <summary>
    /// Names other than "low" and "high" fall through to Mid, so a new level needs its own arm here
    /// as well as its choice in --skill.
    /// </summary>
    internal static Sinkhole.Game.Arena.PersonSkill SkillOf(string name) => name switch
    {
        "low" => Sinkhole.Game.Arena.PersonSkill.Low,
        "high" => Sinkhole.Game.Arena.PersonSkill.High,
        _ => Sinkhole.Game.Arena.PersonSkill.Mid,
    };

    /// <summary>
    /// The line printed for one match: <see cref="Basic"/>, and for a balance run the person's skill and the timeline
    /// after it; with the rigid physics it also says so and gives the counts only that physics can get wrong (a plain
    /// match prints exactly what it always did).
    /// </summary>
    internal static object Record(MatchRun.Result r, string player, string? skill = null, string? bots = null)
    {
        var basic = Basic(r, player);
        bool rigid = r.Physics == Sinkhole.Engine.PhysicsKind.Rigid;
        // With nothing to add, the anonymous object is returned as it is, which keeps the plain
        // line free of extra keys.
        if (skill == null && r.Timeline == null && bots == null && !rigid) return basic;
        // An anonymous object cannot take more properties, so it becomes a JSON object that can.
        // The names in Basic already start in lower case, so the naming policy leaves them
        // unchanged, and keys added below come after them in the order they are set.
        var line = System.Text.Json.JsonSerializer.SerializeToNode(basic, new System.Text.Json.JsonSerializerOptions
            { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase })!.AsObject();
        if (rigid)
        {
            line["physics"] = "rigid";
            line["escapedShaft"] = r.EscapedShaft;
            line["stuckOverOpening"] = r.StuckOverOpening;
        }
        if (skill != null) line["skill"] = skill;
        if (bots != null) line["bots"] = bots;
        if (r.Timeline != null)
        {
            var points = new System.Text.Json.Nodes.JsonArray();
            // Serialized without a naming policy, so these short names appear exactly as written
            // here.
            foreach (var p in r.Timeline)
                points.Add(System.Text.Json.JsonSerializer.SerializeToNode(new { t = p.T, widths = p.Widths, scores = p.Scores, ranks = p.Ranks, dry = p.PlayerDry }));
            // The spawn point is printed only along with a timeline.
            line["playerSpawn"] = r.PlayerSpawn;
            line["timeline"] = points;
        }
        return line;
    }

    /// <summary>
    /// Builds the part of the line common to all runs. Skills is read by position (range, speed,
    /// time) and must hold at least three entries. Errors are given as a count, not as their texts.
    /// </summary>
    private static object Basic(MatchRun.Result r, string player) => new
    {
        command = "match", type = r.Type, seed = r.Seed, player, gameTime = r.GameTime, frames = r.Frames,
        wallMs = Math.Round(r.WallMs, 1), unitsStart = r.UnitsStart, unitsSwallowed = r.UnitsSwallowed,
        fellThroughGround = r.FellThroughGround, floatingOverOpening = r.FloatingOverOpening, kills = r.Kills,
        dropped = r.Drops.Dropped, credited = r.Drops.Credited, uncredited = r.Drops.Uncredited,
        creditedToOther = r.Drops.CreditedToOther, deadHoleDrops = r.Drops.DeadHoleDrops,
        hitGuard = r.HitGuard,
        // One player: the line as it always was; two players: each hole also says whose it is (0 for a bot).
        holes = r.Holes.Select(h => r.Players == 2
            ? (object)new
            {
                // The two shapes are different anonymous types, so the cast to object lets them
                // share one sequence; the JSON serializer then writes each element by its runtime
                // type.
                uniqID = h.UniqID, isPlayer = h.IsPlayer, player = h.Player, width = h.Width, score = h.Score, kill = h.Kill,
                dead = h.Dead, percent = h.Percent,
            }
            : new
            {
                uniqID = h.UniqID, isPlayer = h.IsPlayer, width = h.Width, score = h.Score, kill = h.Kill,
                dead = h.Dead, percent = h.Percent,
            }),
        errors = r.Errors.Count, skills = new { range = r.Skills[0], speed = r.Skills[1], time = r.Skills[2] },
        playerName = r.PlayerName, playerSkin = r.PlayerSkin,
    };
}
