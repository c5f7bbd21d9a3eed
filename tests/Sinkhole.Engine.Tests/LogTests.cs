/*
 * Checks the static Log through three outputs: the sink read by LogCapture, an optional file set
 * with Log.Configure, and stderr, which Log.Quiet silences. Log is shared by the whole process, so
 * the class joins the LogCollection collection, whose classes xUnit does not run in parallel with
 * one another. The file tests follow one order: Configure with a path, write, Configure with null
 * to stop file logging, then read the file back. The last two tests cover how the per-user log
 * folder is chosen.
 */
using System.Text.RegularExpressions;

namespace Sinkhole.Engine.Tests;

[Collection(LogCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TempDir _dir = new();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so captured lines
    /// and temporary files do not carry over. The capture is closed before the folder goes.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    public static TheoryData<string, Action<string>> Levels => new()
    {
        { "INFO", Log.Info },
        { "WARN", Log.Warn },
        { "ERROR", Log.Error },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_writes_one_timestamped_line(string level, Action<string> write)
    {
        // The second of slack on both sides allows for a written stamp that is coarser than the
        // clock, which could otherwise fall just before the call.
        DateTimeOffset before = DateTimeOffset.Now.AddSeconds(-1);
        write("hole ate a bus");

        string line = Assert.Single(_log.Lines);
        Match m = Regex.Match(line, @"^(\S+) \[(\w+)\] hole ate a bus$");
        Assert.True(m.Success, line);
        Assert.Equal(level, m.Groups[2].Value);
        DateTimeOffset stamp = DateTimeOffset.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, DateTimeOffset.Now.AddSeconds(1));
    }

    [Fact]
    public void Configured_file_is_created_with_its_folder_and_appended_to()
    {
        string path = _dir.File("a", "b", "sinkhole.log");
        Log.Configure(path);
        Log.Info("first 玩家");
        Log.Configure(path); // reopening must append, not truncate
        Log.Warn("second");
        // Passing null ends file logging, so the sink holds three lines and the file two; Take(2)
        // below then demands the same text in both, timestamp included.
        Log.Configure(null);
        Log.Error("not in the file");

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[INFO] first 玩家", lines[0]);
        Assert.EndsWith("[WARN] second", lines[1]);
        Assert.Equal(_log.Lines.Take(2), lines);
    }

    [Fact]
    public void Unopenable_file_is_reported_once_and_logging_carries_on()
    {
        string blocker = _dir.File("plain-file");
        File.WriteAllText(blocker, "x");
        string path = Path.Combine(blocker, "sinkhole.log"); // parent is a file, so this can never open

        Log.Configure(path);
        Log.Info("one");
        Log.Info("two");

        // A failed open leaves FilePath null. Three captured lines are one warning plus the two
        // messages, so the second write brings no second warning.
        Assert.Null(Log.FilePath);
        string report = Assert.Single(_log.Lines, l => l.Contains(path));
        Assert.Contains("[WARN]", report);
        Assert.Equal(3, _log.Lines.Count);
        Assert.EndsWith("two", _log.Lines[^1]);
    }

    [Fact]
    public void Control_characters_are_written_as_codes_and_lines_stay_plain_text()
    {
        string path = _dir.File("sinkhole.log");
        Log.Configure(path);
        Log.Warn("name \0with\u001b[31m codes\u007f\tand a tab\nsecond line");
        Log.Configure(null);

        string text = File.ReadAllText(path);
        Assert.DoesNotContain('\0', text);
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u007f', text);
        Assert.Contains("name \\u0000with\\u001b[31m codes\\u007f\tand a tab\nsecond line", text);
        Assert.Equal("plain", Log.Printable("plain"));
    }

    /// <summary>
    /// Returns 0 on success. The path is marshalled as UTF-8 bytes, and the mode passed below,
    /// 0x180, is octal 600: read and write for the owner.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/full")]
    public void A_pipe_or_a_device_in_the_log_files_place_is_never_opened(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = what == "fifo" ? _dir.File("sinkhole.log") : what;
        if (what == "fifo") Assert.Equal(0, MakeFifo(path, 0x180)); // opening it for writing would wait for a reader forever

        Log.Configure(path);
        Log.Info("carries on");

        Assert.Null(Log.FilePath);
        Assert.Contains("special file", Assert.Single(_log.LinesWith("WARN")));
        Assert.EndsWith("carries on", _log.Lines[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quiet_controls_stderr_only(bool quiet)
    {
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // a write throws; later tests would otherwise print into this StringWriter.
        TextWriter original = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            Log.Quiet = quiet;
            Log.Warn("careful");
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Equal(quiet ? "" : _log.Lines.Single() + Environment.NewLine, err.ToString());
        Assert.Single(_log.Lines); // the sink always gets it
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        string path = _dir.File("threads.log");
        Log.Configure(path);
        const int threads = 8, perThread = 200;

        // The thread index must stay one digit for the t\d pattern below, which holds for 0 to 7.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++) Log.Info($"t{t} n{i} end");
        });
        Log.Configure(null);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \[INFO\] t\d n\d+ end$", l));
        // Cutting after "] " drops the timestamp and leaves text like "t3 n17 end". With 8 × 200 =
        // 1600 distinct texts among 1600 lines, no message was lost or written twice.
        Assert.Equal(threads * perThread, lines.Select(l => l[(l.IndexOf(']') + 2)..]).Distinct().Count());
    }

    [Theory]
    [InlineData("/x/state", "/home/p", "/x/state")]
    [InlineData(null, "/home/p", "/home/p/.local/state")]
    [InlineData("", "/home/p", "/home/p/.local/state")]
    [InlineData("relative/state", "/home/p", "/home/p/.local/state")]
    public void Xdg_folder_falls_back_to_home_unless_absolute(string? value, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // XDG folders are a Unix thing
        // Null, empty and relative values all take the fallback below home; only an absolute value
        // is used as given.
        Assert.Equal(expected, UserDirs.Xdg(value, home, Path.Combine(".local", "state")));
    }

    [Fact]
    public void Default_log_path_is_per_user()
    {
        string path = Log.DefaultLogPath();
        Assert.True(Path.IsPathFullyQualified(path), path);
        Assert.Equal("sinkhole.log", Path.GetFileName(path));
        Assert.Equal(OperatingSystem.IsLinux() ? "sinkhole" : "Sinkhole", Path.GetFileName(Path.GetDirectoryName(path)));
    }
}
