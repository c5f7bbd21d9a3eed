namespace Sinkhole.Desktop.Tests;

public class MusicTests
{
    [Theory]
    [InlineData(96, false)]
    [InlineData(124, true)]
    public void A_loop_is_eight_bars_long_audible_unclipped_and_joins_without_a_click(int bpm, bool drums)
    {
        var pcm = MusicPlayer.Compose(bpm, drums, seed: 1);
        Assert.Equal((int)(8 * 4 * (60f / bpm) * AudioBank.Rate), pcm.Length);
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s));
        Assert.InRange(rms, 1500, 16000);
        Assert.True(pcm.Max(s => Math.Abs((int)s)) < 32000);
        // The step from the last sample back to the first is no bigger than the loop's own steps.
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largestStep, $"join {Math.Abs(pcm[0] - pcm[^1])} vs largest step {largestStep}");
    }
}
