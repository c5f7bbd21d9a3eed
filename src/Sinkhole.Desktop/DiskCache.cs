using System.Text;
using Sinkhole.Engine;

namespace Sinkhole.Desktop;

/// <summary>
/// Files the game can always make again (the font's packed glyphs, the pictures' pixels), kept between runs so that a
/// launch need not work them out. Each file starts with a key naming what it was made from, this build included; a file
/// with another key, or a damaged one, is simply made again. Nothing here is ever needed: every failure is a miss.
/// </summary>
internal sealed class DiskCache
{
    private const string _magic = "SINKHOLE-CACHE-1";

    /// <summary>Largest cache file read back (the glyphs and pictures take a few MiB).</summary>
    public const int MaxFileBytes = 256 << 20;

    public DiskCache(string? folder) { Folder = folder; }

    /// <summary>The per-user cache folder: $XDG_CACHE_HOME/sinkhole (~/.cache/sinkhole), %LOCALAPPDATA%\Sinkhole\cache,
    /// or ~/Library/Caches/Sinkhole.</summary>
    public static DiskCache ForUser()
    {
        try
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string? dir;
            if (OperatingSystem.IsWindows())
                dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Sinkhole", "cache");
            else if (OperatingSystem.IsMacOS())
                dir = Path.Combine(home, "Library", "Caches", "Sinkhole");
            else
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "sinkhole")
                    : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "sinkhole");
            }
            return new DiskCache(dir);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or ArgumentException)
        {
            return new DiskCache(null);
        }
    }

    public string? Folder { get; }

    /// <summary>A key part that changes with every build of the game, so a new build never reads an old build's file.</summary>
    public static string BuildKey => typeof(DiskCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The file's contents after its header, when it exists and was made with this key; otherwise null.</summary>
    public byte[]? Read(string name, string key)
    {
        if (Folder == null) return null;
        string path = Path.Combine(Folder, name);
        try
        {
            var kind = FileChecks.KindOf(path);
            if (kind == PathKind.Missing) return null;
            // A pipe in the cache's place would hold the start forever, a device may never end: only plain files are read.
            if (kind != PathKind.File)
            {
                Log.Warn($"Cache file {path} is {FileChecks.Describe(kind)}; not reading it.");
                return null;
            }
            var all = FileChecks.ReadAllBytesBounded(path, MaxFileBytes);
            if (all == null)
            {
                Log.Warn($"Cache file {path} is larger than {MaxFileBytes >> 20} MiB; making it again.");
                return null;
            }
            var header = Encoding.UTF8.GetBytes(_magic + "\n" + key + "\n");
            if (all.Length < header.Length + 8 || !all.AsSpan(0, header.Length).SequenceEqual(header)) return null;
            long length = BitConverter.ToInt64(all, header.Length);
            int start = header.Length + 8;
            if (length != all.Length - start)
            {
                Log.Warn($"Cache file {path} is damaged; making it again.");
                return null;
            }
            return all.AsSpan(start).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"Cannot read cache file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash never leaves half a file under the real name.</summary>
    public void Write(string name, string key, ReadOnlySpan<byte> data)
    {
        if (Folder == null) return;
        string path = Path.Combine(Folder, name);
        string temp = path + "." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            // A new file only: whatever stands under that name already (a link, a pipe) is never opened.
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(Encoding.UTF8.GetBytes(_magic + "\n" + key + "\n"));
                f.Write(BitConverter.GetBytes((long)data.Length));
                f.Write(data);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"Cannot write cache file {path}: {e.Message}");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
