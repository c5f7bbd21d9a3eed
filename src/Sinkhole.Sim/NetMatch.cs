using System.Diagnostics;
using System.Numerics;
using Sinkhole.Game.Arena;
using Sinkhole.Net;

namespace Sinkhole.Sim;

/// <summary>
/// Online play on one machine: a server and headless clients on loopback, with a relay that delays and loses packets both
/// ways (latency ± jitter, loss), playing whole matches. Each client steers by a simple wandering brain from where it
/// predicts its hole is; at the end every client's board, added up from the server's events, is set against the server's.
/// </summary>
internal static class NetMatch
{
    public sealed record Options(int Clients, int Rooms, int LatencyMs, int JitterMs, int LossPercent, int Type, int Seed)
    {
        /// <summary>A server already running elsewhere ("host:port"); null starts one in this process.</summary>
        public string? Server { get; init; }
    }

    public sealed record Result
    {
        public required Options Options { get; init; }
        public int Finished { get; init; }
        public int LeaderboardMismatches { get; init; }
        public float MaxCorrection { get; init; }
        public float MaxCorrectionShare { get; init; }
        /// <summary>The middle one of the clients' largest corrections (share of the width): is the largest an outlier?</summary>
        public double MedianClientCorrectionShare { get; init; }
        public double DownKbPerClient { get; init; }
        public double DownKbPerClientMax { get; init; }
        public double ServerStepMedianMs { get; init; }
        public double ServerStepP99Ms { get; init; }
        public int DroppedPackets { get; init; }
        public int Disconnects { get; init; }
        public int Refused { get; init; }
        public int PropFallsMissing { get; init; }
        public int Holes { get; init; }
        public int PingMs { get; init; }
        public long LinkLost { get; init; }
        public long LinkRelayed { get; init; }
        public long LinkMaxLateMs { get; init; }
        public double WallMs { get; init; }
        public IReadOnlyList<string> Problems { get; init; } = [];
    }

    /// <summary>Where a headless client wants its hole to go: a random point of the city, a new one on arrival.</summary>
    private sealed class Wander(int seed)
    {
        private readonly Random _random = new(seed);
        private Vector2 _target;
        private double _until;

        public StickReading Stick(GameClient c)
        {
            if (!c.Own.Known || c.Match == null) return default;
            var p = new Vector2(c.Own.Position.X, c.Own.Position.Z);
            if (_until <= c.Now || Vector2.Distance(p, _target) < 2)
            {
                _target = new Vector2(-150 + _random.NextSingle() * 240, -60 + _random.NextSingle() * 210);
                _until = c.Now + 3 + _random.NextDouble() * 5;
            }
            var d = _target - p;
            if (d.LengthSquared() < 1e-4f) return default;
            // The hole faces (−sin h, cos h) for heading h; the stick's angle is the heading less the camera's turn.
            float heading = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
            float yaw = c.Match.CameraYaw;
            float angle = heading - OwnHolePrediction.DirectionAngleFor(yaw);
            return NetProtocol.Clamp(0.6f + 0.4f * _random.NextSingle(), angle);
        }
    }

    public static Result Run(Options o)
    {
        var wall = Stopwatch.StartNew();
        int min = Math.Max(0, o.LatencyMs - o.JitterMs), max = o.LatencyMs + o.JitterMs;
        // In this process unless told where one runs; either way every packet goes through the bad network.
        var server = o.Server != null ? null : new GameServer(new ServerOptions
        {
            Port = 0, LoopbackOnly = true, Seed = o.Seed, PeopleWanted = o.Clients, MaxRooms = o.Rooms,
            LobbyAfterSeconds = 600,
        }).Start();
        var target = server != null ? new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Port) : Address(o.Server!);
        using var link = new LinkEmulator(target, min, max, o.LossPercent, o.Seed);
        using var stop = new CancellationTokenSource();
        var serving = new Thread(() => server?.Run(stop.Token)) { Name = "net-server", IsBackground = true };
        serving.Start();
        // Room names of their own, so a shared server's other rooms are not joined by mistake.
        string prefix = server != null ? "room-" : $"net-{o.Seed}-{Environment.ProcessId}-";

        var clients = new List<(GameClient Client, Wander Brain, string Room)>();
        for (int r = 0; r < o.Rooms; r++)
            for (int k = 0; k < o.Clients; k++)
            {
                var c = new GameClient(new ClientOptions
                {
                    Name = $"net {r + 1}.{k + 1}", Room = prefix + (r + 1),
                }).Connect("127.0.0.1", link.Port);
                clients.Add((c, new Wander(o.Seed * 7919 + r * 101 + k), prefix + (r + 1)));
            }

