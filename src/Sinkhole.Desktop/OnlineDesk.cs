using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Net;

namespace Sinkhole.Desktop;

/// <summary>
/// The window's side of online play: it hosts a room on a server of its own (in this process, on its own thread) or
/// joins one by address, looks for rooms on the local network, and keeps the online page's view of it all. Driven once a
/// frame from the window's thread; nothing it hears from the network can throw into the game.
/// </summary>
public sealed class OnlineDesk : IOnlineLink, IDisposable
{
    /// <summary>The room a host opens, and the one an address without a room joins.</summary>
    public const string DefaultRoom = "Sinkhole";

    private readonly string? _cityPath;
    private readonly Func<(string Name, string Skin)> _who;
    private readonly Dictionary<string, OnlineRoomFound> _found = new(StringComparer.Ordinal);
    private HostedServer? _server;
    private GameClient? _client;
    private GameClient? _searcher;
    private string _lastLogged = "";
    // The server's match shown in the game's world, and the last match start shown (one start, one showing).
    private ClientMatch? _match;
    private MatchStart? _shown;
    private readonly HashSet<int> _reported = new();
    private bool _readySaid;
    private string? _notice;
    // Where the client is connected, and (mid-match, after a blip) since when the desk has been trying to get back.
    private (string Host, int Port, string Room) _target;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _reconnectSince = double.NaN;
    private ulong _seatToken;
    // Seats left mid-match, by "host:port/room": joining there again in time takes the seat back.
    private readonly Dictionary<string, (ulong Token, double At)> _seatsLeft = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="who">The player's name and worn skin, read when they host or join.</param>
    public OnlineDesk(string? cityPath, Func<(string Name, string Skin)> who)
    {
        _cityPath = cityPath;
        _who = who;
    }

    public OnlineView View { get; } = new();
    /// <summary>The port a host serves on (the protocol's own unless the command line says otherwise).</summary>
    public int HostPort { get; set; } = NetProtocol.DefaultPort;
    public GameClient? Client => _client;
    public bool Hosting => _server != null;
    /// <summary>The game's world, where a match the server starts is shown (none: the desk only keeps the lobby).</summary>
    public World? World { get; set; }
    /// <summary>Say ready as soon as someone else is in the room (a scripted match).</summary>
    public bool ReadyInRoom { get; set; }
    /// <summary>The server's match being shown in the window, if one is.</summary>
    public ClientMatch? Match => _match;
    /// <summary>Back on the main menu after an online match: the online page should open again (on the lobby, or on why not).</summary>
    public bool PageWanted { get; set; }
    /// <summary>Seconds after a drop that the desk keeps trying to take its seat back (the server keeps it as long).</summary>
    public double ReconnectSeconds { get; set; } = NetProtocol.RejoinSeconds;
    /// <summary>Milliseconds of silence before the connection counts as dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = new ClientOptions().DisconnectTimeoutMs;
    /// <summary>Trying to get back into the match after the connection dropped.</summary>
    public bool Reconnecting => !double.IsNaN(_reconnectSince);
    /// <summary>Times the desk took its seat back after a drop.</summary>
    public int Rejoined { get; private set; }

    /// <summary>What to show over the match while reconnecting (the seconds left), or null.</summary>
    public string? ReconnectingText() =>
        Reconnecting ? Texts.Format(TextId.OnlineReconnecting, (int)Math.Ceiling(Math.Max(0, ReconnectSeconds - (_clock.Elapsed.TotalSeconds - _reconnectSince)))) : null;

    /// <summary>A sentence to show over the game once (the server went away during the match), or null.</summary>
    public string? TakeNotice()
    {
        var n = _notice;
        _notice = null;
        return n;
    }

    public void Host()
    {
        if (_client != null) return;
        try
        {
            _server = HostedServer.Start(new ServerOptions { Port = HostPort, CityPath = _cityPath });
        }
        catch (SocketException e)
        {
            Fail(TextId.OnlineHostFailed, HostPort, NetReasons.Socket(e.SocketErrorCode));
            return;
        }
        Log.Info($"Online: hosting room {DefaultRoom} on port {_server.Port}.");
        Connect("127.0.0.1", _server.Port, DefaultRoom);
    }

    public void Join(string address)
    {
        if (_client != null) return;
        if (!TryParse(address, out string host, out int port, out string room))
        {
            Fail(TextId.OnlineBadAddress);
            return;
        }
        Connect(host, port, room);
    }

