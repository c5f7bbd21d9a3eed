/*
 * Runs the simulator's commands and checks their counts, exit codes and output. Some tests call
 * Drive.Run or MatchRun directly to read the counts; others go through Program.Run with string
 * writers, mostly by way of the Sim helper, which parses each output line as JSON. Several tests
 * spoil the arena or the scoring on purpose, to prove that the checks notice. Seeds are fixed and
 * many expectations belong to the seed and city in use, so a change to either can move them. The
 * log test swaps process-wide console and log state and must put it back.
 */
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Game.City;
using Sinkhole.Sim;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class SimTests
{
    [Fact]
    public void Drive_trials_hold_every_invariant()
    {
        var r = Drive.Run(seed: 11, trials: 60);
        // With 60 trials, at least one fitting object per trial has to be swallowed; this keeps
        // the zero counts below from passing on an idle run.
        Assert.True(r.FitSwallowed >= 60);
        // Comparing one tuple shows all six counts together when any of them is off.
        Assert.Equal((0, 0, 0, 0, 0, 0), (r.FitMissed, r.BigSwallowed, r.FellThroughGround, r.FloatingOverOpening, r.WrongCredit, r.Errors));
        Assert.Equal((0, 0), (r.EscapedShaft, r.StuckOverOpening));
    }

    [Fact]
    public void Drive_trials_with_a_second_hole_over_the_first_credit_every_drop_and_drop_nothing_into_a_dead_hole()
    {
        // The overlap run also holds Uncredited and DeadHoleDrops to zero, since two openings over
        // one another raise the question of which hole a drop belongs to.
        var r = Drive.Run(seed: 11, trials: 60, overlap: true);
        Assert.True(r.FitSwallowed >= 60);
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, 0), (r.FitMissed, r.BigSwallowed, r.FellThroughGround, r.FloatingOverOpening,
            r.WrongCredit, r.Uncredited, r.DeadHoleDrops, r.Errors));
    }

    [Theory]
    [InlineData("ground-holds-claimed")]
    [InlineData("surface-drops-claimed")]
    [InlineData("exits-high")]
    [InlineData("exits-short")]
    [InlineData("small-trigger")]
    [InlineData("wide-opening")]
    public void Drive_trials_catch_a_broken_arena(string broken)
    {
        // Seed and trial count are those of the intact run above, which gives zero for each count
        // summed here, so a nonzero sum comes from the break.
        var r = Drive.Run(seed: 11, trials: 60, DriveCommand.BreakKind(broken));
        // One kind of failure is enough, because each break shows up in a different count.
        // StuckOverOpening and Errors are left out of the sum, so a break noticed only there would
        // fail this test.
        Assert.True(r.FitMissed + r.BigSwallowed + r.FellThroughGround + r.FloatingOverOpening + r.WrongCredit + r.EscapedShaft > 0);
    }

    /// <summary>
    /// What each command line gives: the exit code and a piece of the message. Bad arguments give 2 and exactly one line
    /// on standard error; a failure while running gives 1 and one line; standard output carries nothing but JSON, help
    /// and the version.
    /// </summary>
    [Theory]
    [InlineData("", 2, "missing command (one of: match, drive, bench, gen-city, ui-check, monkey, soak, prefs-crash, replay, net-match)")]
    [InlineData("fly", 2, "unknown command 'fly' (one of: match, drive, bench, gen-city, ui-check, monkey, soak, prefs-crash, replay, net-match)")]
    [InlineData("--seed 1", 2, "unknown command '--seed'")]
    [InlineData("drive", 2, "Option '--seed' is required")]
    [InlineData("drive --seed", 2, "Required argument missing for option: '--seed'")]
    [InlineData("drive --seed x", 2, "--seed wants a whole number, got 'x'")]
    [InlineData("drive --seed 1 --speed 2", 2, "Unrecognized command or argument '--speed'")]
    [InlineData("drive --seed 1 --trials 0", 2, "--trials must be at least 1, got 0")]
    [InlineData("drive --seed 1 --break everything", 2, "--break must be one of none, ground-holds-claimed")]
    [InlineData("bench --units 10 --holes 0 --seconds 1", 2, "--holes must be at least 1, got 0")]
    [InlineData("bench --units -1 --holes 1 --seconds 1", 2, "--units must be at least 0, got -1")]
    [InlineData("bench --units 10 --holes 1 --seconds 0", 2, "--seconds must be at least 0.01, got 0")]
    [InlineData("bench --units 10 --holes 1 --seconds Infinity", 2, "--seconds wants a number, got 'Infinity'")]
    [InlineData("bench --units 10 --holes 1 --seconds 3e38", 2, "--seconds must be at most 36000, got 3e38")]
    [InlineData("bench --bots --seconds 1e7", 2, "--seconds must be at most 36000, got 1e7")]
    [InlineData("match --type 0 --frame-rate 1e30", 2, "--frame-rate must be at most 10000, got 1e30")]
    [InlineData("bench --units 10 --holes 1", 2, "Option '--seconds' is required")]
    [InlineData("match", 2, "Option '--type' is required")]
    [InlineData("match --type 3", 2, "--type must be 0 to 2, got 3")]
    [InlineData("match --type -1", 2, "--type must be 0 to 2, got -1")]
    [InlineData("match --type solo", 2, "--type wants a whole number, got 'solo'")]
    [InlineData("match --type 0 --matches 0", 2, "--matches must be at least 1, got 0")]
    [InlineData("match --type 0 --player human", 2, "--player must be one of autopilot, newcomer, idle, person, got 'human'")]
    [InlineData("match --type 0 --speed 2", 2, "Unrecognized command or argument '--speed'")]
    [InlineData("match --type 0 --seed", 2, "Required argument missing for option: '--seed'")]
    [InlineData("match --type 0 --type 1", 2, "'--type' expects a single argument")]
    [InlineData("match --type 0 --city --seed", 2, "--city needs a path, got '--seed'")]
    [InlineData("match --type 0 --parallel 0", 2, "--parallel must be 1 to 64, got 0")]
    [InlineData("match --help", 0, "--parallel <P>")]
    [InlineData("match --help", 0, "no-respawn: a swallowed hole stays dead")]
    [InlineData("match --help", 0, "(scorelessWithDrops)")]
    [InlineData("gen-city --out", 2, "Required argument missing for option: '--out'")]
    [InlineData("gen-city --out /dev/null/city.json", 1, "IOException: cannot write the city map to /dev/null/city.json")]
    [InlineData("gen-city --out /", 1, "cannot write the city map to /: it is a folder")]
    [InlineData("gen-city --out /dev/zero", 1, "cannot write the city map to /dev/zero: it is a special file")]
    [InlineData("match --type 0 --prefs /", 1, "--prefs / is a folder, not a preference file")]
    [InlineData("match --type 0 --prefs /dev/zero", 1, "--prefs /dev/zero is a special file")]
    [InlineData("monkey --inputs 0", 2, "--inputs must be at least 1, got 0")]
    [InlineData("soak --type 3", 2, "--type must be 0 to 2, got 3")]
    [InlineData("prefs-crash --trials 0", 2, "--trials must be at least 1, got 0")]
    [InlineData("prefs-writer", 2, "Option '--path' is required")]
    [InlineData("--help", 0, "gen-city")]
    [InlineData("match --help", 0, "--player <autopilot|newcomer|idle|person>")]
    [InlineData("drive -h", 0, "--trials <K>")]
    [InlineData("bench --help", 0, "--seconds <S>")]
    [InlineData("bench --help", 0, "--bots")]
    [InlineData("bench --bots --units 10", 2, "--units does not go with --bots")]
    [InlineData("bench --holes 2 --seconds 1", 2, "Option '--units' is required without --bots")]
    [InlineData("match --type 0 --break everything", 2, "--break must be one of none, ground-strip")]
    [InlineData("gen-city --help", 0, "--out <PATH>")]
    [InlineData("ui-check", 2, "Option '--size' is required")]
    [InlineData("ui-check --size 12x", 2, "--size must be WIDTHxHEIGHT")]
    [InlineData("ui-check --help", 0, "--size <WxH> (REQUIRED)")]
    public void Command_lines_give_their_exit_code_and_message(string line, int expected, string message)
    {
        // Splitting on spaces with empty entries removed turns "" into no arguments at all, which
        // is the missing-command case. There is no quoting, so an argument in these rows cannot
        // contain a space.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(expected, Program.Run(args, stdout, stderr));
        // Success and failure use opposite streams: exit code 0 must leave standard error empty,
        // and any other code must leave standard output empty.
        if (expected == 0)
        {
            Assert.Contains(message, stdout.ToString());
            Assert.Equal("", stderr.ToString());
        }
        else
        {
            Assert.Equal("", stdout.ToString());
            // Single fails on zero lines as well as on two, so a stack trace or a usage text after
            // the message would be caught.
            var err = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Sinkhole.Sim: ", err);
            Assert.Contains(message, err);
        }
    }

    [Fact]
    public void Matches_played_at_once_come_back_and_are_printed_in_their_order()
    {
        // Later matches finish first; each is printed only once every earlier one is.
        var plans = Enumerable.Range(0, 7).Select(n => new MatchRun.Plan(n % 3, 10 + n)).ToList();
        // The dictionary serves as a concurrent set of thread ids; its byte values mean nothing.
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<int, byte>();
        // Opens once three matches have signalled. The plans carry seeds 10 to 16, so seeds 10, 11
        // and 12 are the ones that signal.
        using var firstThree = new CountdownEvent(3);
        MatchRun.Result Play(MatchRun.Plan p)
        {
            threads.TryAdd(Environment.CurrentManagedThreadId, 0);
            // The first three matches wait for each other: they can only be on three threads at once.
            if (p.Seed < 13)
            {
                firstThree.Signal();
                // The time limit keeps a scheduler that uses too few threads from hanging the
                // test; it goes on after ten seconds and the thread count below fails instead.
                firstThree.Wait(TimeSpan.FromSeconds(10));
            }
            // Earlier seeds sleep longer: seed 10 waits 35 ms and seed 16 waits 5 ms, so finishing
            // order tends to run against plan order.
            Thread.Sleep(5 * (17 - p.Seed));
            return new MatchRun.Result(p.Type, p.Seed, 0, 0, 0, 0, 0, 0, 0, 0, [], []);
        }
        var printed = new List<int>();
        var results = MatchRun.PlayAtOnce(plans, 3, Play, r => printed.Add(r.Seed));
        // The results are checked separately from the printed list, since returning in order and
        // printing in order are two promises.
        Assert.Equal(plans.Select(p => p.Seed), results.Select(r => r.Seed));
        Assert.Equal(plans.Select(p => p.Type), results.Select(r => r.Type));
        Assert.Equal(plans.Select(p => p.Seed), printed);
        // Exactly three: the meeting above needs at least three threads, and the limit passed to
        // PlayAtOnce allows no more.
        Assert.Equal(3, threads.Count);

        // Throws wants this exact exception type, so a failure wrapped in an AggregateException
        // would not pass. Seed 12 is the plan at index 2, hence the message.
        var e = Assert.Throws<InvalidOperationException>(() => MatchRun.PlayAtOnce(plans, 3,
            p => p.Seed == 12 ? throw new InvalidOperationException("match 2 failed") : new MatchRun.Result(p.Type, p.Seed, 0, 0, 0, 0, 0, 0, 0, 0, [], [])));
        Assert.Equal("match 2 failed", e.Message);
    }

    [Fact]
    public void The_version_is_the_simulators()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--version" }, stdout, new StringWriter()));
        // The expected text is read from the simulator's own assembly, not the test's, so the test
        // needs no edit when the version changes.
        var expected = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(expected, stdout.ToString().Trim());
    }

    [Fact]
    public void Commands_print_one_json_object_per_line()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "bench", "--units", "200", "--holes", "2", "--seconds", "1" }, stdout, new StringWriter()));
        // One run must give one line, because a reader of this output takes each line as a
        // complete JSON object.
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        Assert.True(doc.RootElement.GetProperty("msPerFrameMedian").GetDouble() > 0);
        // One simulated second is 60 frames, so the bench steps at 60 frames a second.
        Assert.Equal(60, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal((200, 2), (doc.RootElement.GetProperty("units").GetInt32(), doc.RootElement.GetProperty("holes").GetInt32()));
        // The lower bound is above zero, so a physics time that was never measured fails, and a
        // share above the whole frame fails too.
        Assert.InRange(doc.RootElement.GetProperty("physicsShare").GetDouble(), 0.0001, 1.0);
        // The 99th percentile can never lie below the median of the same frames; the reverse would
        // mean the two were mixed up or taken from unsorted times.
        Assert.True(doc.RootElement.GetProperty("msPerFrameP99").GetDouble() >= doc.RootElement.GetProperty("msPerFrameMedian").GetDouble());
    }

    /// <summary>
    /// Runs one command line in this process and returns its exit code, its output lines as parsed
    /// JSON and its error lines. A line of output that is not JSON throws here, so each caller also
    /// checks the format without saying so.
    /// </summary>
    private static (int code, System.Text.Json.JsonElement[] lines, string[] errors) Sim(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        // Clone gives each element its own data, so it can outlive the document it was parsed
        // from.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        return (code, lines, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("none", 0)]
    [InlineData("exits-short", 1)]
    [InlineData("surface-drops-claimed", 1)]
    public void Drive_check_fails_on_a_broken_arena_with_one_line(string broken, int code)
    {
        var (rc, lines, errors) = Sim("drive", "--seed", "11", "--trials", "30", "--break", broken, "--check");
        Assert.Equal(code, rc);
        // The result line is expected even when the check fails, so a caller gets the numbers
        // along with exit code 1.
        var r = Assert.Single(lines);
        // A trial cut off by its frame limit would prove nothing about the arena, so none may be
        // guarded in either case.
        Assert.Equal(0, r.GetProperty("guarded").GetInt32());
        if (code == 0) Assert.Empty(errors);
        else Assert.Contains("check failed", Assert.Single(errors));
    }

    [Fact]
    public void A_trial_stopped_by_its_frame_limit_is_counted_as_guarded_not_finished()
    {
        // Thirty frames are too few for any of these four trials to finish; the same seed under
        // the default limit stops none, so the limit alone makes the difference.
        var r = Drive.Run(seed: 11, trials: 4, guardFrames: 30);
        Assert.Equal(4, r.Guarded);
        Assert.Equal(0, Drive.Run(seed: 11, trials: 4).Guarded);
    }

    [Fact]
    public void Match_counts_props_that_sink_through_a_broken_ground_even_while_they_fall()
    {
        // The floor holds nothing across 50 < x < 60: every prop standing there goes down through solid ground.
        int inStrip = CityLoader.Load().Props.Count(p => p.X > 50 && p.X < 60);
        Assert.True(inStrip > 20);
        var (rc, lines, errors) = Sim("match", "--type", "2", "--seed", "1", "--player", "idle", "--break", "ground-strip", "--check");
        Assert.Equal(1, rc);
        // At least the props that start in the strip must be counted, and up to 20 more are
        // allowed. With 30 props in the strip, for example, 30 to 50 would pass.
        Assert.InRange(Assert.Single(lines).GetProperty("fellThroughGround").GetInt32(), inStrip, inStrip + 20);
        // The error line must name the count that failed, not just say that something did.
        Assert.Contains("fellThroughGround", Assert.Single(errors));
    }

    [Fact]
    public void A_battle_with_its_ground_intact_passes_the_check()
    {
        var (rc, lines, errors) = Sim("match", "--type", "0", "--seed", "2", "--player", "idle", "--check");
        Assert.Empty(errors);
        Assert.Equal(0, rc);
        var r = Assert.Single(lines);
        // An idle player leaves the swallowing to the bots, and a battle where little fell would
        // keep the zero counts below from meaning much.
        Assert.True(r.GetProperty("unitsSwallowed").GetInt32() > 500, "the bots hardly swallowed anything");
        Assert.Equal((0, 0, false), (r.GetProperty("fellThroughGround").GetInt32(), r.GetProperty("floatingOverOpening").GetInt32(),
            r.GetProperty("hitGuard").GetBoolean()));
    }

    /// <summary>
    /// A character battle in which the bots swallow the idle player's hole and one another. Whole, it passes the check;
    /// each spoiler fails it, naming exactly the counts it should.
    /// </summary>
    [Theory]
    [InlineData("none", "")]
    [InlineData("credit-to-first", "scorelessWithDrops")]
    [InlineData("eat-adds-nothing", "scoreNotCredits scorelessWithDrops")]
    [InlineData("no-respawn", "lateRespawns")]
    public void Match_check_holds_each_score_to_its_credits_and_each_swallowed_hole_to_its_respawn(string broken, string failed)
    {
        // A seed whose battle has three swallows of holes on today's city (the bots meet one another by chance).
        var (rc, lines, errors) = Sim("match", "--type", "1", "--seed", "22", "--player", "idle", "--break", broken, "--check");
        var r = Assert.Single(lines);
        var scores = r.GetProperty("holes").EnumerateArray().Select(h => h.GetProperty("score").GetSingle()).ToList();
        // Takes what follows the last ": " in the error line, splits it at ", " and keeps the
        // first word of each piece. A tail such as "scoreNotCredits 8, scorelessWithDrops 7"
        // becomes "scoreNotCredits scorelessWithDrops", so the order of the failed counts matters
        // as well.
        string named = errors.Length == 0 ? ""
            : string.Join(" ", Assert.Single(errors).Split(": ")[^1].Split(", ").Select(c => c.Split(' ')[0]));
        Assert.Equal(failed, named);
        Assert.Equal(failed == "" ? 0 : 1, rc);
        Assert.True(r.GetProperty("unitsSwallowed").GetInt32() > 500, "the bots hardly swallowed anything");
        switch (broken)
        {
            case "none":
                // Holes were swallowed and lived again, so the respawn check had deaths to time.
                Assert.True(r.GetProperty("kills").GetInt32() >= 2);
                // Scores must be spread over at least five holes, in contrast to the spoiled runs
                // below where one hole or none has a score.
                Assert.True(scores.Count(s => s > 0) >= 5);
                break;
            case "credit-to-first":
                // All credit goes to the first hole in the list, so the others swallow props yet
                // stay at zero, which is what scorelessWithDrops reports.
                Assert.True(scores[0] > 0);
                Assert.All(scores.Skip(1), s => Assert.Equal(0f, s));
                break;
            case "eat-adds-nothing":
                // Drops are still credited but add nothing, so two counts fail: scores disagree
                // with credits, and holes with drops have no score.
                Assert.All(scores, s => Assert.Equal(0f, s));
                break;
            case "no-respawn":
                // One swallowed hole is enough to be late, but with none the respawn check would
                // have nothing to report.
                Assert.True(r.GetProperty("kills").GetInt32() >= 1);
                break;
        }
    }

    [Fact]
    public void Bench_with_bots_times_a_real_battle_of_eight_holes()
    {
        var (rc, lines, errors) = Sim("bench", "--bots", "--seconds", "2", "--check");
        Assert.Empty(errors);
        Assert.Equal(0, rc);
        var r = Assert.Single(lines);
        // No --holes is given: a battle with bots brings its own eight, and its units come from
        // the city, which is why more than 1000 are expected.
        Assert.Equal(8, r.GetProperty("holes").GetInt32());
        // Two seconds at 60 frames each.
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.True(r.GetProperty("units").GetInt32() > 1000);
        Assert.True(r.GetProperty("searches").GetInt32() > 0, "the bots never searched");
        Assert.True(r.GetProperty("unitsSwallowed").GetInt32() > 0);
    }

    [Fact]
    public void The_simulator_log_sends_warnings_and_errors_to_standard_error_only()
    {
        // Console streams and log settings are shared by the whole process, so they are kept here
        // and put back in the finally block; otherwise later tests would write into these writers.
        var oldError = Console.Error;
        var oldOut = Console.Out;
        bool quiet = Log.Quiet;
        var err = new StringWriter();
        var @out = new StringWriter();
        try
        {
            Console.SetError(err);
            Console.SetOut(@out);
            SimLog.WarningsToStandardError();
            Log.Info("loading the city");
            Log.Warn("odd value");
            Log.Error("city map refused");
        }
        finally
        {
            // The sink is cleared, not restored to an earlier value, so a test that wants one has
            // to set it itself.
            Log.Sink = null;
            Log.Quiet = quiet;
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three messages were logged, so two lines mean that the information line was left out,
        // and the order shows that the other two came through as written.
        Assert.Equal(2, lines.Length);
        Assert.Contains("[WARN] odd value", lines[0]);
        Assert.Contains("[ERROR] city map refused", lines[1]);
        Assert.Equal("", @out.ToString());
    }
}
