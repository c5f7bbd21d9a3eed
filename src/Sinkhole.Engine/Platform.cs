using System.Diagnostics;
using System.Text;

namespace Sinkhole.Engine;

/// <summary>Where the game is running.</summary>
public enum RuntimePlatform
{
    Editor,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}

/// <summary>Random numbers, the local clock, the platform, quitting and opening links.</summary>
public sealed class PlatformServices
{
    private readonly Func<long>? _localTicks;
    private readonly bool _seeded;

    /// <summary>
    /// <paramref name="seed"/> makes every random number reproducible; <paramref name="devRun"/> reports the
    /// platform as <see cref="RuntimePlatform.Editor"/>; <paramref name="localTicks"/> replaces the local clock.
    /// </summary>
    public PlatformServices(int? seed, bool devRun, Func<long>? localTicks = null)
        : this(seed is int s ? new Random(s) : new Random(), seed.HasValue, devRun, localTicks)
    {
    }

    internal PlatformServices(Random random, bool seeded, bool devRun, Func<long>? localTicks = null)
    {
        Random = random;
        _seeded = seeded;
        _localTicks = localTicks;
        Platform = devRun ? RuntimePlatform.Editor : HostPlatform();
    }

    /// <summary>The shared random source; seeded when a seed was given.</summary>
    public Random Random { get; }

    /// <summary>The platform; <see cref="RuntimePlatform.Editor"/> for development runs.</summary>
    public RuntimePlatform Platform { get; }

    /// <summary>Local time as 100-ns ticks since 0001-01-01 (like <see cref="DateTime.Now"/>.Ticks).</summary>
    public long LocalTicks => _localTicks?.Invoke() ?? DateTime.Now.Ticks;

    /// <summary>True once <see cref="Quit"/> was called; the frame loop stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Starts a program: file name and its separate arguments, no shell involved. Returns false when it did
    /// not start. Replace it to keep tests from launching anything.
    /// </summary>
    public Func<string, string[], bool> Launcher { get; set; } = StartProcess;

    /// <summary>
    /// A new generator of its own. With a seed it is seeded from the shared source, so runs repeat exactly;
    /// without one it gets an unpredictable seed.
    /// </summary>
    public Random NewRandom() => _seeded ? new Random(Random.Next()) : new Random();

    /// <summary>A float in [min, max], both ends included. Swapped bounds work too.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps from 0 to 1 inclusive; float has 24 bits of mantissa.
        float t = Random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        float value = min * (1f - t) + max * t;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        return Math.Clamp(value, lo, hi);
    }

    /// <summary>An int in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Random.Next(min, maxExclusive);

    /// <summary>Asks the game to quit at the end of the frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an absolute http or https link in the system browser. Anything else is refused with a warning.
    /// Returns whether the opener started; failures are logged, never thrown.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!TryParseWebUrl(url, out Uri? uri))
        {
            Log.Warn($"Not opening \"{Printable(url)}\": only absolute http and https links are allowed.");
            return false;
        }
        var (fileName, args) = OpenerCommand(uri.AbsoluteUri, HostPlatform());
        try
        {
            if (Launcher(fileName, args)) return true;
            Log.Error($"Could not open {uri.AbsoluteUri}: {fileName} did not start.");
        }
        catch (Exception e)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
        return false;
    }

    internal static bool TryParseWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The program and arguments that open a link on <paramref name="host"/>.</summary>
    internal static (string FileName, string[] Args) OpenerCommand(string url, RuntimePlatform host) => host switch
    {
        // ShellExecute on the URL itself: Windows hands it to the default browser.
        RuntimePlatform.WindowsPlayer => (url, Array.Empty<string>()),
        RuntimePlatform.OSXPlayer => ("open", new[] { url }),
        _ => ("xdg-open", new[] { url }),
    };

    internal static RuntimePlatform HostPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        if (OperatingSystem.IsBrowser()) return RuntimePlatform.WebGLPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static bool StartProcess(string fileName, string[] args)
    {
        var info = new ProcessStartInfo { FileName = fileName, UseShellExecute = OperatingSystem.IsWindows() };
        foreach (string arg in args) info.ArgumentList.Add(arg);
        using Process? process = Process.Start(info);
        return process is not null || info.UseShellExecute; // ShellExecute may hand off without a process
    }

    // Keeps a rejected link from breaking up the log line.
    private static string Printable(string? text)
    {
        if (text is null) return "";
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text.Length > 200 ? text[..200] : text)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
