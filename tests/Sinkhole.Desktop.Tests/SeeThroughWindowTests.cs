using Raylib_cs;

namespace Sinkhole.Desktop.Tests;

/// <summary>A see-through prop in the real window: one even tint of its own colour, however many of its parts overlap.</summary>
public partial class WindowTests
{
    [SkippableFact]
    public void A_see_through_prop_tints_evenly_where_its_parts_overlap_and_where_they_do_not()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-seethrough-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = RunDesktop(dir.FullName, "--scene", DevScenes.SeeThrough, "--size", $"{W}x{H}",
                "--screenshot", shot, "--screenshot-at", "0.3", "--exit-after", "0.4", "--prefs", Path.Combine(dir.FullName, "prefs.json"));
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            var img = Raylib.LoadImage(shot);
            try
            {
                // From straight above: the block stands on the middle of the slab, the slab alone shows half-way to its edge,
                // the bare ground well outside it.
                var block = Px(img, W / 2, H / 2);
                var slab = Px(img, W / 2 + H / 8, H / 2);
                var ground = Px(img, W / 2, H / 20);
                // Through the block the slab lies under a second red part: drawn once, the tint stays the same there.
                foreach (var (a, b) in new[] { (block.R, slab.R), (block.G, slab.G), (block.B, slab.B) })
                    Assert.True(Math.Abs(a - b) <= 4, $"through the block {block}, through the slab only {slab}");
                // The ground shows through the red, neither hidden by it nor left untinted.
                Assert.True(slab.R > ground.R + 12, $"slab {slab} against the ground {ground}");
                Assert.True(slab.G < ground.G - 30 && slab.G > 60, $"slab {slab} against the ground {ground}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { dir.Delete(true); }
    }
}
