/*
 * Launches the real program through WindowTests.RunDesktop with start-up conditions that could
 * keep it waiting, then judges it by its exit code and its printed messages. Each test needs a
 * display, is skipped without one, and works in a temporary folder that it deletes afterwards.
 */
using System.Runtime.InteropServices;

namespace Sinkhole.Desktop.Tests;

/// <summary>Launches that used to hang: pipes in the place of the log or a cache file, a screenshot time after the exit.</summary>
public class StartupFilesTests
{
    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, so the skip for other
    /// systems has to come before it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [SkippableFact]
    public void Pipes_in_the_place_of_the_log_and_the_font_cache_are_passed_over()
    {
        WindowTests.NeedDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes are made with a Linux call here");
        var dir = Directory.CreateTempSubdirectory("sinkhole-fifo-");
        try
        {
            string folder = Path.Combine(dir.FullName, "sinkhole");
            Directory.CreateDirectory(folder);
            // Opening a pipe normally blocks until its other end is opened, and nobody opens it
            // here. The mode 0x180 is octal 600: read and write for the owner only.
            Assert.Equal(0, MakeFifo(Path.Combine(folder, "sinkhole.log"), 0x180));
            Assert.Equal(0, MakeFifo(Path.Combine(folder, "font.bin"), 0x180));

            var (code, output) = WindowTests.RunDesktop(dir.FullName, "--scene", "render-test", "--size", "320x180", "--exit-after", "0.3",
                "--prefs", Path.Combine(dir.FullName, "prefs.json"));

            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            Assert.Contains("Cannot use log file", output);
            Assert.Contains("font.bin is a special file", output);
        }
        finally { dir.Delete(true); }
    }

    [SkippableFact]
    public void The_exit_time_wins_over_a_screenshot_time_that_never_comes()
    {
        WindowTests.NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-late-shot-");
        try
        {
            string shot = Path.Combine(dir.FullName, "shot.png");
            // The screenshot is due at 600 s but the run ends at 0.3 s, so the program must leave
            // with code 0, write no picture and say why.
            var (code, output) = WindowTests.RunDesktop(dir.FullName, "--scene", "render-test", "--size", "320x180",
                "--screenshot", shot, "--screenshot-at", "600", "--exit-after", "0.3", "--prefs", Path.Combine(dir.FullName, "prefs.json"));

            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            Assert.False(File.Exists(shot));
            Assert.Contains("No screenshot taken: --screenshot-at 600 s is after --exit-after 0.3 s.", output);
        }
        finally { dir.Delete(true); }
    }
}
