using System.Globalization;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>A recording on the shelf: its file, when it was made and whether the player keeps it.</summary>
public sealed record ShelfEntry(string Path, DateTime MadeAt, bool Kept);

/// <summary>
/// Where the game keeps its recordings: a folder with the last <see cref="Recent"/> matches, the oldest going as new ones
/// come, and a "kept" folder beside them that nothing ever clears. Files are written whole or not at all (into a file
/// beside the target, then moved over it). The host sets one on the world; the results board keeps the last match here.
/// </summary>
public sealed class RecordingShelf
{
    /// <summary>How many recordings are kept without being asked to.</summary>
    public const int Recent = 20;
    /// <summary>The ending of a recording's file.</summary>
    public const string Extension = ".skrec";
    private const string _partial = ".part";

    public RecordingShelf(string folder) => Folder = System.IO.Path.GetFullPath(folder);

    public string Folder { get; }
    public string KeptFolder => System.IO.Path.Combine(Folder, "kept");

    /// <summary>A recording the player asked to watch; the host opens it and clears this.</summary>
    public string? WatchAsked { get; set; }

    /// <summary>Where the player goes back to once the asked recording has been watched (the records page reopens); null for where they were.</summary>
    public Action? AfterWatch { get; set; }

    /// <summary>The host left the watched recording: whatever asked for it gets the player back.</summary>
    public void Watched()
    {
        var after = AfterWatch;
        AfterWatch = null;
        after?.Invoke();
    }

    /// <summary>The file of the last recording put on the shelf in this run, or null.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Puts a finished match on the shelf and lets the oldest of the unkept go; returns its file, or null when it could not be written.</summary>
    public string? Add(MatchRecording recording)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string name = "match-" + recording.Header.RecordedAt.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                + "-" + TypeName(recording.Header.Type);
            string path = Unused(System.IO.Path.Combine(Folder, name));
            string temp = path + _partial;
            File.WriteAllBytes(temp, recording.ToBytes());
            File.Move(temp, path, overwrite: false);
            LastPath = path;
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The match's recording could not be kept in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Moves a recording off the recent list into the kept folder; returns where it is now, or null.</summary>
    public string? Keep(string? path)
    {
        if (path == null) return null;
        string full = System.IO.Path.GetFullPath(path);
        if (string.Equals(System.IO.Path.GetDirectoryName(full), KeptFolder, StringComparison.Ordinal)) return full;
        try
        {
            Directory.CreateDirectory(KeptFolder);
            string target = Unused(System.IO.Path.Combine(KeptFolder, System.IO.Path.GetFileNameWithoutExtension(full)));
            File.Move(full, target, overwrite: false);
            if (LastPath == full) LastPath = target;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The recording {full} could not be kept: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps the last match put on the shelf.</summary>
    public string? KeepLast() => Keep(LastPath);

    /// <summary>True when the recording at <paramref name="path"/> is in the kept folder.</summary>
    public bool IsKept(string? path) => path != null
        && string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)), KeptFolder, StringComparison.Ordinal);

    // Headers read so far, by file and its time: a list of matches asks for each of its recordings every time it shows.
    private readonly Dictionary<string, (DateTime at, int seed)> _seeds = new(StringComparer.Ordinal);

    /// <summary>The recording of the match with this seed still on the shelf (kept or recent), or null.</summary>
    public string? FindBySeed(int seed)
    {
        foreach (var e in List())
        {
            if (!_seeds.TryGetValue(e.Path, out var known) || known.at != e.MadeAt)
            {
                int s;
                try { s = MatchRecording.Load(e.Path).Header.Seed; }
                catch (RecordingException) { s = 0; }
                known = (e.MadeAt, s);
                _seeds[e.Path] = known;
            }
            if (known.seed == seed) return e.Path;
        }
        return null;
    }

    /// <summary>Every recording on the shelf, newest first.</summary>
    public List<ShelfEntry> List()
    {
        var all = new List<ShelfEntry>();
        foreach (var (dir, kept) in new[] { (Folder, false), (KeptFolder, true) })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*" + Extension))
                all.Add(new ShelfEntry(f, File.GetLastWriteTimeUtc(f), kept));
        }
        return all.OrderByDescending(e => e.MadeAt).ThenByDescending(e => e.Path, StringComparer.Ordinal).ToList();
    }

    private void Prune()
    {
        var recent = Directory.EnumerateFiles(Folder, "*" + Extension)
            .OrderByDescending(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToList();
        foreach (var old in recent.Skip(Recent))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"An old recording could not be removed: {e.Message}"); }
        }
        // A file left half-written by a run that stopped while writing it.
        foreach (var stale in Directory.EnumerateFiles(Folder, "*" + Extension + _partial))
        {
            try { File.Delete(stale); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Unused(string stem)
    {
        string path = stem + Extension;
        for (int n = 2; File.Exists(path); n++) path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension;
        return path;
    }

    private static string TypeName(int type) => type switch { 0 => "holes", 1 => "characters", _ => "solo" };
}
