using Raylib_cs;

namespace Sinkhole.Desktop.Tests;

/// <summary>--frames in the real window: a numbered picture at each mark of game time, showing the props move.</summary>
public partial class WindowTests
{
    [SkippableFact]
    public void Frames_are_written_at_each_mark_of_game_time_and_show_the_rim_pushing_a_prop()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-frames-");
        try
        {
            var frames = Path.Combine(dir.FullName, "frames");
            var (code, output) = RunDesktop(dir.FullName, "--scene", RigidScene.Push, "--physics", "rigid", "--size", $"{W}x{H}",
                "--frames", frames, "--frames-every", "1", "--frames-from", "1", "--exit-after", "4", "--prefs", Path.Combine(dir.FullName, "prefs.json"));
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            var names = Directory.GetFiles(frames).Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["0000-1.00s.png", "0001-2.00s.png", "0002-3.00s.png", "0003-4.00s.png"], names);
            // The hole and the bus stop it pushes have moved across the view between the first frame and the last.
            var first = Raylib.LoadImage(Path.Combine(frames, names[0]));
            var last = Raylib.LoadImage(Path.Combine(frames, names[^1]));
            try
            {
                Assert.Equal((W, H), (first.Width, first.Height));
                int changed = 0;
                for (int y = 0; y < H; y += 8)
                for (int x = 0; x < W; x += 8)
                {
                    var a = Px(first, x, y);
                    var b = Px(last, x, y);
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
                }
                Assert.True(changed > W * H / 64 / 20, $"only {changed} sample points changed between the first frame and the last");
            }
            finally { Raylib.UnloadImage(first); Raylib.UnloadImage(last); }
        }
        finally { dir.Delete(true); }
    }
}
