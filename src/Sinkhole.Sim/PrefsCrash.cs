using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Sinkhole.Engine;

namespace Sinkhole.Sim;

/// <summary>
/// Power-cut trials of the preference store: a child process saves through the real store as fast as it can and reports
/// each finished save; the parent kills it at a random moment, then checks that the file left behind parses, was not
/// taken as damaged, and holds the last save the child finished (or the one it finished while being killed).
/// </summary>
internal static class PrefsCrash
{
    /// <summary>The hidden command the child runs.</summary>
    public const string WriterCommand = "prefs-writer";

    public sealed record Result(int Trials, int Failures, long SavesReported, int KilledBeforeFirstSave, int TempFilesLeft,
        IReadOnlyList<string> Problems, double WallMs);

    public static Result Run(int trials, int seed)
    {
        var rng = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("sinkhole-prefs-crash-");
        string path = Path.Combine(dir.FullName, "prefs.json");
        var problems = new List<string>();
        int failures = 0, beforeFirst = 0, tempsLeft = 0;
        long saves = 0;
        long expected = 0; // the counter the file holds after the last trial
        var sw = Stopwatch.StartNew();
        try
        {
            for (int t = 0; t < trials; t++)
            {
                var (lastReported, reported) = RunChild(path, rng.Next(2, 120));
                saves += reported;
                if (reported == 0) beforeFirst++;
                tempsLeft += PreferenceStore.TempFilesBeside(path).Count;
                long floor = reported == 0 ? expected : lastReported;
                string? problem = Check(path, floor, out long found);
                if (problem != null)
                {
                    failures++;
                    if (problems.Count < 5) problems.Add($"trial {t}: {problem}");
                }
                expected = found;
                // A file taken as damaged is judged in its own trial only.
                foreach (var aside in Directory.GetFiles(dir.FullName, "*.damaged-*")) File.Delete(aside);
            }
        }
        finally
        {
            try { dir.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        sw.Stop();
        return new Result(trials, failures, saves, beforeFirst, tempsLeft, problems, sw.Elapsed.TotalMilliseconds);
    }

    // Starts the writer, lets it save for a while, kills it; returns the last save it reported and how many it reported.
    private static (long Last, long Count) RunChild(string path, int killAfterMs)
    {
        var start = ChildStart(path);
        using var child = Process.Start(start) ?? throw new IOException("the writer process did not start");
        long last = -1, count = 0;
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith("saved ", StringComparison.Ordinal)) continue;
                if (long.TryParse(line.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
                {
                    Interlocked.Exchange(ref last, n);
                    Interlocked.Increment(ref count);
                }
            }
        });
        // Wait for the writer to be running (its first report), then for the random moment.
        var wait = Stopwatch.StartNew();
        while (Interlocked.Read(ref count) == 0 && !child.HasExited && wait.ElapsedMilliseconds < 10_000) Thread.Sleep(1);
        Thread.Sleep(killAfterMs);
        try { child.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it already ended
        child.WaitForExit();
        reader.Wait();
        return (Interlocked.Read(ref last), Interlocked.Read(ref count));
    }

    private static ProcessStartInfo ChildStart(string path)
    {
        string exe = Environment.ProcessPath ?? throw new IOException("cannot tell which program to start as the writer");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the dotnet host: the program's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(PrefsCrash).Assembly.Location);
        start.ArgumentList.Add(WriterCommand);
        start.ArgumentList.Add("--path");
        start.ArgumentList.Add(path);
        return start;
    }

    // What a save holds for counter n: every key follows from n, so a file mixing two saves is caught.
    private static string CheckText(long n) => n.ToString(CultureInfo.InvariantCulture) + ":" + new string('x', (int)(n % 997)) + "玩家";

    private static string? Check(string path, long floor, out long found)
    {
        found = floor;
        if (!File.Exists(path)) return floor > 0 ? $"the file is gone (last finished save {floor})" : null;
        long counter;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            counter = root.GetProperty("counter").GetInt64();
            if (root.GetProperty("check").GetString() != CheckText(counter)) return $"save {counter} holds another save's text";
            if (root.GetProperty("Gold").GetInt64() != counter * 3 % 100_000) return $"save {counter} holds another save's gold";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return $"the file does not parse as a finished save: {SimLog.OneLine(e.Message)}";
        }
        found = counter;
        // The child may finish one more save between its last report and the kill.
        if (counter < floor) return $"the file holds save {counter}, but save {floor} had finished";
        if (counter > floor + 1) return $"the file holds save {counter}, beyond the last finished save {floor}";

        // The game's own store must take the file as it is, without moving it aside.
        var store = new PreferenceStore(path);
        if (store.GetInt("counter", -1) != counter) return "the preference store did not load the file";
        if (Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*").Length > 0) return "the preference store took the file as damaged";
        return null;
    }

    /// <summary>The child: holds the profile, saves through the store in a loop, counting on from what the file holds, and reports each finished save.</summary>
    public static int Writer(string path, TextWriter stdout)
    {
        // The writer saves the profile as the game does, so it holds the profile as the game does: a second writer on
        // the same file stops at once (the lock logs why) instead of saving over the first.
        using var profile = ProfileLock.Take(path);
        if (profile.State == ProfileLockState.OtherCopy) return 1;
        var store = new PreferenceStore(path);
        long n = store.GetInt("counter", 0);
        while (true)
        {
            n++;
            store.SetInt("counter", (int)n);
            store.SetString("check", CheckText(n));
            store.SetInt("Gold", (int)(n * 3 % 100_000));
            store.Flush();
            if (store.IsDirty) return 1; // the save failed (logged by the store)
            stdout.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
