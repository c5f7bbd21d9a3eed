using Raylib_cs;

namespace Sinkhole.Desktop.Tests;

/// <summary>A two-player battle in the real window: two halves, each with its own player's hole at its centre.</summary>
public partial class WindowTests
{
    [SkippableTheory]
    [InlineData(1280, 720, false, 600)]
    [InlineData(540, 700, true, 100)] // taller than wide, and inside the CI screen of 1280x720
    public void Two_players_see_two_halves_each_centred_on_its_players_hole(int w, int h, bool stacked, int need)
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-split-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            File.WriteAllText(prefs, $"{{\"{UniversalComponents.SignInManager.NextRewardTimePrefsKey}\": \"{long.MaxValue / 2}\"}}");
            // During the countdown: the holes are set up and still, the big count stands on the seam.
            var (code, output) = RunDesktop(dir.FullName, "--scene", "match", "--players", "2", "--size", $"{w}x{h}", "--no-ads",
                "--seed", "4", "--screenshot", shot, "--screenshot-at", "1.5", "--exit-after", "1.5", "--prefs", prefs);
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((w, h), (img.Width, img.Height));
                // The seam: a white line between the halves, along most of its length (it stops where the clock and the big
                // count stand on it).
                int along = stacked ? w : h, white = 0;
                for (int i = 0; i < along; i++)
                {
                    var c = stacked ? Px(img, i, h / 2) : Px(img, w / 2, i);
                    if (c.R > 225 && c.G > 225 && c.B > 225) white++;
                }
                Assert.True(white > along * 0.6f, $"the seam is white at {white} of {along} pixels");

                // Each half shows a dark shaft near its own centre: the hole its camera follows. (One view of the same match
                // finds about a quarter of these counts there: the dark windows of the houses.) The shaft's area on screen
                // goes with the square of the half's height, hence the smaller count for the small stacked window.
                for (int half = 0; half < 2; half++)
                {
                    int cx = stacked ? w / 2 : w / 4 + half * w / 2, cy = stacked ? h / 4 + half * h / 2 : h / 2;
                    int rx = (stacked ? w : w / 2) / 5, ry = (stacked ? h / 2 : h) / 5, dark = 0;
                    for (int y = cy - ry; y < cy + ry; y++)
                        for (int x = cx - rx; x < cx + rx; x++)
                            if (Shaft(Px(img, x, y))) dark++;
                    Assert.True(dark > need, $"half {half + 1}: only {dark} shaft pixels around its centre ({cx}, {cy})");
                }
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { dir.Delete(true); }
    }
}
