using System.Diagnostics;
using System.Text.Json;

namespace Sinkhole.Desktop.Tests;

/// <summary>
/// Two copies of the game on one profile: the second plays without saving and says so; once the first is killed hard
/// the next copy saves again.
/// </summary>
public class SecondCopyTests
{
    private static Process Start(string home, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sinkhole.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = home;
        psi.Environment["XDG_CACHE_HOME"] = home;
        return Process.Start(psi)!;
    }

    private static bool SavedTwoPlayers(string prefs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        return doc.RootElement.TryGetProperty("Players", out var p) && p.GetInt32() == 2;
    }

    [SkippableFact]
    public async Task A_second_copy_on_the_same_profile_never_saves_and_a_killed_first_copy_frees_it()
    {
        WindowTests.NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-second-");
        string prefs = Path.Combine(dir.FullName, "prefs.json");
        string[] common = ["--scene", "render-test", "--size", "320x180", "--lang", "en", "--prefs", prefs];
        using var first = Start(dir.FullName, [.. common, "--exit-after", "120"]);
        try
        {
            _ = first.StandardOutput.ReadToEndAsync();
            // The first copy has taken the profile once it has picked the language of the run.
            string? line;
            do line = await first.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            while (line != null && !line.Contains("Language: en."));
            Assert.NotNull(line);
            _ = first.StandardError.ReadToEndAsync();

            // The second copy would save the Players switch; it must not.
            var (code, output) = WindowTests.RunDesktop(dir.FullName, [.. common, "--players", "2", "--exit-after", "0.5"]);
            Assert.True(code == 0, $"the second copy exited with {code}:\n{output}");
            Assert.Contains("Another copy of Sinkhole is running", output);
            Assert.False(File.Exists(prefs) && SavedTwoPlayers(prefs), "the second copy saved the profile");
            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true); // as kill -9: no shutdown runs
            first.WaitForExit(30_000);
        }

        var (again, log) = WindowTests.RunDesktop(dir.FullName, [.. common, "--players", "2", "--exit-after", "0.5"]);
        Assert.True(again == 0, $"the next copy exited with {again}:\n{log}");
        Assert.DoesNotContain("Another copy", log);
        Assert.True(SavedTwoPlayers(prefs), "the next copy did not save:\n" + log);
        dir.Delete(true);
    }
}
