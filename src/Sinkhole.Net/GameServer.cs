using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Sinkhole.Engine;

namespace Sinkhole.Net;

/// <summary>How a server is set up.</summary>
public sealed record ServerOptions
{
    /// <summary>UDP port; 0 takes any free one (see <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; } = NetProtocol.DefaultPort;
    /// <summary>Listen on the loopback addresses only (tests, the simulator, a host's own machine).</summary>
    public bool LoopbackOnly { get; init; }
    /// <summary>City map file; null plays the shipped one.</summary>
    public string? CityPath { get; init; }
    /// <summary>At most this many rooms at once.</summary>
    public int MaxRooms { get; init; } = 64;
    /// <summary>Every match plays this seed (null: a new one each match).</summary>
    public int? Seed { get; init; }
    /// <summary>A room starts its match once this many people are in and all are ready.</summary>
    public int PeopleWanted { get; init; } = 1;
    /// <summary>Seconds the results stay up before the room goes back to its lobby.</summary>
    public double LobbyAfterSeconds { get; init; } = 8;
    /// <summary>Seconds without a packet before a connection counts as dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Rooms step only when told (<see cref="Room.StepOnce"/>), not by the clock: tests step a match at their own pace.</summary>
    public bool ManualSteps { get; init; }
    /// <summary>For tests: a client's hello must claim this game version (null: the game's own).</summary>
    public string? GameVersion { get; init; }
    /// <summary>Seconds a dropped person's seat waits for them (a bot steers it meanwhile).</summary>
    public double RejoinSeconds { get; init; } = NetProtocol.RejoinSeconds;
}

/// <summary>What the server counted: packets it would not read, connections it turned away, people it lost mid-match.</summary>
public sealed class ServerCounts
{
    public int Malformed;
    public int Oversized;
    public int TooFrequent;
    public int Refused;
    public int DroppedMidMatch;
    public int Rejoined;
    /// <summary>Rooms closed because their match failed.</summary>
    public int RoomsFailed;
    public int Dropped => Malformed + Oversized + TooFrequent;
}

