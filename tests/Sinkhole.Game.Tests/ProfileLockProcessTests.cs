using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Sim;

namespace Sinkhole.Game.Tests;

/// <summary>
/// One writer per profile across processes: the simulator's preference writer holds the profile as the game does, a
/// second copy stops without writing, and killing the holder hard frees the profile.
/// </summary>
public class ProfileLockProcessTests
{
    private static Process StartWriter(string path)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sinkhole.Sim.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(PrefsCrash.WriterCommand);
        psi.ArgumentList.Add("--path");
        psi.ArgumentList.Add(path);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task A_second_copy_never_writes_and_the_profile_is_free_once_the_first_is_killed()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-lock-");
        string path = Path.Combine(dir.FullName, "prefs.json");
        using var first = StartWriter(path);
        try
        {
            string? line = await first.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("saved ", line);
            // Keep reading so the writer never blocks on a full pipe.
            _ = first.StandardOutput.ReadToEndAsync();
            _ = first.StandardError.ReadToEndAsync();

            using (var probe = ProfileLock.Take(path))
                Assert.Equal(ProfileLockState.OtherCopy, probe.State);

            using var second = StartWriter(path + "/../prefs.json"); // the same file under another spelling
            var secondOut = second.StandardOutput.ReadToEndAsync();
            var secondErr = second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(60_000), "the second copy did not stop");
            Assert.Equal(1, second.ExitCode);
            Assert.Equal("", await secondOut);
            Assert.Contains("Another copy of Sinkhole is running", await secondErr);
            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit(30_000);
        }

        // The system let go of the dead writer's lock: the profile can be taken at once.
        using (var after = ProfileLock.Take(path))
            Assert.Equal(ProfileLockState.Held, after.State);
        Assert.True(new PreferenceStore(path).GetInt("counter") > 0);
        dir.Delete(recursive: true);
    }
}
