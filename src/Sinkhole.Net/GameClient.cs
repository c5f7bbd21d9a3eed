using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Net;

/// <summary>Who a client is and what it runs (the versions can be set wrong on purpose, to test the handshake).</summary>
public sealed record ClientOptions
{
    public string Name { get; init; } = "Player";
    public string Skin { get; init; } = "";
    public string Room { get; init; } = "Room";
    public string? CityPath { get; init; }
    public ushort Protocol { get; init; } = NetProtocol.Version;
    public string? GameVersion { get; init; }
    /// <summary>The token of a seat to take back after a drop (0: a new seat).</summary>
    public ulong Token { get; init; }
    public int DisconnectTimeoutMs { get; init; } = 5000;
}

public enum ClientStatus { Connecting, InRoom, Playing, Over, Refused, Lost }

/// <summary>One hole's line on the client's own board, added up from the server's events.</summary>
public sealed class BoardLine
{
    public float Score;
    public int Kill;
    public int Dead;
    public bool IsDead;
    public bool Bot;
}

/// <summary>
/// A client of online play: it says hello, sits in a room, sends its stick every step and keeps what the server tells
/// it — the lobby, the match's holes (its own predicted, the others drawn a little behind), the board added up from the
/// reliable events. Drive it from one thread: <see cref="Poll"/> often, <see cref="Tick"/> once per step of the rules.
/// </summary>
public sealed class GameClient : INetEventListener, IDisposable
{
    private readonly ClientOptions _options;
    private readonly NetManager _net;
    private readonly WireWriter _w = new();
    private readonly List<StickInput> _recent = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _downPerSecond = new();
    private readonly Dictionary<int, BoardLine> _board = new();
    private readonly List<MatchEvent> _events = new();
    private NetPeer? _server;
    private uint _seq;
    private long _downMark;
    private double _downMarkAt;

