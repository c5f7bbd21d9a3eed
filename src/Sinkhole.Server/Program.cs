/*
 * Parses the server's options, starts a game server and blocks in its run loop until Ctrl+C. The
 * action turns the parse result into server options, starts the server, announces its port and
 * hands the loop a cancellation token. Once the loop returns, the packet counters are printed and
 * leaving the action disposes the server, then the token source.
 */
using System.CommandLine;
using Sinkhole.Engine;
using Sinkhole.Net;

namespace Sinkhole.Server;

/// <summary>The dedicated server: rooms of online matches, each stepped here; players' games only send sticks and draw.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var port = Cli.Int("--port", "UDP port to listen on", min: 1, max: 65535, fallback: NetProtocol.DefaultPort, helpName: "P");
        var rooms = Cli.Int("--max-rooms", "rooms held at once", min: 1, max: 1024, fallback: 64);
        var city = Cli.Text("--city", "city map file (default: the shipped one; clients must play the same)", "FILE");
        var loopback = Cli.Flag("--loopback", "listen on this machine's loopback addresses only");
        var root = new RootCommand("Sinkhole's online server: holds rooms of up to 8 people, steps each match and tells the "
            + "players' games what happens. Stops on Ctrl+C.") { port, rooms, city, loopback };
        root.SetAction(r =>
        {
            using var stop = new CancellationTokenSource();
            // Setting Cancel keeps the runtime from ending the process at once, so Run can see the
            // token and return, and the closing line and the disposals still happen.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            using var server = new GameServer(new ServerOptions
            {
                Port = r.GetValue(port), MaxRooms = r.GetValue(rooms), CityPath = r.GetValue(city), LoopbackOnly = r.GetValue(loopback),
            }).Start();
            Log.Info($"Sinkhole server on UDP port {server.Port}, protocol {NetProtocol.Version}, game {NetProtocol.GameVersion}.");
            r.InvocationConfiguration.Output.WriteLine($"listening on UDP port {server.Port}");
            server.Run(stop.Token);
            // The counters are read here because the server is disposed as soon as the action
            // returns.
            r.InvocationConfiguration.Output.WriteLine(
                $"stopped: {server.Counts.Dropped} packets dropped, {server.Counts.Refused} refused, {server.Counts.DroppedMidMatch} dropped mid-match");
            return Cli.Ok;
        });
        return Cli.Run("Sinkhole.Server", root, args, Console.Out, Console.Error);
    }
}
