namespace Sinkhole.Desktop.Tests;

public class FrameSequenceTests
{
    /// <summary>The frames a run of 1/60 s steps takes, by the names they get.</summary>
    private static List<string> Take(double every, double from, int steps)
    {
        var seq = new FrameSequence("/tmp/f", every, from);
        var names = new List<string>();
        for (int i = 0; i <= steps; i++)
            if (seq.Due(i / 60.0) is { } path) names.Add(Path.GetFileName(path));
        Assert.Equal(names.Count, seq.Written);
        return names;
    }

    [Theory]
    // Every tenth of a second for half a second: each mark once, though six steps of 1/60 s only come to 0.1 by rounding.
    [InlineData(0.1, 0.0, 30, "0000-0.00s.png 0001-0.10s.png 0002-0.20s.png 0003-0.30s.png 0004-0.40s.png 0005-0.50s.png")]
    // Starting later: nothing before the first mark, numbered from 0 there.
    [InlineData(0.5, 1.0, 120, "0000-1.00s.png 0001-1.50s.png 0002-2.00s.png")]
    // Closer than the steps: one frame a step, never two of one moment.
    [InlineData(0.005, 0.0, 3, "0000-0.00s.png 0001-0.02s.png 0002-0.03s.png 0003-0.05s.png")]
    public void Frames_are_taken_once_at_each_mark_and_named_by_number_and_game_time(double every, double from, int steps, string expected)
    {
        Assert.Equal(expected, string.Join(" ", Take(every, from, steps)));
    }

    [Fact]
    public void A_frame_that_jumps_several_marks_takes_one_picture_and_the_next_is_due_at_the_next_mark()
    {
        var seq = new FrameSequence("/tmp/f", 0.1, 0);
        Assert.NotNull(seq.Due(0));
        Assert.Null(seq.Due(0.05));
        Assert.EndsWith("0001-0.35s.png", seq.Due(0.35));
        Assert.Null(seq.Due(0.39));
        Assert.EndsWith("0002-0.40s.png", seq.Due(0.4));
    }

    [Fact]
    public void A_sequence_needs_a_spacing()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameSequence("/tmp/f", 0, 0));
    }
}
