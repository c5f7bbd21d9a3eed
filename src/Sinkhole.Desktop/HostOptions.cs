using System.Globalization;

namespace Sinkhole.Desktop;

/// <summary>The desktop host's command line.</summary>
public sealed record HostOptions
{
    public string? PrefsPath { get; init; }
    public bool Dev { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The size came from <c>--size</c>: it wins over the size saved at the last quit.</summary>
    public bool SizeGiven { get; init; }
    /// <summary><c>--lang zh|en</c>: the language for this run, over the saved one.</summary>
    public Language? Lang { get; init; }
    public bool Fullscreen { get; init; }
    public bool NoAds { get; init; }
    public bool Demo { get; init; }
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAt { get; init; } = 1f;
    public float? ExitAfter { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public int? BenchFrames { get; init; }
    public bool Help { get; init; }

    public const string Usage = """
        Usage: Sinkhole.Desktop [options]
          --prefs PATH            preference file (default: the per-user config folder)
          --dev                   development run
          --size WxH              window size, e.g. 1600x900
          --fullscreen            start in fullscreen (F11 toggles)
          --lang zh|en            language for this run (default: the saved one, at first the system's)
          --no-ads                the advertisement stand-in shows nothing
          --demo                  an autopilot presses through the menus and steers your hole
          --screenshot PATH       save a PNG of the window ...
          --screenshot-at SECONDS ... at this game time (default 1)
          --exit-after SECONDS    quit after this much game time
          --seed N                seed the game's random numbers
          --scene NAME            open a named scene directly
          --bench-frames N        render N frames as fast as possible and print timings as JSON
                          (without --scene: the sandbox with the autopilot driving)
          --help                  this text
        """;

    /// <summary>Parses the arguments; on failure returns null and a one-line message.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o = o with { Help = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--no-ads": o = o with { NoAds = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--prefs":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--prefs needs a file path"; return null; }
                        o = o with { PrefsPath = v };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return null; }
                        o = o with { ScreenshotPath = v };
                        break;
                    }
                case "--scene":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                        o = o with { Scene = v };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        var parts = v?.Split('x', 'X');
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w < 160 || h < 120 || w > 16384 || h > 16384)
                        { error = $"--size wants WxH (at least 160x120), got '{v}'"; return null; }
                        o = o with { Width = w, Height = h, SizeGiven = true };
                        break;
                    }
                case "--screenshot-at":
                case "--exit-after":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0)
                        { error = $"{a} wants a number of seconds >= 0, got '{v}'"; return null; }
                        o = a == "--exit-after" ? o with { ExitAfter = s } : o with { ScreenshotAt = s };
                        break;
                    }
                case "--lang":
                    {
                        var v = Value();
                        if (!Texts.TryParse(v, out var lang)) { error = $"--lang wants zh or en, got '{v}'"; return null; }
                        o = o with { Lang = lang };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                        { error = $"--seed wants an integer, got '{v}'"; return null; }
                        o = o with { Seed = s };
                        break;
                    }
                case "--bench-frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        { error = $"--bench-frames wants a positive frame count, got '{v}'"; return null; }
                        o = o with { BenchFrames = n };
                        break;
                    }
                default:
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        return o;
    }
}