/// <summary>
/// The one authority of online play: it takes connections (after checking the hello's versions and city), seats people
/// in rooms, steps each room's match on fixed steps, and answers LAN discovery. Drive it with <see cref="Update"/> from
/// one thread (or <see cref="Run"/> on its own); all game work happens there.
/// </summary>
public sealed class GameServer : INetEventListener, IRoomOutbox, IDisposable
{
    private readonly ServerOptions _options;
    private readonly NetManager _net;
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<NetPeer, (Room Room, Seat Seat)> _bySeat = new();
    private readonly Dictionary<NetPeer, (double At, double Tokens)> _rate = new();
    private readonly Dictionary<Room, double> _overAt = new();
    private readonly Random _tokens = new();
    private readonly ulong _cityHash;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public GameServer(ServerOptions? options = null)
    {
        _options = options ?? new ServerOptions();
        _cityHash = CityHash.Of(_options.CityPath);
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            EnableStatistics = true,
            IPv6Enabled = true,
        };
    }

    public ServerCounts Counts { get; } = new();
    public int Port => _net.LocalPort;
    public IReadOnlyCollection<Room> Rooms => _rooms.Values;
    /// <summary>Bytes the server sent, all connections together.</summary>
    public long BytesSent => _net.Statistics.BytesSent;

    public GameServer Start()
    {
        bool ok = _options.LoopbackOnly
            ? _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, _options.Port)
            : _net.Start(_options.Port);
        if (!ok) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _last = _clock.Elapsed.TotalSeconds;
        return this;
    }

    /// <summary>Reads what came in and runs every room's steps for the time since the last call.</summary>
    public void Update()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = now - _last;
        _last = now;
        _net.PollEvents();
        foreach (var room in _rooms.Values.ToList())
        {
            try { room.Advance(_options.ManualSteps ? 0 : dt); }
            catch (Exception e)
            {
                // One room's fault ends that room, not the server and its other rooms.
                Log.Error($"Server: room {room.Name} stopped: {e}");
                Counts.RoomsFailed++;
                Close(room);
                continue;
            }
            if (room.Phase == RoomPhase.Over)
            {
                if (!_overAt.ContainsKey(room)) _overAt[room] = now;
                else if (now - _overAt[room] > _options.LobbyAfterSeconds) { _overAt.Remove(room); room.BackToLobby(); }
            }
            if (room.Phase == RoomPhase.Lobby && room.Seats.Count == 0) _rooms.Remove(room.Name);
        }
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled.</summary>
    public void Run(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Update();
            Thread.Sleep(1);
        }
    }

    public Room? RoomNamed(string name) => _rooms.GetValueOrDefault(name);

    private void Close(Room room)
    {
        _rooms.Remove(room.Name);
        _overAt.Remove(room);
        foreach (var seat in room.Seats)
            if (seat.Peer is NetPeer peer)
            {
                _bySeat.Remove(peer);
                peer.Disconnect();
            }
    }

    public void Dispose() => _net.Stop();

    // --- connections -------------------------------------------------------------------------------------------------

    public void OnConnectionRequest(ConnectionRequest request)
    {
        Hello hello;
        try { hello = Hello.Decode(request.Data.GetRemainingBytesSpan()); }
        catch (MalformedPacket e)
        {
            Counts.Malformed++;
            Refuse(request, Refusal.Malformed, "That is not a Sinkhole client: " + e.Message);
            return;
        }
        if (hello.Protocol != NetProtocol.Version)
        {
            Refuse(request, Refusal.ProtocolVersion, $"The server speaks protocol {NetProtocol.Version}, the game speaks {hello.Protocol}.",
                NetProtocol.Version.ToString(CultureInfo.InvariantCulture), hello.Protocol.ToString(CultureInfo.InvariantCulture));
            return;
        }
        string version = _options.GameVersion ?? NetProtocol.GameVersion;
        if (hello.GameVersion != version)
        {
            Refuse(request, Refusal.GameVersion, $"The server runs version {version}, the game is {hello.GameVersion}.", version, hello.GameVersion);
            return;
        }
        if (hello.CityHash != _cityHash)
        {
            Refuse(request, Refusal.City, "The server plays another city.");
            return;
        }
        string roomName = NetProtocol.CleanName(hello.Room, "Room");
        var room = _rooms.GetValueOrDefault(roomName);
        if (room?.SeatFor(hello.Token) is { } back)
        {
            // The old connection may not have timed out here yet (the player's side noticed the blip first): the
            // token proves it is the same person, so the new connection takes over at once.
            if (back.Peer is NetPeer old)
            {
                _bySeat.Remove(old);
                _rate.Remove(old);
                Counts.DroppedMidMatch++;
                room.Leave(back);
                old.Disconnect();
            }
            var peer = request.Accept();
            _bySeat[peer] = (room, back);
            Counts.Rejoined++;
            room.Rejoin(back, peer);
            return;
        }
        if (room != null && room.Phase != RoomPhase.Lobby && room.HadSeat(hello.Token))
        {
            Refuse(request, Refusal.SeatGone, "Your seat's time to come back ran out; the match goes on without you.");
            return;
        }
        if (room is { Phase: not RoomPhase.Lobby })
        {
            Refuse(request, Refusal.MatchUnderway, "A match is being played in that room; try again when it is over.");
            return;
        }
        if (room is { Full: true })
        {
            Refuse(request, Refusal.RoomFull, $"The room is full ({Game.Arena.OnlineSeats.MaxPeople} people).",
                Game.Arena.OnlineSeats.MaxPeople.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (room == null && _rooms.Count >= _options.MaxRooms)
        {
            Refuse(request, Refusal.ServerFull, "The server has no room for another room.");
            return;
        }
        room ??= _rooms[roomName] = new Room(roomName, this, _options.CityPath) { Seed = _options.Seed, PeopleWanted = _options.PeopleWanted, RejoinSeconds = _options.RejoinSeconds };
        var accepted = request.Accept();
        var seat = room.Join(NetProtocol.CleanName(hello.Name), NetProtocol.CleanName(hello.Skin, ""), accepted, _tokens);
        _bySeat[accepted] = (room, seat);
    }

    /// <param name="values">The numbers behind the words (versions, the room's size), for the game to say in its own language.</param>
    private void Refuse(ConnectionRequest request, Refusal reason, string detail, params string[] values)
    {
        Counts.Refused++;
        Log.Info($"Server: refused {request.RemoteEndPoint}: {detail}");
        request.Reject(new RefusalNote(reason, detail, values).Encode());
    }

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _rate.Remove(peer);
        if (!_bySeat.Remove(peer, out var at)) return;
        if (at.Room.Phase == RoomPhase.Playing) Counts.DroppedMidMatch++;
        at.Room.Leave(at.Seat);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Warn($"Server: network error {socketError} from {endPoint}");

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (!_bySeat.TryGetValue(peer, out var at)) return;
        if (data.Length > NetProtocol.MaxClientPacket) { Counts.Oversized++; return; }
        // A bucket of a second's worth of packets, filled at that rate: a burst after a stall passes, a flood does not.
        double now = _clock.Elapsed.TotalSeconds;
        var (last, tokens) = _rate.TryGetValue(peer, out var r) ? r : (now, (double)NetProtocol.MaxClientPacketsPerSecond);
        tokens = Math.Min(NetProtocol.MaxClientPacketsPerSecond, tokens + (now - last) * NetProtocol.MaxClientPacketsPerSecond);
        if (tokens < 1) { _rate[peer] = (now, tokens); Counts.TooFrequent++; return; }
        _rate[peer] = (now, tokens - 1);
        try
        {
            switch (data.Length == 0 ? (MessageKind)0 : (MessageKind)data[0])
            {
                case MessageKind.Input:
                    foreach (var input in InputMessage.Decode(data)) at.Seat.Sticks.Offer(input);
                    break;
                case MessageKind.Lobby:
                    var choice = LobbyChoice.Decode(data);
                    at.Room.Choose(at.Seat, choice with { Skin = NetProtocol.CleanName(choice.Skin, "") });
                    break;
                default:
                    throw new MalformedPacket($"a client message of kind {(data.Length == 0 ? -1 : data[0])}");
            }
        }
        catch (MalformedPacket) { Counts.Malformed++; }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (!Discovery.IsQuestion(reader.GetRemainingBytesSpan())) return;
        _net.SendUnconnectedMessage(Discovery.Answer(Port, _rooms.Values.Select(r => r.View())), remoteEndPoint);
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void IRoomOutbox.Reliable(Seat seat, ReadOnlySpan<byte> data)
    {
        if (seat.Peer is NetPeer peer) peer.Send(data, DeliveryMethod.ReliableOrdered);
    }

    void IRoomOutbox.Latest(Seat seat, ReadOnlySpan<byte> data)
    {
        if (seat.Peer is NetPeer peer) peer.Send(data, DeliveryMethod.Sequenced);
    }
}
