using Raylib_cs;

namespace Sinkhole.Desktop.Tests;

/// <summary>The painted ground cover in the real window draws the picture the cover drew layer by layer.</summary>
public partial class WindowTests
{
    [SkippableFact]
    public void The_painted_ground_cover_looks_as_the_layers_it_replaces()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-painted-");
        try
        {
            (string Shot, string Log) Run(string name, bool layers)
            {
                var shot = Path.Combine(dir.FullName, name + ".png");
                var env = new Dictionary<string, string> { [SceneRenderer.LayeredGroundVariable] = layers ? "1" : "0" };
                var (code, output) = RunDesktopWith(env, dir.FullName, "--scene", DevScenes.RenderTest, "--size", $"{W}x{H}",
                    "--screenshot", shot, "--screenshot-at", "2", "--exit-after", "2.1", "--prefs", Path.Combine(dir.FullName, name + ".json"));
                Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
                return (shot, output);
            }
            var painted = Run("painted", layers: false);
            var layered = Run("layered", layers: true);
            // Painted a band a frame, it is whole before the picture is taken (two seconds in: a loaded machine's first
            // frames are slow).
            int done = painted.Log.IndexOf("Ground cover painted", StringComparison.Ordinal);
            Assert.True(done >= 0 && done < painted.Log.IndexOf("Screenshot saved", StringComparison.Ordinal), painted.Log);
            Assert.DoesNotContain("Ground cover painted", layered.Log);

            var a = Raylib.LoadImage(painted.Shot);
            var b = Raylib.LoadImage(layered.Shot);
            try
            {
                // The painting's texels are 1/16 m: the edges of the cover may move by a pixel, nothing else changes.
                int differ = 0;
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                    {
                        var p = Px(a, x, y);
                        var q = Px(b, x, y);
                        if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 12) differ++;
                    }
                Assert.True(differ < W * H / 100, $"{differ} of {W * H} pixels differ between the painted and the layered cover");
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        finally { dir.Delete(true); }
    }
}
