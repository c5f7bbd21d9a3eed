/*
 * Drives AdService through requests and a clock that moves only when a test calls Update with
 * elapsed seconds, so a minute of pacing passes at once. After each step the tests read back the
 * last answer, the card on screen, the counters and the captured log. Interstitials depend on the
 * mode, the pacing and whether a card is already up; rewarded videos pay through a handler
 * registered under the placement's name.
 */
namespace Sinkhole.Engine.Tests;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which keeps their
/// log lines out of each other's captures.
/// </summary>
[Collection(LogCollection.Name)]
public class AdServiceTests
{
    /// <summary>
    /// Interstitial requests at these real times (seconds), each card left to run out before the next: the stand-in
    /// lets through at most one per minute whatever it then does with it.
    /// </summary>
    private static readonly double[] _times = { 0, 10, 59.5, 61, 70, 125 };

    /// <summary>
    /// Only a request that gets through restarts the minute. 10 and 59.5 are paced against 0; 61
    /// passes, which it would not if 59.5 had counted; 70 is 9 s after 61 and paced; 125 is 64 s
    /// after 61 and passes.
    /// </summary>
    [Theory]
    [InlineData(AdMode.NoFill, "NoFill Paced Paced NoFill Paced NoFill")]
    [InlineData(AdMode.Cards, "Shown Paced Paced Shown Paced Shown")]
    [InlineData(AdMode.Off, "Off Off Off Off Off Off")]
    public void Interstitials_are_paced_alike_in_every_mode(AdMode mode, string expected)
    {
        using var log = new LogCapture();
        var ads = new AdService { Mode = mode };
        double now = 0;
        var answers = new List<string>();
        foreach (var t in _times)
        {
            // Update takes the time since the previous step, not the absolute time. The shortest
            // gap after a shown card is 9 s (61 to 70), so a card has to run out within that.
            ads.Update((float)(t - now));
            now = t;
            ads.RequestInterstitial();
            answers.Add(ads.LastInterstitialAnswer.ToString());
            // A card that shows covers the screen until it runs out; otherwise nothing is on screen.
            Assert.Equal(ads.LastInterstitialAnswer == InterstitialAnswer.Shown ? AdCardKind.Interstitial : AdCardKind.None, ads.Showing);
        }
        Assert.Equal(expected, string.Join(' ', answers));
        // Paced and Off answers count as requests too, and each request leaves one log line
        // whatever its answer.
        Assert.Equal(_times.Length, ads.InterstitialRequests);
        Assert.Equal(answers.Count(a => a == "Shown"), ads.InterstitialsShown);
        Assert.Equal(answers.Count(a => a == "NoFill"), ads.InterstitialsUnfilled);
        Assert.Equal(_times.Length, log.Lines.Count(l => l.Contains("Ad request: interstitial from ")));
    }

    [Fact]
    public void A_no_fill_answer_shows_nothing_and_logs_the_request_and_its_moment()
    {
        using var log = new LogCapture();
        var ads = new AdService();
        // NoFill is the mode of a service nobody has configured.
        Assert.Equal(AdMode.NoFill, ads.Mode);
        ads.Update(12.5f);
        ads.RequestInterstitial();
        Assert.Equal(InterstitialAnswer.NoFill, ads.LastInterstitialAnswer);
        Assert.Equal(AdCardKind.None, ads.Showing);
        Assert.Equal(0, ads.InterstitialsShown);
        // The moment is the calling class and method, so nameof keeps this right when the test is
        // renamed.
        Assert.Equal(nameof(AdServiceTests) + "." + nameof(A_no_fill_answer_shows_nothing_and_logs_the_request_and_its_moment), ads.LastInterstitialMoment);
        var line = Assert.Single(log.Lines, l => l.Contains("Ad request: interstitial"));
        Assert.Contains($"from {ads.LastInterstitialMoment} at 12.5 s: no fill", line);
        Assert.Equal(new[] { "interstitial" }, ads.Requests);
    }

