/*
 * Checks the rectangles and text sizes AdCardLayout.For returns for given window sizes. One theory
 * takes narrow or small windows and demands that card, close button and texts stay in bounds at a
 * readable size. The other takes windows where plain scaling still works and pins the exact card
 * rectangle.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public class AdCardLayoutTests
{
    private static readonly string[] Page =
    {
        "Sinkhole keeps everything on this computer and sends nothing anywhere.",
        "Your progress (gold, skills, skins, daily gift, settings) is saved in:",
        "  /home/someone/.config/sinkhole/prefs.json",
        "",
        "A log of what the game did, to help find faults, is written to:",
        "  /home/someone/.local/state/sinkhole/sinkhole.log",
        "There is no account, no tracking and no network: the adverts are local stand-ins.",
        "To start over, reset the progress in the settings, or delete the progress file with the game closed.",
    };

    [Theory]
    [InlineData(AdCardKind.PrivacyPolicy, 500, 800)]
    [InlineData(AdCardKind.PrivacyPolicy, 400, 900)]
    [InlineData(AdCardKind.Interstitial, 500, 800)]
    [InlineData(AdCardKind.RewardedVideo, 500, 800)]
    [InlineData(AdCardKind.PrivacyPolicy, 640, 480)]
    public void A_narrow_window_gets_a_card_it_holds_whole_with_every_line_readable(AdCardKind kind, int w, int h)
    {
        var screen = new Rect(0, 0, w, h);
        var l = AdCardLayout.For(kind, new Vector2(w, h), 3, kind == AdCardKind.PrivacyPolicy ? Page : Array.Empty<string>());
        // Needed besides the loop below, which sees just the lines that were kept and would pass
        // on a card that had lost some.
        Assert.Equal(0, l.DroppedLines);
        Assert.True(Inside(l.Card, screen), $"card {l.Card}");
        Assert.True(Inside(l.Close, l.Card), $"close {l.Close}");
        foreach (var t in l.Texts)
        {
            // At 500 wide, plain scaling would be 500/1280 = 0.39 and turn a 25 px page line into
            // about 9.8 px, so this floor demands another layout.
            Assert.True(t.Size >= 12f - 0.01f, $"'{t.Text}' at {t.Size} px");
            Assert.True(Inside(t.Bounds, l.Card), $"'{t.Text}' at {t.Bounds} off {l.Card}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 980, 600)]
    [InlineData(800, 600, 612.5f, 375)]  // 0.625 of the reference: the same card, smaller
    [InlineData(640, 480, 490, 300)]     // half the reference: page lines at 12.5 px
    public void Where_the_reference_fits_at_half_size_or_more_the_card_keeps_its_proportions(int w, int h, float cw, float ch)
    {
        var l = AdCardLayout.For(AdCardKind.PrivacyPolicy, new Vector2(w, h), 0, Page);
        // The tighter side sets the scale and the card is centred: 800x600 gives min(800/1280,
        // 600/720) = 0.625, hence 612.5 x 375 at (93.75, 112.5).
        Assert.Equal(new Rect((w - cw) / 2, (h - ch) / 2, cw, ch), l.Card);
    }

    /// <summary>
    /// Each edge may overshoot by half a pixel, so rounding does not fail the test.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;
}
