using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sinkhole.Engine;

namespace Sinkhole.Sim;

/// <summary>
/// Kill trials of the preference store: a child process saves through the real store as fast as it can and reports each
/// finished save; the parent kills it at a random moment, then checks that the file left behind parses, was not taken as
/// damaged, and holds the last save the child finished (or the one it finished while being killed). The game trials do the
/// same to the real game: a child plays the game scenes under the monkey, with the profile held as the desktop holds it,
/// reports what each save writes, and is killed mid-save; the next trial's game goes on from the file left behind.
/// </summary>
internal static class PrefsCrash
{
    /// <summary>The hidden command the child runs.</summary>
    public const string WriterCommand = "prefs-writer";
    /// <summary>The hidden command the game trials' child runs.</summary>
    public const string GameCommand = "prefs-game";

    public sealed record GameResult(int Trials, int Failures, long SavesReported, int KilledBeforeFirstSave, int KilledMidSave,
        int TempFilesLeft, IReadOnlyList<string> Problems, double WallMs);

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

    /// <summary>
    /// <paramref name="trials"/> kills of the real game mid-save. After each the file must parse, load without being taken
    /// as damaged, and hold what the child's last finished save wrote or what a save it had begun was writing.
    /// </summary>
    public static GameResult RunGame(int trials, int seed, Action<string>? damage = null)
    {
        var rng = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("sinkhole-prefs-game-");
        string path = Path.Combine(dir.FullName, "prefs.json");
        var problems = new List<string>();
        int failures = 0, beforeFirst = 0, midSave = 0, tempsLeft = 0;
        long saves = 0;
        string? previous = null; // what the file held after the last trial
        var sw = Stopwatch.StartNew();
        try
        {
            for (int t = 0; t < trials; t++)
            {
                var lines = RunGameChild(path, rng.Next(), rng.Next(100, 1500));
                damage?.Invoke(path);
                // The file may hold the last finished save, or any save begun after it (each one finished replaces the file).
                var allowed = new HashSet<string>(StringComparer.Ordinal);
                string? lastSaved = previous;
                int begun = 0;
                foreach (var line in lines)
                {
                    if (line.StartsWith("saved ", StringComparison.Ordinal))
                    {
                        lastSaved = line[6..];
                        allowed.Clear();
                        begun = 0;
                        saves++;
                    }
                    else if (line.StartsWith("saving ", StringComparison.Ordinal))
                    {
                        allowed.Add(line[7..]);
                        begun++;
                    }
                }
                if (lastSaved != null) allowed.Add(lastSaved);
                if (!lines.Any(l => l.StartsWith("saved ", StringComparison.Ordinal))) beforeFirst++;
                if (begun > 0) midSave++;
                tempsLeft += PreferenceStore.TempFilesBeside(path).Count;
                string? problem = CheckGame(path, allowed, lastSaved, out string? found);
                if (problem != null)
                {
                    failures++;
                    if (problems.Count < 5) problems.Add($"game trial {t}: {problem}");
                }
                previous = found;
                foreach (var aside in Directory.GetFiles(dir.FullName, "*.damaged-*")) File.Delete(aside);
            }
        }
        finally
        {
            try { dir.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        sw.Stop();
        return new GameResult(trials, failures, saves, beforeFirst, midSave, tempsLeft, problems, sw.Elapsed.TotalMilliseconds);
    }

    private static string? CheckGame(string path, HashSet<string> allowed, string? lastSaved, out string? found)
    {
        found = null;
        // Killed before its first rename, a fresh profile has no file yet.
        if (!File.Exists(path)) return lastSaved != null ? "the file is gone" : null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the file does not hold an object";
        }
        catch (JsonException e)
        {
            return $"the file does not parse: {SimLog.OneLine(e.Message)}";
        }
        // The game's own store must take the file as it is, without moving it aside.
        var store = new PreferenceStore(path);
        found = Digest(store);
        if (Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*").Length > 0) return "the preference store took the file as damaged";
        if (allowed.Count > 0 && !allowed.Contains(found)) return $"the file holds {found[..12]}, neither the last finished save nor one begun after it";
        return null;
    }

    /// <summary>What a store holds, as one short text: every key with its value, so two saves that differ anywhere differ here.</summary>
    public static string Digest(PreferenceStore store)
    {
        var text = new StringBuilder();
        foreach (var key in store.Keys.Order(StringComparer.Ordinal))
        {
            string value = store.TryGetExactInt(key, out int n) ? "i" + n.ToString(CultureInfo.InvariantCulture) : "s" + store.GetString(key);
            text.Append(key.Length).Append(':').Append(key).Append(value.Length).Append(':').Append(value);
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // Starts the game's child, waits for its first save, lets it play a while longer and kills it; returns its reports.
    private static List<string> RunGameChild(string path, int seed, int killAfterMs)
    {
        var start = ChildStart(GameCommand, path);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start) ?? throw new IOException("the game's process did not start");
        var lines = new List<string>();
        int saved = 0;
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(line);
                if (line.StartsWith("saved ", StringComparison.Ordinal)) Interlocked.Increment(ref saved);
            }
        });
        var errors = child.StandardError.ReadToEndAsync();
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref saved) == 0 && !child.HasExited && wait.ElapsedMilliseconds < 20_000) Thread.Sleep(1);
        Thread.Sleep(killAfterMs);
        try { child.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it already ended
        child.WaitForExit();
        reader.Wait();
        _ = errors.Result;
        lock (lines) return lines.ToList();
    }

    /// <summary>The game's child: holds the profile as the desktop does and plays under the monkey until killed.</summary>
    public static int Game(string path, int seed, TextWriter stdout)
    {
        using var profile = ProfileLock.Take(path);
        if (profile.State == ProfileLockState.OtherCopy) return 1;
        Monkey.PlayUntilKilled(path, seed, stdout);
        return 0;
    }

    // Starts the writer, lets it save for a while, kills it; returns the last save it reported and how many it reported.
    private static (long Last, long Count) RunChild(string path, int killAfterMs)
    {
        var start = ChildStart(WriterCommand, path);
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

    private static ProcessStartInfo ChildStart(string command, string path)
    {
        string exe = Environment.ProcessPath ?? throw new IOException("cannot tell which program to start as the child");
        // Run by another program (the tests' host) or through the dotnet host, the simulator's own assembly is started
        // through dotnet.
        bool simulator = Assembly.GetEntryAssembly() == typeof(PrefsCrash).Assembly;
        bool viaDotnet = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(simulator || viaDotnet ? exe : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (viaDotnet || !simulator) start.ArgumentList.Add(typeof(PrefsCrash).Assembly.Location);
        start.ArgumentList.Add(command);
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
