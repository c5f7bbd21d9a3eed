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
}

/// <summary>File-system checks the standard library does not offer: the kind of a path and flushing a folder.</summary>
public static class FileChecks
{
    /// <summary>The kind of thing at <paramref name="path"/>, following links.</summary>
    public static PathKind KindOf(string path)
    {
        if (Directory.Exists(path)) return PathKind.Folder;
        if (!File.Exists(path)) return PathKind.Missing;
        if (OperatingSystem.IsLinux() && LinuxFileType(path) is int type && type != _sIfreg) return PathKind.Special;
        return PathKind.File;
    }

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

    // statx's buffer has the same layout on every Linux architecture: the mode is a 16-bit field at byte 28.
    private static int? LinuxFileType(string path)
    {
        try
        {
            var buffer = new byte[256];
            if (Statx(_atFdcwd, path, 0, _statxType, buffer) != 0) return null;
            return BitConverter.ToUInt16(buffer, 28) & _sIfmt;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
