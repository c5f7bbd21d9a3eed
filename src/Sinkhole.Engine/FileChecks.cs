using System.Runtime.InteropServices;

namespace Sinkhole.Engine;

/// <summary>What stands at a path, as far as saving and loading files care.</summary>
public enum PathKind
{
    Missing,
    File,
    Folder,
    /// <summary>A device, a pipe or a socket: reading it may never end or may block.</summary>
    Special,
    /// <summary>Something may stand there, but it cannot be told what: a folder on the way may not be searched, or the disk reported an error.</summary>
    Inaccessible,
}

/// <summary>File-system checks the standard library does not offer: the kind of a path and flushing a folder.</summary>
public static class FileChecks
{
    /// <summary>The kind of thing at <paramref name="path"/>, following links.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxKind(path) is PathKind known) return known;
        if (Directory.Exists(path)) return PathKind.Folder;
        if (!File.Exists(path)) return PathKind.Missing;
        return PathKind.File;
    }

    /// <summary>
    /// True for a plain file, and for nothing at all when <paramref name="missingIsFine"/>: what a file about to be opened
    /// must be, so that a pipe or a device in its place is never opened (opening a pipe waits for its other end forever).
    /// </summary>
    public static bool IsPlainFile(string path, bool missingIsFine = false) => KindOf(path) switch
    {
        PathKind.File => true,
        PathKind.Missing => missingIsFine,
        _ => false,
    };

    /// <summary>What a path holds, in words for a log line ("a folder", "a device or pipe").</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "nothing",
        PathKind.File => "a file",
        PathKind.Folder => "a folder",
        PathKind.Special => "a special file (a device, pipe or socket)",
        _ => "something that cannot be looked at",
    };

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> bytes of a file; returns null when it holds more, so a huge file or an
    /// endless one is never read to its end.
    /// </summary>
    public static byte[]? ReadAllBytesBounded(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (buffer.Length > maxBytes) return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int n = stream.Read(buffer, used, buffer.Length - used);
            if (n == 0) break;
            used += n;
            if (used > maxBytes) return null;
        }
        return buffer.AsSpan(0, used).ToArray();
    }

    /// <summary>
    /// Flushes a folder's entries to disk so that a file just renamed into it survives a power cut. Does nothing where the
    /// system has no such call (Windows writes the rename through itself); returns false when the flush failed.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            int fd = Open(folder, _oRdonly | (OperatingSystem.IsLinux() ? _oDirectoryLinux : 0));
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { _ = Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    private const int _sIfmt = 0xF000, _sIfreg = 0x8000;
    private const int _oRdonly = 0, _oDirectoryLinux = 0x10000;
    private const int _atFdcwd = -100, _statxType = 1;

    private const int _sIfdir = 0x4000, _enoent = 2, _enotdir = 20, _enametoolong = 36;

    // statx's buffer has the same layout on every Linux architecture: the mode is a 16-bit field at byte 28. Null when the
    // call itself is not there (the caller then asks the standard library).
    private static PathKind? LinuxKind(string path)
    {
        try
        {
            var buffer = new byte[256];
            if (Statx(_atFdcwd, path, 0, _statxType, buffer) != 0)
                return Marshal.GetLastPInvokeError() is _enoent or _enotdir or _enametoolong ? PathKind.Missing : PathKind.Inaccessible;
            return (BitConverter.ToUInt16(buffer, 28) & _sIfmt) switch
            {
                _sIfreg => PathKind.File,
                _sIfdir => PathKind.Folder,
                _ => PathKind.Special,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
