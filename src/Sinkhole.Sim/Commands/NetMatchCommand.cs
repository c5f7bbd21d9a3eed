/*
 * Plays whole online matches between a server and headless clients and reports how well they held
 * together. Create gathers the options into a NetMatch.Options, NetMatch.Run plays the matches,
 * and the action prints one record of measurements. The same measurements then go, unrounded, to
 * SimCheck.Verdict as named counts that are zero when things went well. The two constants above
 * Create are the bounds used for traffic and correction.
 */
using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>net-match</c>: online matches on loopback, a server and headless clients, under simulated latency and loss.</summary>
internal static class NetMatchCommand
{
    /// <summary>What a match of 8 must stay within: downstream per client (KB/s) and the own hole's largest correction (share of its width).</summary>
    public const double MaxDownKb = 8, MaxCorrectionShare = 0.5;

    /// <summary>
    /// The ranges given here are enforced while parsing, so the action computes with at most 8
    /// clients in each of 64 rooms, 512 people in all.
    /// </summary>
    public static Command Create()
    {
        var clients = Cli.Int("--clients", "people in each room", min: 1, max: 8, fallback: 8);
        var rooms = Cli.Int("--rooms", "rooms played at once on the one server", min: 1, max: 64, fallback: 1);
        var latency = Cli.Int("--latency", "one-way delay in milliseconds, both ways", min: 0, max: 2000, fallback: 0, helpName: "MS");
        var jitter = Cli.Int("--jitter", "the delay varies by up to this much either side", min: 0, max: 1000, fallback: 0, helpName: "MS");
        var loss = Cli.Int("--loss", "percent of packets lost, both ways", min: 0, max: 50, fallback: 0, helpName: "PCT");
        var type = Cli.Int("--type", "game type: 0 hole battle, 1 character battle", min: 0, max: 1, fallback: 0, helpName: "T");
        var seed = Cli.Int("--seed", "seed of the matches and of the clients' steering", fallback: 1, helpName: "S");
        var server = Cli.Text("--server", "play on a server already running (Sinkhole.Server) instead of one in this process; "
            + "the boards are then checked against the standings it sends (no step timings)", "HOST:PORT");
        // The conditions named in this text are the entries handed to SimCheck.Verdict below; a
        // change to one belongs in the other too.
        var check = Cli.Flag("--check", "exit 1 with the reason on standard error when a board differs from the server's, a "
            + "client dropped, a match did not finish, a prop's fall went unheard, or downstream or correction exceed their bounds");

        var command = new Command("net-match", "Starts a server and N headless clients per room on loopback through a relay that "
            + "delays and loses packets both ways), plays a whole match and prints how it went.") { clients, rooms, latency, jitter, loss, type, seed, server, check };
        command.SetAction(r =>
        {
            // The first seven arguments are passed by position and come from whole-number options,
            // so two swapped ones would still compile and quietly run another test. Keep them in
            // the order of the record's parameters. The server address is set by name.
            var o = new NetMatch.Options(r.GetValue(clients), r.GetValue(rooms), r.GetValue(latency), r.GetValue(jitter),
                r.GetValue(loss), r.GetValue(type), r.GetValue(seed)) { Server = r.GetValue(server) };
            var m = NetMatch.Run(o);
            // The record is printed before the verdict, so a failed check still shows its
            // measurements. linkLostPct is the lost share of everything the link handled: 980
            // relayed and 20 lost give 100.0 * 20 / 1000 = 2. With no packets at all it is 0,
            // which avoids dividing by zero.
            r.Emit(new
            {
                command = "net-match", clients = o.Clients, rooms = o.Rooms, latency = o.LatencyMs, jitter = o.JitterMs, loss = o.LossPercent,
                type = o.Type, seed = o.Seed, holes = m.Holes, finished = m.Finished, leaderboardMismatches = m.LeaderboardMismatches,
                maxCorrection = Math.Round(m.MaxCorrection, 3), maxCorrectionShare = Math.Round(m.MaxCorrectionShare, 3),
                medianClientCorrectionShare = Math.Round(m.MedianClientCorrectionShare, 3),
                downKbPerClient = Math.Round(m.DownKbPerClient, 2), downKbPerClientMax = Math.Round(m.DownKbPerClientMax, 2),
                serverStepMs = new { median = Math.Round(m.ServerStepMedianMs, 3), p99 = Math.Round(m.ServerStepP99Ms, 3) },
                droppedPackets = m.DroppedPackets, disconnects = m.Disconnects, refused = m.Refused, propFallsMissing = m.PropFallsMissing,
                pingMs = m.PingMs, linkLostPct = m.LinkRelayed + m.LinkLost == 0 ? 0 : Math.Round(100.0 * m.LinkLost / (m.LinkRelayed + m.LinkLost), 2), linkMaxLateMs = m.LinkMaxLateMs, problems = m.Problems, wallMs = Math.Round(m.WallMs, 1),
            });
            // Finished is counted in people, not in rooms, so it is held against clients times
            // rooms: 8 clients in 4 rooms make 32, and 30 finished leave 2 unfinished.
            int people = o.Clients * o.Rooms;
            // The two bounds become 1 or 0 to fit in with the counts. The comparison is strict, so
            // exactly 8 KB/s passes, and it uses the worst client, not the average. It also uses
            // unrounded values: a share of 0.5004 is printed as 0.5 and still counts as over. The
            // bounds are the same for smaller rooms.
            return SimCheck.Verdict(r.GetValue(check), r.InvocationConfiguration.Error, "net-match",
                ("leaderboardMismatches", m.LeaderboardMismatches), ("disconnects", m.Disconnects), ("unfinished", people - m.Finished),
                ("droppedPackets", m.DroppedPackets), ("refused", m.Refused), ("propFallsMissing", m.PropFallsMissing),
                ("downKbOverBound", m.DownKbPerClientMax > MaxDownKb ? 1 : 0),
                ("correctionOverBound", m.MaxCorrectionShare > MaxCorrectionShare ? 1 : 0));
        });
        return command;
    }
}