    [Fact]
    public void A_request_paced_out_says_how_long_ago_the_last_one_was()
    {
        using var log = new LogCapture();
        var ads = new AdService();
        // Answered with no fill, yet it still starts the minute the next request is measured
        // against.
        ads.RequestInterstitial();
        ads.Update(20f);
        ads.RequestInterstitial();
        Assert.Equal(InterstitialAnswer.Paced, ads.LastInterstitialAnswer);
        Assert.Contains("20.0 s since the last one (at most one per 60.0 s)", log.Lines[^1]);
    }

    [Fact]
    public void A_card_on_screen_keeps_a_second_request_from_showing_or_taking_the_pacing_slot()
    {
        var ads = new AdService { Mode = AdMode.Cards };
        ads.RequestRewardedVideo("gold");
        ads.RequestInterstitial();
        Assert.Equal(InterstitialAnswer.Busy, ads.LastInterstitialAnswer);
        Assert.Equal(AdCardKind.RewardedVideo, ads.Showing);
        ads.Close();
        // No time has passed since the Busy answer, so Shown proves that neither the video nor the
        // refused request used up the minute.
        ads.RequestInterstitial();
        Assert.Equal(InterstitialAnswer.Shown, ads.LastInterstitialAnswer);
    }

    [Theory]
    [InlineData(AdMode.NoFill)]
    [InlineData(AdMode.Cards)]
    [InlineData(AdMode.Off)]
    public void Rewarded_videos_pay_only_when_watched_to_the_end_in_every_mode(AdMode mode)
    {
        var ads = new AdService { Mode = mode };
        var paid = new List<string>();
        ads.SetRewardHandler("getgold", paid.Add);

        ads.RequestRewardedVideo("getgold");
        Assert.Equal(AdCardKind.RewardedVideo, ads.Showing);
        // Half a second short of the end: nothing may be paid yet.
        ads.Update(ads.VideoSeconds - 0.5f);
        Assert.Empty(paid);
        ads.Close(); // skipped
        Assert.Equal(AdCardKind.None, ads.Showing);
        // Time running on after an early close must not complete the skipped video.
        ads.Update(5f);
        Assert.Empty(paid);

        ads.RequestRewardedVideo("getgold");
        ads.Update(ads.VideoSeconds / 2);
        Assert.Empty(paid);
        // The extra 0.01 s carries the two halves past the end despite float rounding.
        ads.Update(ads.VideoSeconds / 2 + 0.01f);
        Assert.Equal(new[] { "getgold" }, paid);
        Assert.Equal(AdCardKind.None, ads.Showing);
    }

    /// <summary>
    /// The mode governs interstitials; pages the player opens ignore it.
    /// </summary>
    [Theory]
    [InlineData(AdMode.NoFill)]
    [InlineData(AdMode.Off)]
    public void The_pages_show_in_every_mode(AdMode mode)
    {
        var ads = new AdService { Mode = mode };
        ads.ShowPrivacyPolicy();
        Assert.Equal(AdCardKind.PrivacyPolicy, ads.Showing);
        ads.Close();
        ads.ShowMoreGames();
        Assert.Equal(AdCardKind.MoreGames, ads.Showing);
    }

    [Fact]
    public void A_stand_in_nobody_watches_shows_nothing_and_pays_videos_at_once()
    {
        // Enabled = false overrides Cards: the interstitial is answered Off, and the video pays
        // inside the request itself, with no Update call.
        var ads = new AdService { Enabled = false, Mode = AdMode.Cards };
        var paid = new List<string>();
        ads.SetRewardHandler("zhuanpan", paid.Add);
        ads.RequestInterstitial();
        ads.RequestRewardedVideo("zhuanpan");
        Assert.Equal(AdCardKind.None, ads.Showing);
        Assert.Equal(InterstitialAnswer.Off, ads.LastInterstitialAnswer);
        Assert.Equal(new[] { "zhuanpan" }, paid);
    }
}