    public GameClient(ClientOptions? options = null)
    {
        _options = options ?? new ClientOptions();
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            EnableStatistics = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            IPv6Enabled = true,
        };
    }

    public ClientStatus Status { get; private set; } = ClientStatus.Connecting;
    public RefusalNote? Refusal { get; private set; }
    /// <summary>Why the server went away, when it did.</summary>
    public string? LostReason { get; private set; }
    public int Seat { get; private set; } = -1;
    public ulong Token { get; private set; }
    public RoomView? Room { get; private set; }
    public MatchStart? Match { get; private set; }
    public SnapshotBuffer Snapshots { get; } = new();
    public OwnHolePrediction Own { get; } = new();
    /// <summary>The hole this client steers (its registry number), or −1.</summary>
    public int OwnHole { get; private set; } = -1;
    public int PropFalls { get; private set; }
    /// <summary>Reliable messages that did not read (a fault on the server's side; counted, never thrown).</summary>
    public int Malformed { get; private set; }
    public bool ClockStarted { get; private set; }
    public bool ClockEnded { get; private set; }
    /// <summary>Bytes received in each whole second of the match.</summary>
    public IReadOnlyList<double> DownPerSecond => _downPerSecond;
    public IReadOnlyDictionary<int, BoardLine> Board => _board;
    public uint Seq => _seq;
    /// <summary>The server's own board as the clock ran out (null until it comes, after the last event).</summary>
    public IReadOnlyList<Standing>? ServerStandings { get; private set; }
    public event Action<IReadOnlyList<MatchEvent>>? EventsArrived;
    /// <summary>Every event of the match so far, in the server's order (a window showing the match reads on from where it was).</summary>
    public IReadOnlyList<MatchEvent> Events => _events;

    /// <summary>Connects to a server (a name, an IPv4 or an IPv6 address).</summary>
    public GameClient Connect(string host, int port)
    {
        if (!_net.IsRunning) _net.Start();
        var hello = new Hello(_options.Protocol, _options.GameVersion ?? NetProtocol.GameVersion, CityHash.Of(_options.CityPath),
            _options.Room, _options.Name, _options.Skin, _options.Token);
        var address = IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).First();
        _server = _net.Connect(new IPEndPoint(address, port), hello.Encode());
        return this;
    }

    public void Poll()
    {
        _net.PollEvents();
        double now = _clock.Elapsed.TotalSeconds;
        if (Status == ClientStatus.Playing && now - _downMarkAt >= 1)
        {
            long bytes = _net.Statistics.BytesReceived;
            _downPerSecond.Add((bytes - _downMark) / (now - _downMarkAt));
            _downMark = bytes;
            _downMarkAt = now;
        }
    }

    /// <summary>Seconds since the client started (the clock the snapshots are timed by).</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>One step of the rules on this side: the stick goes to the server (with the last few again) and moves the own hole.</summary>
    public void Tick(StickReading stick)
    {
        if (_server == null || Status is ClientStatus.Refused or ClientStatus.Lost or ClientStatus.Connecting) return;
        var input = new StickInput(++_seq, NetProtocol.Clamp(stick.Deflection, stick.Angle));
        _recent.Insert(0, input);
        if (_recent.Count > NetProtocol.InputRepeat) _recent.RemoveAt(_recent.Count - 1);
        InputMessage.Encode(_w, _recent);
        _server.Send(_w.Span, DeliveryMethod.Unreliable);
        if (OwnHole >= 0) Own.Local(input);
    }

    /// <summary>Ready or not, the skin, and (for the host) the game type.</summary>
    public void Choose(bool ready, int gameType = 0, string? skin = null)
    {
        if (_server == null) return;
        new LobbyChoice(ready, gameType, skin ?? _options.Skin).Encode(_w);
        _server.Send(_w.Span, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>The board as the client has it, best first (ties in registry order), as the results board ranks it.</summary>
    public List<Standing> Leaderboard() =>
        _board.OrderBy(p => p.Key).Select(p => new Standing(p.Key, p.Value.Score, p.Value.Kill, p.Value.Dead))
            .OrderByDescending(s => s.Score).ToList();

    /// <summary>Sends bytes as they are, unreliably (tests that play a misbehaving client).</summary>
    internal void SendRawForTests(byte[] data) => _server?.Send(data, DeliveryMethod.Unreliable);

    /// <summary>Leaves: the connection closes at once.</summary>
    public void Disconnect() => _server?.Disconnect();

    public void Dispose() => _net.Stop();

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (info.Reason == DisconnectReason.ConnectionRejected && RefusalNote.TryDecode(info.AdditionalData.GetRemainingBytesSpan()) is { } note)
        {
            Refusal = note;
            Status = ClientStatus.Refused;
            return;
        }
        LostReason = info.Reason.ToString();
        Status = ClientStatus.Lost;
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Warn($"Client: network error {socketError}");

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        try
        {
            switch (data.Length == 0 ? (MessageKind)0 : (MessageKind)data[0])
            {
                case MessageKind.Welcome:
                    var welcome = Welcome.Decode(data);
                    Seat = welcome.Seat;
                    Token = welcome.Token;
                    if (Status == ClientStatus.Connecting) Status = ClientStatus.InRoom;
                    break;
                case MessageKind.Room:
                    Room = RoomView.Decode(data);
                    if (Status == ClientStatus.Over && !Room.Playing) Status = ClientStatus.InRoom;
                    break;
                case MessageKind.MatchStart:
                    Begin(MatchStart.Decode(data));
                    break;
                case MessageKind.Snapshot:
                    OnSnapshot(Snapshot.Decode(data));
                    break;
                case MessageKind.Standings:
                    ServerStandings = StandingsMessage.Decode(data);
                    break;
                case MessageKind.Events:
                    var (_, events) = EventsMessage.Decode(data);
                    foreach (var e in events) Apply(e);
                    _events.AddRange(events);
                    EventsArrived?.Invoke(events);
                    break;
                default:
                    throw new MalformedPacket("unknown message");
            }
        }
        catch (MalformedPacket) { Malformed++; }
    }

    private void Begin(MatchStart match)
    {
        Match = match;
        Status = ClientStatus.Playing;
        ClockStarted = ClockEnded = false;
        ServerStandings = null;
        PropFalls = 0;
        _board.Clear();
        _events.Clear();
        foreach (var h in match.Holes) _board[h.UniqID] = new BoardLine { Bot = h.Seat < 0 };
        OwnHole = match.Holes.FirstOrDefault(h => h.Seat == Seat)?.UniqID ?? -1;
        Own.SetCameraYaw(match.CameraYaw);
        _downMark = _net.Statistics.BytesReceived;
        _downMarkAt = Now;
    }

    private void OnSnapshot(Snapshot s)
    {
        if (!Snapshots.Add(s, Now) || OwnHole < 0 || Match == null) return;
        if (s.LiveSeq != 0) Own.LiveSeq = s.LiveSeq;
        else
        {
            // Until the server says which stick was the first in play, guess it from the countdown still to go.
            long toGo = (long)Match.Step - s.Step;
            Own.LiveGuess = (uint)Math.Max(1, s.AckSeq + toGo);
        }
        uint live = Own.LiveSeq != 0 ? Own.LiveSeq : Own.LiveGuess;
        Own.EndSeq = live + (uint)MathF.Round(Match.GameTime / World.TickSeconds) - 1;
        foreach (var h in s.Holes)
            if (h.UniqID == OwnHole && !ClockEnded) Own.Reconcile(s.AckSeq, new Vector3(h.X, 0, h.Z), h.Yaw, h.Speed, h.Width);
    }

    private void Apply(MatchEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.PropFalls: PropFalls++; break;
            case EventKind.Credit:
                if (_board.TryGetValue(e.Hole, out var line))
                {
                    // The same sum, in the same order, as the server's hole did it: the totals agree to the last bit.
                    line.Score += e.Amount;
                    if (e.Other >= 0 && _board.TryGetValue(e.Other, out var victim))
                    {
                        line.Kill++;
                        victim.Dead++;
                        victim.IsDead = true;
                    }
                }
                break;
            case EventKind.Respawn:
                if (_board.TryGetValue(e.Hole, out var back)) back.IsDead = false;
                break;
            case EventKind.ClockStart: ClockStarted = true; break;
            case EventKind.ClockEnd:
                ClockEnded = true;
                Status = ClientStatus.Over;
                break;
            case EventKind.SeatHandover:
                if (_board.TryGetValue(e.Hole, out var seat)) seat.Bot = e.Other == 1;
                break;
        }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (Discovery.ReadAnswer(remoteEndPoint, reader.GetRemainingBytesSpan()) is { } found) ServerFound?.Invoke(found);
    }

    /// <summary>A server answered <see cref="Discover"/>.</summary>
    public event Action<FoundServer>? ServerFound;

    /// <summary>Asks the local network for servers on <paramref name="port"/>; answers come through <see cref="ServerFound"/>.</summary>
    public void Discover(int port = NetProtocol.DefaultPort)
    {
        if (!_net.IsRunning) _net.Start();
        _net.SendBroadcast(Discovery.Ask(), port);
    }

    /// <summary>Asks one address directly (the same answer as a broadcast; loopback has no broadcast).</summary>
    public void Ask(IPEndPoint server)
    {
        if (!_net.IsRunning) _net.Start();
        _net.SendUnconnectedMessage(Discovery.Ask(), server);
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) => Ping = latency;
    /// <summary>Half the round trip to the server, in milliseconds, as LiteNetLib measures it.</summary>
    public int Ping { get; private set; }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
