/*
 * Tests PlatformServices through what its constructors and properties let a test inject: a
 * launcher delegate, a Random, a clock and the devRun flag. No real browser is started, because
 * the tests that open links replace Launcher and look at what it was given. The random tests use
 * fixed seeds or a generator that sits at one end of its range, so their results repeat from run
 * to run. xUnit builds a new instance of the class for each test case, so _log starts fresh and is
 * disposed afterwards.
 */
namespace Sinkhole.Engine.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the exact counts of log lines
/// below rely on.
/// </summary>
[Collection(LogCollection.Name)]
public sealed class PlatformServicesTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private sealed record Launch(string FileName, string[] Args);

    /// <summary>
    /// The list is returned empty and filled by the lambda when the service launches something, so
    /// read it after calling OpenUrl.
    /// </summary>
    private static (PlatformServices Services, List<Launch> Launches) WithFakeLauncher(bool result = true)
    {
        var launches = new List<Launch>();
        var services = new PlatformServices(1, devRun: false)
        {
            Launcher = (file, args) => { launches.Add(new Launch(file, args)); return result; },
        };
        return (services, launches);
    }

    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/path?q=a b&x=1#frag", "https://example.com/path?q=a%20b&x=1#frag")]
    [InlineData("HTTPS://Example.COM/Store", "https://example.com/Store")]
    public void Web_links_are_handed_to_the_system_opener_as_one_argument(string url, string expected)
    {
        var (services, launches) = WithFakeLauncher();

        Assert.True(services.OpenUrl(url));

        Launch launch = Assert.Single(launches);
        // The expected command is built for the host system, so the test passes on each of them.
        // It is built from the normalised address, so a space must already be %20 and scheme and
        // host lower case when the launcher is called.
        var (file, args) = PlatformServices.OpenerCommand(expected, PlatformServices.HostPlatform());
        Assert.Equal(file, launch.FileName);
        Assert.Equal(args, launch.Args);
        // An empty argument array means the address itself is the file to start, as in the Windows
        // form, so it is looked for there instead.
        Assert.Contains(expected, args.Length == 0 ? [launch.FileName] : launch.Args);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ls; rm -rf ~")]
    [InlineData("/etc/passwd")]
    [InlineData("example.com/page")]
    [InlineData("../relative")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:a@example.com")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData("   ")]
    public void Anything_but_an_absolute_web_link_is_refused(string url)
    {
        var (services, launches) = WithFakeLauncher();

        Assert.False(services.OpenUrl(url));

        Assert.Empty(launches);
        // A refusal leaves exactly one warning. Assert.Single fails on none as well as on two.
        Assert.Single(_log.LinesWith("WARN"));
    }

    [Fact]
    public void Control_characters_in_a_refused_link_do_not_split_the_log_line()
    {
        var (services, _) = WithFakeLauncher();

        services.OpenUrl("bad\nERROR forged line");

        // A newline copied from the link would let its second half pass for a log entry of its
        // own.
        Assert.DoesNotContain('\n', Assert.Single(_log.Lines));
    }

    public static TheoryData<string, Func<string, string[], bool>> FailingLaunchers => new()
    {
        { "returns false", (_, _) => false },
        { "throws", (_, _) => throw new System.ComponentModel.Win32Exception("no such program") },
    };

    [Theory]
    [MemberData(nameof(FailingLaunchers))]
    public void Opener_failure_is_logged_not_thrown(string what, Func<string, string[], bool> launcher)
    {
        // A launcher may report failure by returning false or by throwing. Both must come out of
        // OpenUrl as false plus one error that names the link.
        var services = new PlatformServices(null, devRun: false) { Launcher = launcher };

        Assert.False(services.OpenUrl("https://example.com/"), what);

        Assert.Contains("https://example.com/", Assert.Single(_log.LinesWith("ERROR")));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "xdg-open", new[] { "https://e.com/a b" })]
    [InlineData(RuntimePlatform.OSXPlayer, "open", new[] { "https://e.com/a b" })]
    [InlineData(RuntimePlatform.WindowsPlayer, "https://e.com/a b", new string[0])]
    public void Opener_command_per_os(RuntimePlatform os, string file, string[] args)
    {
        // The space stays as it is here: OpenerCommand only places the address and does not escape
        // it, and it must not split it into two arguments.
        var (actualFile, actualArgs) = PlatformServices.OpenerCommand("https://e.com/a b", os);
        Assert.Equal(file, actualFile);
        Assert.Equal(args, actualArgs);
    }

    [Fact]
    public void Same_seed_gives_the_same_numbers_everywhere()
    {
        static List<double> Draw(PlatformServices p)
        {
            // Both services must make the same draws in the same order, since each draw moves the
            // generator on. Indexes 3 and 4 of the list are the first numbers of the two
            // generators from NewRandom.
            var values = new List<double> { p.Random.Next(), p.Range(0, 1000), p.Range(-5f, 5f) };
            Random a = p.NewRandom(), b = p.NewRandom();
            values.Add(a.Next());
            values.Add(b.Next());
            return values;
        }

        List<double> first = Draw(new PlatformServices(99, false));
        List<double> second = Draw(new PlatformServices(99, false));
        List<double> other = Draw(new PlatformServices(100, false));

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        Assert.NotEqual(first[3], first[4]); // each new generator gets its own seed
    }

    // Always draws the lowest or the highest value Next allows.
    private sealed class ExtremeRandom(bool high) : Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so the highest draw is maxValue - 1: Next(0, 10)
        /// gives 9. Only this overload is overridden, so Range has to draw through it for the tests
        /// below to reach the ends.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 12.9f)]
    [InlineData(5f, 5f)]
    [InlineData(1e-7f, 3e38f)]
    public void Float_range_reaches_both_ends(float min, float max)
    {
        // Compared without tolerance: scaling the draw must not round the ends away, even for 1e-7
        // to 3e38, where the two bounds differ hugely in size.
        Assert.Equal(min, new PlatformServices(new ExtremeRandom(false), true, false).Range(min, max));
        Assert.Equal(max, new PlatformServices(new ExtremeRandom(true), true, false).Range(min, max));
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(7f, -2f)]
    public void Float_range_stays_inside_the_bounds(float a, float b)
    {
        var services = new PlatformServices(5, false);
        // The bounds may come in either order. For Range(7, -2) the values must lie between -2 and
        // 7.
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        var seen = new HashSet<float>();
        for (int i = 0; i < 2000; i++)
        {
            float v = services.Range(a, b);
            Assert.InRange(v, lo, hi);
            seen.Add(v);
        }
        Assert.True(seen.Count > 1000); // actually spread out, not stuck
    }

    [Theory]
    [InlineData(0, 10, 0, 9)]
    [InlineData(-3, -1, -3, -2)]
    [InlineData(4, 5, 4, 4)]
    [InlineData(4, 4, 4, 4)]
    [InlineData(9, 2, 9, 9)]
    public void Int_range_excludes_the_max(int min, int maxExclusive, int lowest, int highest)
    {
        // An empty or reversed range gives min whatever is drawn: (4, 4) gives 4 and (9, 2) gives
        // 9. Otherwise the top is one below the max, so (-3, -1) ends at -2.
        Assert.Equal(lowest, new PlatformServices(new ExtremeRandom(false), true, false).Range(min, maxExclusive));
        Assert.Equal(highest, new PlatformServices(new ExtremeRandom(true), true, false).Range(min, maxExclusive));
    }

    [Fact]
    public void Dev_runs_report_the_editor_and_players_the_os()
    {
        // devRun takes precedence over the operating system the test runs on.
        Assert.Equal(RuntimePlatform.Editor, new PlatformServices(null, devRun: true).Platform);

        RuntimePlatform player = new PlatformServices(null, devRun: false).Platform;
        Assert.NotEqual(RuntimePlatform.Editor, player);
        if (OperatingSystem.IsLinux()) Assert.Equal(RuntimePlatform.LinuxPlayer, player);
        if (OperatingSystem.IsWindows()) Assert.Equal(RuntimePlatform.WindowsPlayer, player);
        if (OperatingSystem.IsMacOS()) Assert.Equal(RuntimePlatform.OSXPlayer, player);
    }

    [Fact]
    public void Local_ticks_come_from_the_injected_clock()
    {
        long now = new DateTime(2030, 1, 2, 3, 4, 5).Ticks;
        // The lambda captures the variable and not its value, so moving now forward below shows
        // that LocalTicks asks the clock on each read.
        var services = new PlatformServices(null, false, () => now);

        Assert.Equal(now, services.LocalTicks);
        now += TimeSpan.TicksPerSecond;
        Assert.Equal(now, services.LocalTicks);
    }

    [Fact]
    public void Quit_sets_the_request()
    {
        var services = new PlatformServices(null, false);
        Assert.False(services.QuitRequested);
        // Quit only raises a flag for others to act on. It does not end the process, or the next
        // assertion would not run.
        services.Quit();
        Assert.True(services.QuitRequested);
    }
}
