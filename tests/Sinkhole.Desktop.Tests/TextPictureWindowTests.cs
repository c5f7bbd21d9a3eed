using Raylib_cs;

namespace Sinkhole.Desktop.Tests;

/// <summary>Outlined texts drawn from kept pictures look as the copies they replace.</summary>
public partial class WindowTests
{
    /// <summary>
    /// The same moment of a real match (fixed steps: the same battle, the same HUD, score pops growing, moving and
    /// fading), drawn once from kept text pictures and once copy by copy: the two pictures agree but for a few pixels
    /// at the edges of texts on the move.
    /// </summary>
    [SkippableFact]
    public void Text_drawn_from_kept_pictures_looks_as_drawn_copy_by_copy()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-text-pictures-");
        try
        {
            (string Shot, string Line) Run(string name, bool copies)
            {
                var shot = Path.Combine(dir.FullName, name + ".png");
                var env = new Dictionary<string, string> { [UiText.CopiesVariable] = copies ? "1" : "0" };
                var (code, output) = RunDesktopWith(env, dir.FullName, "--size", "640x360", "--seed", "3", "--bench-frames", "378",
                    "--screenshot", shot, "--screenshot-at", "6.25", "--prefs", Path.Combine(dir.FullName, name + ".json"));
                Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
                Assert.True(File.Exists(shot), output);
                return (shot, output.Split('\n').Single(l => l.StartsWith("{", StringComparison.Ordinal)));
            }
            var kept = Run("kept", copies: false);
            var copied = Run("copied", copies: true);
            using (var k = System.Text.Json.JsonDocument.Parse(kept.Line))
                Assert.True(k.RootElement.GetProperty("textPicturesDrawn").GetInt32() > 0, kept.Line);
            using (var c = System.Text.Json.JsonDocument.Parse(copied.Line))
                Assert.Equal(0, c.RootElement.GetProperty("textPicturesDrawn").GetInt32());

            var a = Raylib.LoadImage(kept.Shot);
            var b = Raylib.LoadImage(copied.Shot);
            try
            {
                Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
                int differ = 0;
                for (int y = 0; y < a.Height; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var p = Px(a, x, y);
                        var q = Px(b, x, y);
                        if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 12) differ++;
                    }
                // A score pop drawn in the wrong place or at the wrong size would leave hundreds of pixels changed.
                Assert.True(differ < a.Width * a.Height / 1000, $"{differ} of {a.Width * a.Height} pixels differ between kept and copied text");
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
