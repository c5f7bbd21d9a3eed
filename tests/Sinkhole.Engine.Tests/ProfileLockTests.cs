/*
 * Checks the State that ProfileLock.Take returns when the lock is free, when it is already taken
 * and when it cannot be made. Xunit builds a new instance for each test, so every test has its own
 * log capture and temporary folder, and Dispose releases both. The shared collection keeps these
 * tests from running in parallel with others in it, which matters because they count WARN lines.
 */
namespace Sinkhole.Engine.Tests;

[Collection(LogCollection.Name)]
public sealed class ProfileLockTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void One_holder_at_a_time_and_the_profile_is_free_again_once_it_lets_go()
    {
        string prefs = _dir.File("cfg", "prefs.json");

        using (var first = ProfileLock.Take(prefs))
        {
            Assert.Equal(ProfileLockState.Held, first.State);
            Assert.Equal(prefs + ".lock", first.LockPath);
            // Taken while first is still in scope, so the lock must also refuse a second taker
            // inside the same process.
            using var second = ProfileLock.Take(prefs);
            Assert.Equal(ProfileLockState.OtherCopy, second.State);
            Assert.Contains("Another copy of Sinkhole is running", Assert.Single(_log.LinesWith("WARN")));
            // Another profile in the same folder is another player's.
            using var other = ProfileLock.Take(_dir.File("cfg", "other.json"));
            Assert.Equal(ProfileLockState.Held, other.State);
        }

        using var again = ProfileLock.Take(prefs);
        Assert.Equal(ProfileLockState.Held, again.State);
        Assert.True(File.Exists(prefs + ".lock"));
    }

    [Fact]
    public void No_lock_can_be_made_where_the_folder_cannot_be()
    {
        string blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");

        // The parent of this path is a plain file, so no folder can exist there; Take must answer
        // with a state and one warning, not an exception.
        using var held = ProfileLock.Take(Path.Combine(blocker, "prefs.json"));

        Assert.Equal(ProfileLockState.Unavailable, held.State);
        Assert.Single(_log.LinesWith("WARN"));
    }

    [Fact]
    public void A_pipe_or_device_in_the_lock_files_place_is_never_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        string prefs = _dir.File("prefs.json");
        // The link target exists and can be opened, so only a check of what kind of file it is can
        // lead to Unavailable here.
        File.CreateSymbolicLink(prefs + ".lock", "/dev/zero");

        using var held = ProfileLock.Take(prefs);

        Assert.Equal(ProfileLockState.Unavailable, held.State);
        Assert.Contains("special file", Assert.Single(_log.LinesWith("WARN")));
    }
}
