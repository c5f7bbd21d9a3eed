/*
 * Feeds complaints to a fresh AudioQuiet.Report through Note, then checks the single string that
 * Take returns for them, or null when there is nothing to tell.
 */
namespace Sinkhole.Desktop.Tests;

/// <summary>The sound library's complaints while the audio device opens come out as one log line, once.</summary>
public class AudioQuietTests
{
    [Fact]
    public void Many_library_lines_become_one_line_naming_the_count_and_the_first()
    {
        var r = new AudioQuiet.Report();
        // The expected line keeps only confmisc.c of this path, drops the trailing newline and
        // leaves %s unfilled, since Note gets no arguments for it.
        r.Note("/build/alsa-lib/src/confmisc.c", 855, "parse_card", "cannot find card '%s'\n");
        // These 34 and the one before make the 35 expected.
        for (int i = 0; i < 34; i++) r.Note("conf.c", 5180, "_snd_config_evaluate", "function %s returned error: %s");
        Assert.Equal("The sound library reported 35 errors while opening the audio device (the first: confmisc.c:855 parse_card: cannot find card '%s').",
            r.Take());
        Assert.Null(r.Take()); // told once
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "The sound library reported an error while opening the audio device: pcm.c:2666 snd_pcm_open_noupdate: Unknown PCM default")]
    [InlineData(2, "The sound library reported 2 errors while opening the audio device (the first: pcm.c:2666 snd_pcm_open_noupdate: Unknown PCM default).")]
    public void The_line_reads_by_how_many_there_were(int count, string? expected)
    {
        var r = new AudioQuiet.Report();
        // The second text differs from the first, so a report quoting the latest complaint would
        // fail the count of 2.
        for (int i = 0; i < count; i++) r.Note("pcm.c", 2666, "snd_pcm_open_noupdate", i == 0 ? "Unknown PCM default" : "Unknown PCM dmix");
        Assert.Equal(expected, r.Take());
    }
}
