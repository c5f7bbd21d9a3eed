/*
 * Starts the built Sinkhole.Desktop.dll as separate processes and judges them by exit code and by
 * the lines they log, since their objects are out of reach from here. Each test finds a UDP port,
 * starts the hosting window, waits for its lobby line and only then starts the joining one. Output
 * arrives on other threads, so a log is gathered in a StringBuilder that is also its own lock.
 * Each process has its own prefs file and home directory under a temporary directory, deleted once
 * the processes are done. Windows stop through --exit-after, with a kill as the fallback.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Sinkhole.Desktop.Tests;

/// <summary>Two game windows on one display meet in a room on loopback: one hosts (--host), the other joins (--join).</summary>
public class OnlineWindowTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose a free UDP port. The probe is closed on return, so
    /// that the hosting window can bind the number itself.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static string Prefs(DirectoryInfo dir, string name)
    {
        // Past the privacy gate and with today's gift taken, so the main menu comes up with nothing over it.
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllText(path, "{\"AgreePrivacy\":1,\"NextRewardTime\":\"999999999999999999\"}");
        return path;
    }

    [SkippableFact]
    public async Task A_hosting_window_and_a_joining_window_each_see_the_other_in_the_room()
    {
        WindowTests.NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-online-window-");
        int port = FreeUdpPort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Sinkhole.Desktop.dll");
        // Redirecting the output and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--lang", "en", "--size", "640x360", "--prefs", Prefs(dir, "host.json"), "--host", port.ToString(), "--exit-after", "60" })
            psi.ArgumentList.Add(a);
        string home = Directory.CreateDirectory(Path.Combine(dir.FullName, "host-home")).FullName;
        // Both windows run under the same user, so pointing these at a directory of its own keeps
        // one window's state, config and cache apart from the other's.
        psi.Environment["XDG_STATE_HOME"] = psi.Environment["XDG_CONFIG_HOME"] = psi.Environment["XDG_CACHE_HOME"] = home;
        using var host = Process.Start(psi)!;
        var hostOut = new System.Text.StringBuilder();
        // Completed by whichever stream carries the lobby line first. TrySetResult is needed
        // because the text can match again: the later "Player, Player" line also contains it.
        var hosting = new TaskCompletionSource();
        // Data is null when the stream ends, hence the null-conditional test against true.
        host.ErrorDataReceived += (_, e) => { lock (hostOut) hostOut.AppendLine(e.Data); if (e.Data?.Contains("Online: Lobby Sinkhole: Player") == true) hosting.TrySetResult(); };
        host.OutputDataReceived += (_, e) => { lock (hostOut) hostOut.AppendLine(e.Data); if (e.Data?.Contains("Online: Lobby Sinkhole: Player") == true) hosting.TrySetResult(); };
        host.BeginErrorReadLine();
        host.BeginOutputReadLine();
        try
        {
            // Throws a TimeoutException after 60 seconds instead of hanging if the lobby line
            // never comes.
            await hosting.Task.WaitAsync(TimeSpan.FromSeconds(60));
            string guestHome = Directory.CreateDirectory(Path.Combine(dir.FullName, "guest-home")).FullName;
            // The call hands back an exit code, so the joining window has already stopped when the
            // checks below run; its --exit-after is far shorter than the host's, which is still
            // up.
            var (code, guest) = WindowTests.RunDesktop(guestHome, "--lang", "en", "--size", "640x360", "--prefs", Prefs(dir, "guest.json"),
                "--join", $"127.0.0.1:{port}", "--exit-after", "6");
            Assert.True(code == 0, $"the joining window exited with {code}:\n{guest}");
            // The guest's room holds the host and the guest.
            Assert.Contains("Online: Lobby Sinkhole: Player, Player", guest);
            // And the host saw the guest come in (the line is logged in the frame it arrives).
            for (int i = 0; i < 100 && !HostSaw(); i++) await Task.Delay(50);
            Assert.True(HostSaw(), "the hosting window never listed the guest:\n" + hostOut);
        }
        finally
        {
            if (!host.HasExited) host.Kill(entireProcessTree: true);
            // The process must be gone before its directory is deleted, or it could still be using
            // files there.
            host.WaitForExit(30_000);
            dir.Delete(recursive: true);
        }

        // Looks for two names: the line for the host alone has only one "Player" and does not
        // match.
        bool HostSaw()
        {
            lock (hostOut) return hostOut.ToString().Contains("Online: Lobby Sinkhole: Player, Player");
        }
    }
    /// <summary>A game window started on its own; its log is kept as it comes, and it stops by itself (--exit-after).</summary>
    private sealed class Window : IDisposable
    {
        private readonly Process _p;
        private readonly System.Text.StringBuilder _log = new();

        public Window(DirectoryInfo dir, string name, params string[] args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Sinkhole.Desktop.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            string home = Directory.CreateDirectory(Path.Combine(dir.FullName, name + "-home")).FullName;
            psi.Environment["XDG_STATE_HOME"] = psi.Environment["XDG_CONFIG_HOME"] = psi.Environment["XDG_CACHE_HOME"] = home;
            _p = Process.Start(psi)!;
            _p.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            _p.OutputDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            // Reading both streams as they come keeps the window from blocking on a full pipe.
            _p.BeginErrorReadLine();
            _p.BeginOutputReadLine();
        }

        public string Log { get { lock (_log) return _log.ToString(); } }

        public async Task Until(Func<string, bool> seen, int seconds, string what)
        {
            // Twenty looks a second, 50 ms apart: 30 seconds make 600 looks. The log is read again
            // afterwards, so a line arriving during the last delay still counts.
            for (int i = 0; i < seconds * 20 && !seen(Log); i++) await Task.Delay(50);
            Assert.True(seen(Log), $"gave up waiting for {what}:\n{Log}");
        }

        public int Exit(int seconds)
        {
            if (!_p.WaitForExit(seconds * 1000)) { _p.Kill(entireProcessTree: true); Assert.Fail("the window did not stop by itself:\n" + Log); }
            // The wait with a timeout can return before the last output has been handled; this one
            // without a timeout also waits for the redirected streams to end, so Log is complete
            // once Exit returns.
            _p.WaitForExit();
            return _p.ExitCode;
        }

        /// <summary>
        /// Also works after Exit, when there is nothing left to kill. If a check failed earlier,
        /// this is what stops the window.
        /// </summary>
        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit(30_000);
            _p.Dispose();
        }
    }

    /// <summary>
    /// Group 1 is the hole's number, groups 2 and 3 its coordinates as printed.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Own = new(@"Online: your hole (\d+) is drawn at \(([-0-9.]+), ([-0-9.]+)\)");
    private static readonly System.Text.RegularExpressions.Regex Other =
        new(@"Online: hole (\d+) \(Player, another person\) is drawn at \(([-0-9.]+), ([-0-9.]+)\)");

    /// <summary>
    /// Takes the first matching line, so the earliest logged place. Coordinates stay text and are
    /// compared digit for digit: hole 4 drawn at (3.5, -2.0) gives (4, "3.5, -2.0").
    /// </summary>
    private static (int Hole, string At) Read(System.Text.RegularExpressions.Regex line, string log)
    {
        var m = line.Match(log);
        Assert.True(m.Success, $"no line like '{line}' in:\n{log}");
        return (int.Parse(m.Groups[1].Value), m.Groups[2].Value + ", " + m.Groups[3].Value);
    }

    [SkippableFact]
    public async Task Both_ready_the_two_windows_play_the_servers_match_and_each_draws_the_others_hole_where_the_other_has_it()
    {
        WindowTests.NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-online-match-");
        int port = FreeUdpPort();
        try
        {
            // The host starts first and must outlast the guest's match, so it gets 22 against the
            // guest's 15.
            using var host = new Window(dir, "host", "--lang", "en", "--size", "640x360", "--prefs", Prefs(dir, "host.json"),
                "--host", port.ToString(), "--ready", "--exit-after", "22");
            await host.Until(l => l.Contains("Online: Lobby Sinkhole: Player"), 30, "the host's lobby");
            using var guest = new Window(dir, "guest", "--lang", "en", "--size", "640x360", "--prefs", Prefs(dir, "guest.json"),
                "--join", $"127.0.0.1:{port}", "--ready", "--exit-after", "15");
            const string moving = "Online: the bots' holes move here as the server moves them.";
            await guest.Until(l => l.Contains(moving), 30, "the guest's match to run");
            // The hole lines must be in both logs by now, since Read does not wait for them.
            await host.Until(l => l.Contains(moving), 10, "the host's match to run");
            // Two people, one match: each window steers its own hole and draws the other's at the place the other
            // window has it (the spawn, before either moves).
            var (hostOwn, hostAt) = Read(Own, host.Log);
            var (guestOwn, guestAt) = Read(Own, guest.Log);
            Assert.NotEqual(hostOwn, guestOwn);
            // Compared crosswise, number and place together: what one window says of the other's
            // hole must equal what the other says of its own.
            Assert.Equal((guestOwn, guestAt), Read(Other, host.Log));
            Assert.Equal((hostOwn, hostAt), Read(Other, guest.Log));
            Assert.Equal(0, guest.Exit(30));
            Assert.Equal(0, host.Exit(30));
            // Both Exit calls have drained the output, so this covers the whole of both runs.
            Assert.DoesNotContain("[ERROR]", host.Log + guest.Log);
        }
        finally
        {
            // The using declarations inside the try have disposed both windows before this runs.
            dir.Delete(recursive: true);
        }
    }
}
