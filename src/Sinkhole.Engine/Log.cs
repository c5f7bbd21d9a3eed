using System.Globalization;
using System.Security;
using System.Text;

namespace Sinkhole.Engine;

/// <summary>
/// Timestamped log lines to standard error, to an optional log file and to an optional sink.
/// No file is written until <see cref="Configure"/> names one. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static StreamWriter? _file;
    private static string? _filePath;
    private static Action<string>? _sink;
    private static bool _quiet;

    /// <summary>Receives every formatted line (tests capture output with it). Called under the log lock, so keep it quick.</summary>
    public static Action<string>? Sink
    {
        get { lock (_gate) return _sink; }
        set { lock (_gate) _sink = value; }
    }

    /// <summary>When true nothing is written to standard error; the file and the sink still get every line.</summary>
    public static bool Quiet
    {
        get { lock (_gate) return _quiet; }
        set { lock (_gate) _quiet = value; }
    }

    /// <summary>The log file currently written to, or null when there is none.</summary>
    public static string? FilePath
    {
        get { lock (_gate) return _file is null ? null : _filePath; }
    }

    /// <summary>
    /// Sends lines to <paramref name="logFilePath"/> (appending; the folder is created), or to no file when null.
    /// If the file cannot be opened that is reported once and file logging stays off; this never throws.
    /// </summary>
    public static void Configure(string? logFilePath)
    {
        lock (_gate)
        {
            CloseFile();
            _filePath = null;
            if (string.IsNullOrWhiteSpace(logFilePath)) return;
            try
            {
                string full = Path.GetFullPath(logFilePath);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Opening a pipe for writing waits for a reader that may never come; a device is no log either.
                var kind = FileChecks.KindOf(full);
                if (kind is not (PathKind.File or PathKind.Missing))
                {
                    Emit(Format("WARN", $"Cannot use log file {logFilePath}: it is {FileChecks.Describe(kind)}. Logging to stderr only."), toFile: false);
                    return;
                }
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _file = new StreamWriter(stream, _utf8) { AutoFlush = true };
                _filePath = full;
            }
            catch (Exception e) when (IoFailure.Is(e))
            {
                Emit(Format("WARN", $"Cannot open log file {logFilePath}: {e.Message} Logging to stderr only."), toFile: false);
            }
        }
    }

    /// <summary>Where the desktop game keeps its log: the per-user state/log folder of the current OS.</summary>
    public static string DefaultLogPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Sinkhole", "sinkhole.log");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(UserDirs.Home(), "Library", "Logs", "Sinkhole", "sinkhole.log");
        return Path.Combine(UserDirs.Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), "sinkhole", "sinkhole.log");
    }

    /// <summary>Logs an informational line.</summary>
    public static void Info(string message) => Write("INFO", message);

    /// <summary>Logs a warning line.</summary>
    public static void Warn(string message) => Write("WARN", message);

    /// <summary>Logs an error line.</summary>
    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        string line = Format(level, message);
        lock (_gate) Emit(line, toFile: true);
    }

    private static string Format(string level, string message) =>
        DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture) + " [" + level + "] " + Printable(message);

    /// <summary>
    /// The message with control characters (a NUL from a damaged file or a player's name, an escape sequence) written
    /// as \u codes, so the log stays plain text that any viewer shows; line breaks and tabs stay as they are.
    /// </summary>
    internal static string Printable(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsCode(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new StringBuilder(message.Length + 16).Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (NeedsCode(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool NeedsCode(char c) => (c < ' ' && c != '\n' && c != '\r' && c != '\t') || c == '\u007f';

    // Caller holds _gate.
    private static void Emit(string line, bool toFile)
    {
        if (!_quiet)
        {
            try { Console.Error.WriteLine(line); }
            catch (IOException) { } // stderr closed; nothing sensible left to do
        }
        if (toFile && _file is not null)
        {
            try { _file.WriteLine(line); }
            catch (Exception e) when (IoFailure.Is(e))
            {
                string path = _filePath ?? "?";
                CloseFile();
                Emit(Format("WARN", $"Writing log file {path} failed: {e.Message} Logging to stderr only."), toFile: false);
            }
        }
        _sink?.Invoke(line);
    }

    private static void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception e) when (IoFailure.Is(e)) { }
    }
}

/// <summary>The exceptions file-system calls throw for ordinary, expected failures.</summary>
internal static class IoFailure
{
    internal static bool Is(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or SecurityException;
}
