namespace Sinkhole.Engine;

/// <summary>What <see cref="ProfileLock.Take"/> found.</summary>
public enum ProfileLockState
{
    /// <summary>This process holds the profile: it is the one copy that saves it.</summary>
    Held,
    /// <summary>Another running copy holds it: this one must not write the profile.</summary>
    OtherCopy,
    /// <summary>No lock could be made (the folder cannot be created or written); saving will report its own trouble.</summary>
    Unavailable,
}

/// <summary>
/// One writer per profile: a lock file beside the preference file, opened exclusively and held open for the life of the
/// game. Two copies of the game on one profile would otherwise each save their own idea of the purse over the other's.
/// The operating system lets go of the lock when the holder ends, however it ends, so a crash never leaves it behind.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    private FileStream? _stream;

    private ProfileLock(string path, ProfileLockState state, FileStream? stream)
    {
        LockPath = path;
        State = state;
        _stream = stream;
    }

    /// <summary>The lock file: the preference file's name with ".lock", in its folder.</summary>
    public string LockPath { get; }

    public ProfileLockState State { get; }

    /// <summary>The lock file that guards the preference file at <paramref name="prefsPath"/>.</summary>
    public static string LockPathFor(string prefsPath) => Path.GetFullPath(prefsPath) + ".lock";

    /// <summary>Takes the profile of the preference file at <paramref name="prefsPath"/> if no other copy holds it; logs what it found otherwise.</summary>
    public static ProfileLock Take(string prefsPath)
    {
        string path = LockPathFor(prefsPath);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var kind = FileChecks.KindOf(path);
            if (kind is not (PathKind.File or PathKind.Missing))
            {
                Log.Warn($"The profile's lock file {path} is {FileChecks.Describe(kind)}; playing without the lock.");
                return new ProfileLock(path, ProfileLockState.Unavailable, null);
            }
            // No sharing at all: on Windows the system refuses a second opener, elsewhere the runtime takes an exclusive
            // lock on the open file, which a second copy's open runs into.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ProfileLock(path, ProfileLockState.Held, stream);
        }
        catch (IOException e) when (PreferenceStore.Classify(e, SaveProblem.DiskError) == SaveProblem.Locked)
        {
            Log.Warn($"Another copy of Sinkhole is running on the profile {Path.GetFullPath(prefsPath)} (it holds {path}); "
                + "this copy plays without saving.");
            return new ProfileLock(path, ProfileLockState.OtherCopy, null);
        }
        catch (Exception e) when (IoFailure.Is(e))
        {
            Log.Warn($"Could not make the profile's lock file {path} ({e.Message}); playing without the lock.");
            return new ProfileLock(path, ProfileLockState.Unavailable, null);
        }
    }

    /// <summary>Lets go of the profile (the file stays, so a copy starting now never races its removal).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
