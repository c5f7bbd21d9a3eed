using System.Globalization;

namespace Sinkhole.Desktop;

/// <summary>
/// <c>--frames DIR</c>: a numbered PNG of the window every <see cref="Every"/> seconds of game time from
/// <see cref="From"/> on, to look at motion frame by frame (tools/frame-sheet.sh lays them out on one sheet). The
/// window then advances the game a fixed 1/60 s a frame, so a slow machine takes the same frames as a fast one.
/// </summary>
public sealed class FrameSequence
{
    public string Folder { get; }
    public double Every { get; }
    public double From { get; }
    /// <summary>Frames written so far.</summary>
    public int Written { get; private set; }

    public FrameSequence(string folder, double every, double from)
    {
        if (!(every > 0)) throw new ArgumentOutOfRangeException(nameof(every), "frames need a positive spacing");
        Folder = folder;
        Every = every;
        From = Math.Max(0, from);
    }

    /// <summary>
    /// The file of the frame due at game time <paramref name="time"/> (named by its number and that time), or null when
    /// none is due yet. A frame that reaches past several marks at once takes one picture; the marks it passed are skipped.
    /// </summary>
    public string? Due(double time)
    {
        // A hair of slack: 1/60 s steps land on 0.1 s marks only up to rounding.
        double since = time + 1e-6 - From;
        if (since < _marks * Every) return null;
        _marks = (int)Math.Floor(since / Every) + 1;
        int number = Written++;
        return Path.Combine(Folder, $"{number:0000}-{time.ToString("0.00", CultureInfo.InvariantCulture)}s.png");
    }

    private int _marks;
}
