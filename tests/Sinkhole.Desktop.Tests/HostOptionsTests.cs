/*
 * Checks what the desktop host makes of a command line: the options it reads, its exit code and
 * what it prints. The command-line tests go through Run, which builds the host's own command
 * around a callback standing in for the game, lets Cli.Run parse and invoke it, and hands back the
 * exit code, both output texts and the options the callback saw. Those options are null when the
 * callback was not reached, which is how the tests tell a refused line, or one that asks only for
 * help, from a started game. The development switch for advertisements is tested directly on an
 * AdService, without a command line.
 */
using System.CommandLine.Parsing;
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>Runs a command line through the host's parser; the game itself is replaced by <paramref name="game"/>.</summary>
    private static (int Code, string Out, string Err, HostOptions? Options) Run(string line, Func<HostOptions, int>? game = null)
    {
        // Stays null unless the parser accepts the line and calls the game, so a null in the
        // result means the game did not start.
        HostOptions? seen = null;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var root = HostOptions.Command(o =>
        {
            // Recorded before the game callback runs, so the options are still there for the
            // caller when that callback throws.
            seen = o;
            // With no callback given the game counts as ended well, and a 0 from Run then means
            // the line was accepted.
            return game?.Invoke(o) ?? 0;
        });
        // The splitter honours quotes, so a row such as --prefs "" reaches the parser as an option
        // with an empty value, which gets another message than --prefs with nothing after it.
        int code = Cli.Run("Sinkhole.Desktop", root, CommandLineParser.SplitCommandLine(line).ToList(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString(), seen);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (code, _, err, o) = Run("--prefs /tmp/p.json --dev --size 640x360 --fullscreen --no-ads --demo "
            + "--screenshot /tmp/s.png --screenshot-at 2.5 --exit-after 3 --seed -7 --scene render-test --bench-frames 10 --lang en --players 2 "
            + "--bench-baseline --bench-camera-height 72");
        // Compared as a pair so that a failure shows the error text beside the exit code.
        Assert.Equal((0, ""), (code, err));
        Assert.NotNull(o);
        Assert.Equal("/tmp/p.json", o!.PrefsPath);
        Assert.True(o.Dev && o.Fullscreen && o.NoAds && o.Demo);
        // SizeGiven tells a size that was asked for from the default one, which the width and
        // height alone could not do if someone asked for 1280x720.
        Assert.Equal((640, 360, true), (o.Width, o.Height, o.SizeGiven));
        Assert.Equal(Language.English, o.Lang);
        // The line has only --no-ads and no --ads, so Off here comes from the short switch.
        Assert.Equal(AdMode.Off, o.Ads);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(2.5f, o.ScreenshotAt);
        Assert.Equal(3f, o.ExitAfter);
        // A value with a leading minus must be read as the seed's number and not as another
        // option.
        Assert.Equal(-7, o.Seed);
        Assert.Equal("render-test", o.Scene);
        Assert.Equal(10, o.BenchFrames);
        Assert.True(o.BenchBaseline);
        Assert.Equal(HostOptions.NaiveBaseline, o.BenchBaselineName); // a bare --bench-baseline is the plain renderer
        Assert.Equal(72f, o.BenchCameraHeight);
        Assert.Equal(2, o.Players);
    }

    [Fact]
    public void Frame_sequence_options_are_read_and_default_to_every_tenth_of_a_second_from_the_start()
    {
        var (code, _, err, o) = Run("--frames /tmp/frames --frames-every 0.25 --frames-from 3.5");
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(("/tmp/frames", 0.25f, 3.5f), (o!.FramesDir, o.FramesEvery, o.FramesFrom));
        // Only the directory is given here, so the spacing of 0.1 s and the start at 0 are the
        // defaults.
        var (_, _, _, plain) = Run("--frames /tmp/frames");
        Assert.Equal(("/tmp/frames", 0.1f, 0f), (plain!.FramesDir, plain.FramesEvery, plain.FramesFrom));
        Assert.Null(Run("").Options!.FramesDir);
    }

    [Fact]
    public void No_options_give_a_720p_window_and_nothing_optional()
    {
        var (code, _, _, o) = Run("");
        Assert.Equal(0, code);
        // This needs HostOptions to compare by value: the two are separate objects, and an option
        // the parser fills with anything but the type's own default makes them differ.
        Assert.Equal(new HostOptions(), o);
        // The comparison above would still pass if a default changed on both sides, so the values
        // themselves are pinned from here on.
        Assert.Equal((1280, 720, false), (o!.Width, o.Height, o.SizeGiven));
        Assert.Null(o.Lang);
        Assert.Equal(1f, o.ScreenshotAt);
        Assert.Null(o.ExitAfter);
        Assert.Null(o.Seed);
        Assert.Null(o.BenchFrames);
        Assert.False(o.BenchBaseline);
        Assert.Null(o.BenchCameraHeight);
        Assert.Null(o.Players); // the saved switch decides
    }

    /// <summary>
    /// What each command line gives: the exit code and a piece of the message. Bad arguments give 2, exactly one line on
    /// standard error, nothing on standard output, and the game does not start; help and version go to standard output.
    /// </summary>
    [Theory]
    [InlineData("--bogus", 2, "Unrecognized command or argument '--bogus'")]
    [InlineData("stray", 2, "Unrecognized command or argument 'stray'")]
    [InlineData("--size 640", 2, "--size wants WxH (160x120 to 16384x16384), got '640'")]
    [InlineData("--size 0x0", 2, "--size wants WxH")]
    [InlineData("--size 10x10", 2, "got '10x10'")]
    [InlineData("--size 20000x900", 2, "got '20000x900'")]
    [InlineData("--size axb", 2, "got 'axb'")]
    [InlineData("--size -640x360", 2, "got '-640x360'")]
    [InlineData("--seed x", 2, "--seed wants a whole number, got 'x'")]
    [InlineData("--seed 99999999999", 2, "--seed wants a whole number")]
    [InlineData("--exit-after -1", 2, "--exit-after must be at least 0, got -1")]
    [InlineData("--exit-after 1e30", 2, "--exit-after must be at most 1000000, got 1e30")]
    [InlineData("--exit-after 1 --screenshot-at 1e30", 2, "--screenshot-at must be at most 1000000, got 1e30")]
    [InlineData("--screenshot-at NaN", 2, "--screenshot-at wants a number, got 'NaN'")]
    [InlineData("--screenshot-at 1,5", 2, "--screenshot-at wants a number, got '1,5'")]
    [InlineData("--bench-frames 0", 2, "--bench-frames must be at least 1, got 0")]
    [InlineData("--bench-baseline", 2, "--bench-baseline and --bench-camera-height go with --bench-frames N")]
    [InlineData("--bench-camera-height 72", 2, "go with --bench-frames N")]
    [InlineData("--bench-baseline instanced", 2, "--bench-baseline and --bench-camera-height go with --bench-frames N")]
    [InlineData("--bench-frames 5 --bench-baseline fast", 2, "--bench-baseline must be one of naive, instanced, got 'fast'")]
    [InlineData("--bench-frames 5 --bench-camera-height 0", 2, "--bench-camera-height must be at least 1, got 0")]
    [InlineData("--bench-frames 5 --bench-camera-height 5000", 2, "--bench-camera-height wants a height from 1 to 1000")]
    [InlineData("--bench-frames 5 --bench-camera-height Infinity", 2, "--bench-camera-height wants a number")]
    [InlineData("--bench-log /tmp/frames.csv", 2, "--bench-log goes with --bench-frames N")]
    [InlineData("--prefs", 2, "Required argument missing for option: '--prefs'")]
    [InlineData("--lang fr", 2, "--lang must be one of zh, en, got 'fr'")]
    [InlineData("--prefs \"\"", 2, "--prefs needs a path")]
    [InlineData("--scene --dev", 2, "--scene needs a name, got '--dev'")]
    [InlineData("--seed 1 --seed 2", 2, "'--seed' expects a single argument")]
    [InlineData("--dev yes", 2, "Unrecognized command or argument 'yes'")]
    [InlineData("--frames-every 0.2", 2, "--frames-every and --frames-from go with --frames DIR")]
    [InlineData("--frames-from 3", 2, "--frames-every and --frames-from go with --frames DIR")]
    [InlineData("--frames /tmp/f --frames-every 0", 2, "--frames-every must be at least 0.001, got 0")]
    [InlineData("--frames /tmp/f --frames-from -1", 2, "--frames-from must be at least 0, got -1")]
    [InlineData("--ads", 2, "Required argument missing for option: '--ads'")]
    [InlineData("--ads always", 2, "--ads must be one of no-fill, cards, off, got 'always'")]
    [InlineData("--no-ads --ads cards", 2, "--no-ads contradicts --ads cards")]
    [InlineData("--ads no-fill --no-ads", 2, "--no-ads contradicts --ads no-fill")]
    [InlineData("--players 3", 2, "--players must be 1 to 2, got 3")]
    [InlineData("--players 0", 2, "--players must be 1 to 2, got 0")]
    [InlineData("--help", 0, "--players <N>")]
    [InlineData("--help", 0, "--bench-frames <N>")]
    [InlineData("--help", 0, "--bench-baseline <naive|instanced>")]
    [InlineData("--help", 0, "--ads <no-fill|cards|off>")]
    [InlineData("-h", 0, "--size <WxH>")]
    public void Command_lines_give_their_exit_code_and_message(string line, int expected, string message)
    {
        var (code, stdout, stderr, options) = Run(line);
        Assert.Equal(expected, code);
        // Holds for help as well as for errors: exit code 0 alone does not mean that the game ran.
        Assert.Null(options);
        if (expected == 0)
        {
            Assert.Contains(message, stdout);
            Assert.Equal("", stderr);
        }
        else
        {
            Assert.Equal("", stdout);
            // The message ends in a line break, which would leave an empty last piece in the
            // split; dropping empty pieces lets Single count the real lines and return the only
            // one.
            var err = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Sinkhole.Desktop: ", err);
            Assert.Contains(message, err);
        }
    }

    /// <summary>The reference renderer a bench compares with: named, or the plain one when the option comes bare.</summary>
    [Theory]
    [InlineData("--bench-frames 5 --bench-baseline", "naive")]
    [InlineData("--bench-frames 5 --bench-baseline naive", "naive")]
    [InlineData("--bench-frames 5 --bench-baseline instanced", "instanced")]
    [InlineData("--bench-baseline instanced --bench-frames 5 --bench-camera-height 72", "instanced")]
    [InlineData("--bench-baseline --bench-frames 5", "naive")]
    [InlineData("--bench-frames 5", null)]
    public void The_bench_baseline_is_named_or_the_plain_renderer(string line, string? expected)
    {
        // The baseline's value is optional, so an option name right after it must not be taken as
        // the value: "--bench-baseline --bench-frames 5" still gives naive and five frames.
        var (code, _, err, o) = Run(line);
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(expected, o!.BenchBaselineName);
        // The flag must agree with the name: it is set exactly when there is a baseline name,
        // whether written out or filled in.
        Assert.Equal(expected != null, o.BenchBaseline);
    }

    [Fact]
    public void The_help_lists_every_option_with_its_value()
    {
        var (_, stdout, _, _) = Run("--help");
        // Each entry is looked for as plain text, so the name and its value must stand one space
        // apart as written here, while order and descriptions are free to change.
        foreach (var o in new[]
        {
            "--prefs <PATH>", "--dev", "--size <WxH>", "--fullscreen", "--ads <no-fill|cards|off>", "--no-ads", "--demo", "--screenshot <PATH>",
            "--screenshot-at <SECONDS>", "--exit-after <SECONDS>", "--seed <N>", "--scene <NAME>", "--bench-frames <N>",
            "--bench-baseline", "--bench-camera-height <H>",
        })
            Assert.Contains(o, stdout);
    }

    [Theory]
    [InlineData("", AdMode.NoFill)]
    [InlineData("--ads no-fill", AdMode.NoFill)]
    [InlineData("--ads cards", AdMode.Cards)]
    [InlineData("--ads off", AdMode.Off)]
    [InlineData("--no-ads", AdMode.Off)]
    [InlineData("--no-ads --ads off", AdMode.Off)]
    public void The_advertisement_mode_comes_from_the_command_line(string line, AdMode mode)
    {
        var (code, _, err, o) = Run(line);
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(mode, o!.Ads);
        // NoAds follows the resulting mode and not the switch that was typed: "--ads off" sets it
        // too.
        Assert.Equal(mode == AdMode.Off, o.NoAds);
    }

    [Fact]
    public void The_development_runs_switch_cycles_the_advertisement_mode()
    {
        var ads = new AdService();
        var sw = new DevAdsSwitch(ads);
        // An update without a press must leave the mode at NoFill, where a new service starts.
        sw.Update(pressed: false, now: 1);
        Assert.Equal(AdMode.NoFill, ads.Mode);
        var seen = new List<AdMode>();
        for (int i = 0; i < 3; i++)
        {
            // Three separate presses at times 2, 3 and 4 go once round the three modes and end
            // where they began.
            sw.Update(pressed: true, now: 2 + i);
            seen.Add(ads.Mode);
        }
        Assert.Equal(new[] { AdMode.Cards, AdMode.Off, AdMode.NoFill }, seen);
    }

    [Fact]
    public void The_version_is_the_games()
    {
        var (code, stdout, _, _) = Run("--version");
        Assert.Equal(0, code);
        // Read from the host's assembly, not the test's, and compared whole, including any suffix
        // the build put after the number.
        var expected = typeof(Host).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(expected, stdout.Trim());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_games_exit_code_is_the_programs(int gameCode)
    {
        // A game that returns 2 gives the same code as bad arguments, so the options are checked
        // as well to show that it was the game that ran.
        var (code, _, _, o) = Run("--demo", _ => gameCode);
        Assert.Equal(gameCode, code);
        Assert.True(o!.Demo);
    }

    [Fact]
    public void A_failure_while_running_gives_1_and_one_line()
    {
        // The message has a line break in it on purpose: the report must fold it into a space to
        // stay on one line.
        var (code, stdout, stderr, _) = Run("--demo", _ => throw new InvalidOperationException("the window broke\nbadly"));
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // The type name comes without its namespace, and Trim takes off only the line end that
        // closes the report.
        Assert.Equal("Sinkhole.Desktop: InvalidOperationException: the window broke badly", stderr.Trim());
    }
}