    /// <summary>"host:port", "host" (the protocol's port) or either with "/room"; IPv6 in brackets ("[::1]:27960").</summary>
    public static bool TryParse(string address, out string host, out int port, out string room)
    {
        host = "";
        port = NetProtocol.DefaultPort;
        room = DefaultRoom;
        string a = address.Trim();
        int slash = a.IndexOf('/');
        if (slash >= 0)
        {
            room = a[(slash + 1)..].Trim();
            a = a[..slash];
            if (room.Length == 0) room = DefaultRoom;
        }
        string portText = "";
        if (a.StartsWith('['))
        {
            int close = a.IndexOf(']');
            if (close < 0) return false;
            host = a[1..close];
            string rest = a[(close + 1)..];
            if (rest.Length > 0) { if (rest[0] != ':') return false; portText = rest[1..]; }
        }
        else
        {
            int colon = a.LastIndexOf(':');
            if (colon >= 0 && a.IndexOf(':') != colon) { host = a; } // a bare IPv6 address
            else if (colon >= 0) { host = a[..colon]; portText = a[(colon + 1)..]; }
            else host = a;
        }
        if (host.Length == 0) return false;
        if (portText.Length > 0
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)) return false;
        return Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }

    private void Connect(string host, int port, string room)
    {
        var (name, skin) = _who();
        View.Note = null;
        View.Address = host.Contains(':') ? $"[{host}]:{port}" : $"{host}:{port}";
        _target = (host, port, room);
        // A seat this player left in a match there a moment ago: the token takes it back (or is ignored in a lobby).
        ulong token = 0;
        if (_seatsLeft.Remove(SeatKey(host, port, room), out var left) && _clock.Elapsed.TotalSeconds - left.At < ReconnectSeconds)
            token = left.Token;
        try
        {
            _client = Open(token);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // A name that does not resolve: nothing to connect to.
            _client?.Dispose();
            _client = null;
            StopServer();
            if (e is SocketException s) Fail(TextId.OnlineJoinFailed, View.Address, NetReasons.Socket(s.SocketErrorCode));
            else Fail(TextId.OnlineBadAddress);
            return;
        }
        View.Stage = OnlineStage.Connecting;
        Log.Info($"Online: connecting to {View.Address}, room {room}{(token != 0 ? ", to take a seat back" : "")}.");
    }

    private GameClient Open(ulong token)
    {
        var (name, skin) = _who();
        return new GameClient(new ClientOptions
        {
            Name = name, Skin = skin, Room = _target.Room, CityPath = _cityPath, Token = token, DisconnectTimeoutMs = DisconnectTimeoutMs,
        }).Connect(_target.Host, _target.Port);
    }

    private static string SeatKey(string host, int port, string room) => $"{host}:{port}/{room}";

    /// <summary>Keeps the seat of a match left while it runs, so joining there again in time takes it back.</summary>
    private void RememberSeat()
    {
        if (_seatToken != 0 && _target.Host != null) _seatsLeft[SeatKey(_target.Host, _target.Port, _target.Room)] = (_seatToken, _clock.Elapsed.TotalSeconds);
    }

    public void Search()
    {
        _found.Clear();
        View.Found = Array.Empty<OnlineRoomFound>();
        if (_searcher == null)
        {
            _searcher = new GameClient();
            _searcher.ServerFound += OnFound;
        }
        try
        {
            _searcher.Discover();
            // A broadcast does not come back on loopback: this machine's own server is asked by name too.
            _searcher.Ask(new IPEndPoint(IPAddress.Loopback, NetProtocol.DefaultPort));
            if (_server != null && _server.Port != NetProtocol.DefaultPort) _searcher.Ask(new IPEndPoint(IPAddress.Loopback, _server.Port));
        }
        catch (SocketException e) { Log.Warn($"Online: the search for rooms failed: {e.SocketErrorCode}"); }
    }

    private void OnFound(FoundServer server)
    {
        var ip = server.Address.Address.IsIPv4MappedToIPv6 ? server.Address.Address.MapToIPv4() : server.Address.Address;
        string at = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]:{server.Address.Port}" : $"{ip}:{server.Address.Port}";
        foreach (var room in server.Rooms)
            _found[at + "/" + room.Room] = new OnlineRoomFound(at + "/" + room.Room, room.Room, room.Seats.Count, room.Playing);
        View.Found = _found.Values.Take(OnlinePage.FoundRows).ToList();
    }

    public void Choose(bool ready, int gameType) => _client?.Choose(ready, Math.Clamp(gameType, 0, 1));

    public void Leave()
    {
        Log.Info("Online: leaving the room.");
        _reconnectSince = double.NaN;
        EndMatch();
        CloseClient();
        StopServer();
        View.Stage = OnlineStage.Idle;
        View.Note = null;
        View.People = Array.Empty<OnlinePerson>();
    }

    /// <summary>Once a frame: what came in, and the page's view of it.</summary>
    public void Update()
    {
        _searcher?.Poll();
        if (_client is not { } c) return;
        c.Poll();
        if (Reconnecting)
        {
            FollowReconnect(c);
            return;
        }
        if (c.Status == ClientStatus.Playing && c.Token != 0) _seatToken = c.Token;
        switch (c.Status)
        {
            case ClientStatus.Lost when _match is { Ended: false } && _seatToken != 0 && NetReasons.IsBlip(c.LostReason):
                // A blip mid-match: the server keeps the seat for a while (a bot steers it); the same token takes it back.
                Log.Warn($"Online: the connection dropped mid-match ({c.LostReason}); trying to get back in.");
                _reconnectSince = _clock.Elapsed.TotalSeconds;
                CloseClient();
                Retry();
                return;
            case ClientStatus.Refused:
                var why = c.Refusal is { } note ? NetReasons.Refused(note) : new TextWith(TextId.OnlineGoneRejected);
                if (_match is { Ended: false }) EndMatch();
                CloseClient();
                StopServer();
                Fail(TextId.OnlineRefused, why);
                return;
            case ClientStatus.Lost:
                var reason = NetReasons.Lost(c.LostReason);
                // Never in the room: the join failed; once in it, the server went away.
                bool joined = View.Stage != OnlineStage.Connecting;
                // Mid-match: back to the main menu with a word of why; nothing of the player's is touched. On the results
                // board the player stays (a free spin may be paying) and leaves it as after any match.
                if (_match is { Ended: false })
                {
                    _notice = Texts.Format(TextId.OnlineMatchLost, reason);
                    EndMatch();
                }
                CloseClient();
                StopServer();
                if (joined) Fail(TextId.OnlineLost, reason);
                else Fail(TextId.OnlineJoinFailed, View.Address, reason);
                return;
        }
        if (c.Room is { } room)
        {
            View.Room = room.Room;
            View.GameType = room.GameType;
            View.YouAreHost = room.HostSeat == c.Seat;
            View.YouAreReady = c.Seat >= 0 && c.Seat < room.Seats.Count && room.Seats[c.Seat].Ready;
            View.People = room.Seats.Select((s, i) => new OnlinePerson(s.Name, s.Skin, s.Ready, s.Connected, i == room.HostSeat, i == c.Seat)).ToList();
            View.Stage = room.Playing || c.Status == ClientStatus.Playing ? OnlineStage.Playing : OnlineStage.Lobby;
            // A scripted match: ready once someone else is in (said once a lobby, as a person would).
            if (ReadyInRoom && _match == null && View.Stage == OnlineStage.Lobby && room.Seats.Count >= 2 && !View.YouAreReady && !_readySaid)
            {
                _readySaid = true;
                c.Choose(true, room.GameType);
            }
            if (View.Stage == OnlineStage.Playing) _readySaid = false;
        }
        ShowMatch(c);
        string line = $"{View.Stage} {View.Room}: " + string.Join(", ", View.People.Select(p => $"{p.Name}{(p.Ready ? " (ready)" : "")}"));
        if (line != _lastLogged)
        {
            _lastLogged = line;
            Log.Info($"Online: {line}");
        }
    }

    /// <summary>One more try at the seat, unless the time is up (then the match ends here as when the server goes away).</summary>
    private void Retry()
    {
        try
        {
            _client = Open(_seatToken);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            _client = null;
            GiveUp(NetReasons.Lost(e is SocketException s ? s.SocketErrorCode.ToString() : null));
        }
    }

    /// <summary>While reconnecting: back in the same match, another try, or no more.</summary>
    private void FollowReconnect(GameClient c)
    {
        bool late = _clock.Elapsed.TotalSeconds - _reconnectSince > ReconnectSeconds;
        switch (c.Status)
        {
            case ClientStatus.Refused:
                GiveUp(c.Refusal is { } note ? NetReasons.Refused(note) : new TextWith(TextId.OnlineGoneRejected));
                return;
            case ClientStatus.Lost:
                if (late) GiveUp(NetReasons.Lost(c.LostReason));
                else
                {
                    CloseClient();
                    Retry();
                }
                return;
            case ClientStatus.Playing when c.Match != null && c.OwnHole >= 0:
                if (_match is { } m && m.Resume(c))
                {
                    _reconnectSince = double.NaN;
                    _shown = c.Match;
                    Rejoined++;
                    Log.Info($"Online: the seat is taken back; hole {c.OwnHole} is yours again.");
                }
                else GiveUp(new TextWith(TextId.OnlineWhySeatGone));
                return;
            case ClientStatus.InRoom when c.Room is { Playing: false }:
                // The match ended while the player was away: they are in the room's lobby again, as after any match.
                _reconnectSince = double.NaN;
                EndMatch();
                return;
        }
        if (late) GiveUp(new TextWith(TextId.OnlineGoneTimeout));
    }

    /// <summary>The seat could not be taken back: the message and the main menu, as when the server goes away.</summary>
    private void GiveUp(TextWith reason)
    {
        Log.Warn("Online: the seat could not be taken back.");
        _reconnectSince = double.NaN;
        _notice = Texts.Format(TextId.OnlineRejoinFailed, reason);
        EndMatch();
        CloseClient();
        StopServer();
        Fail(TextId.OnlineRejoinFailed, reason);
    }

    /// <summary>The server started a match: the game's world goes into it; while it runs, the desk reports what it draws.</summary>
    private void ShowMatch(GameClient c)
    {
        if (World is not { } world) return;
        if (_match == null && c.Status == ClientStatus.Playing && c.Match is { } start && start != _shown && c.OwnHole >= 0)
        {
            _shown = start;
            _reported.Clear();
            _match = new ClientMatch(world, c, _cityPath);
            _match.LeaveAsked += LeaveMatch;
            _match.Begin();
            return;
        }
        // The match on the screen (the server may have started the next one while its results are still up here).
        if (_match is not { Shown: true, Ended: false } m) return;
        world.MakeCurrent();
        var holes = Sinkhole.Game.Arena.Hole.InstanceArray;
        foreach (var intro in m.Start.Holes.Where(h => h.Seat >= 0))
        {
            if (intro.UniqID >= holes.Count) continue;
            var p = holes[intro.UniqID].Node.Position;
            string at = string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Z:0.0})");
            bool own = intro.UniqID == m.Plan.OwnHole;
            // Once for each person's hole as it is first drawn, and once when another's is first seen moving here.
            if (_reported.Add(intro.UniqID))
                Log.Info(own ? $"Online: your hole {intro.UniqID} is drawn at {at}."
                    : $"Online: hole {intro.UniqID} ({intro.Name}, another person) is drawn at {at}, where the server has it.");
            if (!own && m.Moved(intro.UniqID) > 2 && _reported.Add(1000 + intro.UniqID))
                Log.Info($"Online: hole {intro.UniqID} ({intro.Name}, another person) moves here: now at {at}.");
        }
        int bots = m.Start.Holes.Count(h => h.Seat < 0 && m.Moved(h.UniqID) > 2);
        if (bots > 0 && _reported.Add(-1)) Log.Info("Online: the bots' holes move here as the server moves them.");
    }

    /// <summary>The player leaves the match: from its results board they stay in the room; during it they leave the room.</summary>
    private void LeaveMatch()
    {
        if (_match is not { } m) return;
        bool over = m.Ended;
        EndMatch();
        if (!over)
        {
            RememberSeat();
            Leave();
        }
        PageWanted = true;
    }

    /// <summary>The world stops showing the server's match and goes back to its main menu.</summary>
    private void EndMatch()
    {
        if (_match == null) return;
        _match.LeaveAsked -= LeaveMatch;
        _match.ReturnToMenu();
        _match = null;
        PageWanted = true;
    }

    private void Fail(TextId note, params object[] args)
    {
        View.Stage = OnlineStage.Failed;
        View.Note = note;
        View.NoteArgs = args;
        View.People = Array.Empty<OnlinePerson>();
        Log.Warn("Online: " + Texts.Format(note, args));
    }

    private void CloseClient()
    {
        if (_client == null) return;
        if (!Reconnecting) _seatToken = 0;
        _client.Disconnect();
        _client.Dispose();
        _client = null;
    }

    private void StopServer()
    {
        _server?.Dispose();
        _server = null;
    }

    public void Dispose()
    {
        _match?.Stop();
        _match = null;
        CloseClient();
        StopServer();
        _searcher?.Dispose();
        _searcher = null;
    }
}