        var problems = new List<string>();
        var ready = new HashSet<GameClient>();
        var clock = Stopwatch.StartNew();
        double next = 0;
        // Set-up, the countdown, the longest clock and slack.
        const double limit = 30 + 4 + 122 + 4 * 20 + 30;
        try
        {
            while (clock.Elapsed.TotalSeconds < limit)
            {
                foreach (var (c, _, _) in clients) c.Poll();
                double now = clock.Elapsed.TotalSeconds;
                // As a game's frame does, a stall catches up at most a quarter second of steps.
                next = Math.Max(next, now - 0.25);
                while (next <= now)
                {
                    next += 1.0 / 60;
                    foreach (var (c, brain, _) in clients)
                    {
                        // Ready once the whole room is in, as people in a lobby would be.
                        if (c.Status == ClientStatus.InRoom && c.Room?.Seats.Count >= o.Clients && ready.Add(c)) c.Choose(true, o.Type);
                        c.Tick(brain.Stick(c));
                    }
                }
                if (clients.All(c => c.Client.ServerStandings != null || c.Client.Status is ClientStatus.Refused or ClientStatus.Lost)) break;
                Thread.Sleep(1);
            }
        }
        finally
        {
            stop.Cancel();
            serving.Join();
        }

        int mismatches = 0, finished = 0, missingFalls = 0;
        foreach (var (c, _, roomName) in clients)
        {
            if (c.Status == ClientStatus.Refused) problems.Add($"{roomName}: refused: {c.Refusal?.Detail}");
            // The server's own board: read from its room here, or as it sent it (after every event) from elsewhere.
            var truth = server != null ? server.RoomNamed(roomName)?.Final : c.ServerStandings;
            if (truth == null || !c.ClockEnded || c.ServerStandings == null) { mismatches++; continue; }
            finished++;
            var mine = c.Leaderboard();
            if (!mine.SequenceEqual(truth) || !c.ServerStandings.SequenceEqual(truth))
            {
                mismatches++;
                problems.Add($"{roomName} seat {c.Seat}: the board differs from the server's");
            }
        }
        foreach (var room in server?.Rooms ?? [])
        {
            int served = room.Final == null ? 0 : CountFalls(room);
            foreach (var (c, _, name) in clients)
                if (name == room.Name && c.ClockEnded && c.PropFalls != served) missingFalls++;
        }
        var steps = (server?.Rooms ?? []).SelectMany(r => r.StepMs).OrderBy(x => x).ToList();
        var down = clients.SelectMany(c => c.Client.DownPerSecond).OrderBy(x => x).ToList();
        var perClient = clients.Select(c => Median(c.Client.DownPerSecond.OrderBy(x => x).ToList())).ToList();
        var result = new Result
        {
            Options = o,
            Finished = finished,
            LeaderboardMismatches = mismatches,
            MaxCorrection = clients.Max(c => c.Client.Own.MaxCorrection),
            MaxCorrectionShare = clients.Max(c => c.Client.Own.MaxCorrectionShare),
            MedianClientCorrectionShare = Median(clients.Select(c => (double)c.Client.Own.MaxCorrectionShare).OrderBy(x => x).ToList()),
            DownKbPerClient = Median(down) / 1024,
            DownKbPerClientMax = perClient.Count == 0 ? 0 : perClient.Max() / 1024,
            ServerStepMedianMs = Median(steps),
            ServerStepP99Ms = steps.Count == 0 ? 0 : steps[Math.Min(steps.Count - 1, (int)(steps.Count * 0.99))],
            DroppedPackets = (server?.Counts.Dropped ?? 0) + clients.Sum(c => c.Client.Malformed),
            Disconnects = (server?.Counts.DroppedMidMatch ?? 0) + clients.Count(c => c.Client.Status == ClientStatus.Lost),
            Refused = (server?.Counts.Refused ?? 0) + clients.Count(c => c.Client.Status == ClientStatus.Refused),
            PropFallsMissing = missingFalls,
            Holes = clients[0].Client.ServerStandings?.Count ?? 0,
            PingMs = (int)clients.Average(c => c.Client.Ping),
            LinkLost = link.Lost,
            LinkRelayed = link.Relayed,
            LinkMaxLateMs = link.MaxLateMs,
            WallMs = wall.Elapsed.TotalMilliseconds,
            Problems = problems,
        };
        foreach (var (c, _, _) in clients) c.Dispose();
        server?.Dispose();
        return result;
    }

    private static System.Net.IPEndPoint Address(string hostPort)
    {
        int colon = hostPort.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(hostPort.AsSpan(colon + 1), out int port) || port is < 1 or > 65535)
            throw new ArgumentException($"--server wants HOST:PORT, got '{hostPort}'");
        string host = hostPort[..colon].Trim('[', ']');
        var ip = System.Net.IPAddress.TryParse(host, out var a) ? a
            : System.Net.Dns.GetHostAddresses(host).First(x => x.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
        return new System.Net.IPEndPoint(ip, port);
    }

    private static int CountFalls(Room room) => room.EventLog.Count(e => e.Kind == EventKind.PropFalls);

    private static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
}
