using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Sinkhole.Desktop.Tests;

/// <summary>Two game windows on one display meet in a room on loopback: one hosts (--host), the other joins (--join).</summary>
public class OnlineWindowTests
{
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
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--lang", "en", "--size", "640x360", "--prefs", Prefs(dir, "host.json"), "--host", port.ToString(), "--exit-after", "60" })
            psi.ArgumentList.Add(a);
        string home = Directory.CreateDirectory(Path.Combine(dir.FullName, "host-home")).FullName;
        psi.Environment["XDG_STATE_HOME"] = psi.Environment["XDG_CONFIG_HOME"] = psi.Environment["XDG_CACHE_HOME"] = home;
        using var host = Process.Start(psi)!;
        var hostOut = new System.Text.StringBuilder();
        var hosting = new TaskCompletionSource();
        host.ErrorDataReceived += (_, e) => { lock (hostOut) hostOut.AppendLine(e.Data); if (e.Data?.Contains("Online: Lobby Sinkhole: Player") == true) hosting.TrySetResult(); };
        host.OutputDataReceived += (_, e) => { lock (hostOut) hostOut.AppendLine(e.Data); if (e.Data?.Contains("Online: Lobby Sinkhole: Player") == true) hosting.TrySetResult(); };
        host.BeginErrorReadLine();
        host.BeginOutputReadLine();
        try
        {
            await hosting.Task.WaitAsync(TimeSpan.FromSeconds(60));
            string guestHome = Directory.CreateDirectory(Path.Combine(dir.FullName, "guest-home")).FullName;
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
            host.WaitForExit(30_000);
            dir.Delete(recursive: true);
        }

        bool HostSaw()
        {
            lock (hostOut) return hostOut.ToString().Contains("Online: Lobby Sinkhole: Player, Player");
        }
    }
}
