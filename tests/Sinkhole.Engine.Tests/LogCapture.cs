namespace Sinkhole.Engine.Tests;

/// <summary>Test classes that touch the static log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Log";
}

/// <summary>Captures log lines and keeps stderr and the log file out of the way; restores on dispose.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly bool _quiet = Log.Quiet;

    public LogCapture()
    {
        Log.Configure(null);
        Log.Quiet = true;
        Log.Sink = line => { lock (_lines) _lines.Add(line); };
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> LinesWith(string level) => Lines.Where(l => l.Contains($"[{level}]")).ToArray();

    public void Dispose()
    {
        Log.Sink = null;
        Log.Configure(null);
        Log.Quiet = _quiet;
    }
}

/// <summary>A fresh folder under the temp directory, deleted on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sinkhole-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
