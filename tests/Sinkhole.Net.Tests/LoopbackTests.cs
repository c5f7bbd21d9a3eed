using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Net.Tests;

/// <summary>
/// A server and clients on loopback in this process. The rooms step only when a test says so, so a match runs as fast
/// as the machine allows; each wait for the network gives up after a few seconds (a failure, never a hang).
/// </summary>
public sealed class LoopbackTests : IDisposable
{
    private readonly GameServer _server;
    private readonly List<GameClient> _clients = new();

    public LoopbackTests()
    {
        _server = new GameServer(new ServerOptions { Port = 0, LoopbackOnly = true, ManualSteps = true, Seed = 5, PeopleWanted = 2 }).Start();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _server.Dispose();
    }

    private GameClient Client(ClientOptions? o = null, string host = "127.0.0.1", int? port = null)
    {
        var c = new GameClient(o ?? new ClientOptions()).Connect(host, port ?? _server.Port);
        _clients.Add(c);
        return c;
    }

    /// <summary>Lets the packets through until <paramref name="done"/> holds (at most 5 s of the machine's time).</summary>
    private void Until(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 5) Assert.Fail("gave up waiting: " + what);
            _server.Update();
            foreach (var c in _clients) c.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a room's match, each client sending <paramref name="stick"/> every step, the packets let through as it goes.</summary>
    private void Play(Room room, int steps, Func<GameClient, StickReading>? stick = null)
    {
        for (int i = 0; i < steps; i++)
        {
            // A test's steps run faster than a person's 60 a second: send sticks only when the test steers, or the
            // server's flood guard would take the burst for an attack.
            if (stick != null) foreach (var c in _clients) c.Tick(stick(c));
            _server.Update();
            foreach (var c in _clients) c.Poll();
            if (room.Phase == RoomPhase.Playing) room.StepOnce();
        }
    }

    /// <summary>Two people in "Room", both ready: the match is set up and its clock is running.</summary>
    /// <param name="bPort">Where B connects (a relay in front of the server), when not straight to it.</param>
    private (GameClient A, GameClient B, Room Room) Running(int? bPort = null)
    {
        var a = Client(new ClientOptions { Name = "Ann" });
        var b = Client(new ClientOptions { Name = "Bob" }, port: bPort);
        Until(() => a.Status == ClientStatus.InRoom && b.Status == ClientStatus.InRoom, "both seated");
        a.Choose(true);
        b.Choose(true);
        Until(() => _server.RoomNamed("Room") is { Phase: RoomPhase.Playing }, "the match to start");
        var room = _server.RoomNamed("Room")!;
        Play(room, NetProtocol.CountdownSteps + 10);
        Until(() => a.Match != null && b.Match != null, "the match start to arrive");
        return (a, b, room);
    }

    public static TheoryData<string, ClientOptions, Refusal, string> Mismatches => new()
    {
        { "protocol", new ClientOptions { Protocol = NetProtocol.Version + 1 }, Refusal.ProtocolVersion,
            $"it speaks protocol {NetProtocol.Version}, this game {NetProtocol.Version + 1}" },
        { "game version", new ClientOptions { GameVersion = "0.0.0.1" }, Refusal.GameVersion, $"it runs version {NetProtocol.GameVersion}, this game 0.0.0.1" },
        { "city", new ClientOptions { CityPath = "no-such-city.json" }, Refusal.City, "it plays another city" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_client_that_does_not_match_is_refused_with_the_reason(string what, ClientOptions options, Refusal reason, string shown)
    {
        var c = Client(options);
        Until(() => c.Status == ClientStatus.Refused, what + " refusal");
        Assert.Equal(reason, c.Refusal!.Reason);
        Assert.False(string.IsNullOrWhiteSpace(c.Refusal.Detail));
        // What the player reads: the server's numbers came with the words.
        Assert.Equal(shown, NetReasons.Refused(c.Refusal).In(Sinkhole.Game.Lang.Language.English));
        Assert.Empty(_server.Rooms);
    }

    [Fact]
    public void A_full_room_refuses_the_ninth_politely_and_the_eight_stay()
    {
        for (int i = 0; i < OnlineSeats.MaxPeople; i++) Client(new ClientOptions { Name = "P" + i });
        Until(() => _clients.All(c => c.Status == ClientStatus.InRoom), "eight seated");
        var ninth = Client(new ClientOptions { Name = "Late" }, "::1");
        Until(() => ninth.Status == ClientStatus.Refused, "the ninth refused");
        Assert.Equal(Refusal.RoomFull, ninth.Refusal!.Reason);
        Assert.Equal("房间已满（8 人）", NetReasons.Refused(ninth.Refusal).In(Sinkhole.Game.Lang.Language.Chinese));
        Until(() => _clients.Take(8).All(c => c.Room?.Seats.Count == 8), "everyone sees eight seats");
        Assert.Equal(8, _server.RoomNamed("Room")!.Seats.Count(s => s.Connected));
    }

    [Fact]
    public void Names_are_cleaned_before_anyone_sees_them()
    {
        var c = Client(new ClientOptions { Name = "\u0007Ann\r\nwho-has-a-very-long-name" });
        Until(() => c.Room != null, "the room");
        Assert.Equal("Annwho-has-a-ver", c.Room!.Seats[0].Name);
    }

    [Fact]
    public void Malformed_oversized_and_flooding_packets_are_dropped_and_counted_and_the_client_plays_on()
    {
        var (a, _, room) = Running();
        // A peer that says a proper hello, then sends junk.
        var listener = new EventBasedNetListener();
        var rogue = new NetManager(listener) { AutoRecycle = true };
        rogue.Start();
        var hello = new Hello(NetProtocol.Version, NetProtocol.GameVersion, CityHash.Of(null), "Other", "Rogue", "", 0);
        var peer = rogue.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port), hello.Encode());
        Until(() => { rogue.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; }, "the rogue connected");
        peer.Send(new byte[] { 99, 1, 2, 3 }, DeliveryMethod.ReliableOrdered);          // an unknown kind
        peer.Send(new byte[] { (byte)MessageKind.Input, 1, 0 }, DeliveryMethod.ReliableOrdered); // cut short
        peer.Send(new byte[NetProtocol.MaxClientPacket + 1], DeliveryMethod.ReliableOrdered);
        // A score, as a client might try to claim one: there is no such message, so it reads as junk.
        peer.Send(new WireWriter().U8((byte)MessageKind.Snapshot).U32(1).ToArray(), DeliveryMethod.ReliableOrdered);
        for (int i = 0; i < NetProtocol.MaxClientPacketsPerSecond + 40; i++) peer.Send(new byte[] { (byte)MessageKind.Lobby, 0, 0, 0 }, DeliveryMethod.ReliableUnordered);
        Until(() => { rogue.PollEvents(); return _server.Counts.Malformed >= 3 && _server.Counts.Oversized >= 1 && _server.Counts.TooFrequent >= 1; },
            "the junk counted");
        rogue.Stop();
        Play(room, 30, _ => new StickReading(1, 90));
        Assert.Equal(ClientStatus.Playing, a.Status);
        Assert.True(a.Own.Known);
    }

    [Fact]
    public void A_stick_pushed_past_its_end_moves_the_hole_no_faster_than_all_the_way()
    {
        var (a, b, room) = Running();
        var seatA = room.Seats.Single(s => s.Token == a.Token);
        var seatB = room.Seats.Single(s => s.Token == b.Token);
        var holeA = seatA.Hole!;
        var holeB = seatB.Hole!;
        var startA = holeA.Node.Position;
        var startB = holeB.Node.Position;
        // A sends a stick a thousand times too long (straight past the clamp on its own side), B one exactly all the way.
        var rogue = new WireWriter();
        for (int i = 0; i < 60; i++)
        {
            uint seq = a.Seq + 1 + (uint)i;
            rogue.Reset().U8((byte)MessageKind.Input).U32(seq).U8(1).F32(1000f).F32(90f);
            b.Tick(new StickReading(1, 90));
            SendRaw(a, rogue.ToArray());
            // Each step waits for both sticks, so both holes steer in every step.
            Until(() => seatA.Sticks.Newest >= seq && seatB.Sticks.Newest >= b.Seq, $"both sticks: A {seatA.Sticks.Newest} of {seq}, B {seatB.Sticks.Newest} of {b.Seq}");
            room.StepOnce();
        }
        float movedA = Vector2Distance(holeA.Node.Position, startA), movedB = Vector2Distance(holeB.Node.Position, startB);
        Assert.True(movedB > 1, $"B moved {movedB}");
        Assert.True(movedA <= movedB * 1.05f + 0.2f, $"A moved {movedA}, B {movedB}");
    }

    private static float Vector2Distance(System.Numerics.Vector3 p, System.Numerics.Vector3 q) =>
        new System.Numerics.Vector2(p.X - q.X, p.Z - q.Z).Length();

    private static void SendRaw(GameClient c, byte[] data) => c.SendRawForTests(data);

    [Fact]
    public void A_dropped_hole_goes_to_a_bot_and_its_person_takes_it_back_within_the_rejoin_time()
    {
        var (a, b, room) = Running();
        var seat = room.Seats.Single(s => s.Token == b.Token);
        var hole = seat.Hole!;
        Assert.True(hole.isPlayer);
        ulong token = b.Token;
        b.Disconnect();
        Until(() => !seat.Connected, "the drop noticed");
        Assert.False(hole.isPlayer);
        Assert.True(hole.botHole!.Enabled);
        Play(room, 120);
        Until(() => a.Board[hole.uniqID].Bot, "A hears the hole went to a bot");

        var back = Client(new ClientOptions { Name = "Bob", Token = token });
        Until(() => back.Match != null && back.Status == ClientStatus.Playing, "the rejoin");
        Assert.True(hole.isPlayer);
        Assert.False(hole.botHole.Enabled);
        Assert.Equal(hole.uniqID, back.OwnHole);
        Play(room, 30, _ => new StickReading(1, 180));
        Until(() => back.Own.Known, "the rejoined client's own hole");
        // The whole story so far came again: the rejoined board adds up to the server's.
        Play(room, 6);
        Until(() => back.Leaderboard().Select(s => (s.UniqID, s.Score)).SequenceEqual(Room.Standings(room.World!.MakeCurrentAnd(() => Hole.InstanceArray)).Select(s => (s.UniqID, s.Score))),
            "the rejoined board to match");
    }

    [Fact]
    public void A_token_takes_its_seat_over_from_a_connection_that_went_silent_before_the_server_noticed()
    {
        using var link = new LinkEmulator(new IPEndPoint(IPAddress.Loopback, _server.Port), 0, 0, 0, 1);
        var (a, b, room) = Running(link.Port);
        var seat = room.Seats.Single(s => s.Token == b.Token);
        var hole = seat.Hole!;
        ulong token = b.Token;
        // B's link goes dead without a word: the server still counts the old connection as on.
        link.Cut = true;
        _clients.Remove(b);
        b.Dispose();
        Assert.True(seat.Connected);
        var back = Client(new ClientOptions { Name = "Bob", Token = token });
        Until(() => back.Match != null && back.Status == ClientStatus.Playing, "the rejoin over the silent connection");
        Assert.Equal(hole.uniqID, back.OwnHole);
        Assert.True(hole.isPlayer);
        Assert.Equal(1, _server.Counts.Rejoined);
        // A stranger without the token is still turned away from the running match.
        var stranger = Client(new ClientOptions { Name = "Eve" });
        Until(() => stranger.Status == ClientStatus.Refused, "the stranger refused");
        Assert.Equal(Refusal.MatchUnderway, stranger.Refusal!.Reason);
        Assert.Equal(2, room.Seats.Count);
        Play(room, 30, _ => new StickReading(1, 90));
        Until(() => back.Own.Known, "the own hole steered again");
        Assert.NotEqual(ClientStatus.Lost, a.Status);
    }

    [Fact]
    public void A_seat_not_taken_back_in_time_stays_a_bots()
    {
        var (_, b, room) = Running();
        var seat = room.Seats.Single(s => s.Token == b.Token);
        ulong token = b.Token;
        b.Disconnect();
        Until(() => !seat.Connected, "the drop noticed");
        Play(room, (int)(NetProtocol.RejoinSeconds * 60) + 30);
        Assert.True(seat.Gone);
        var late = Client(new ClientOptions { Name = "Bob", Token = token });
        Until(() => late.Status == ClientStatus.Refused, "the late rejoin refused");
        Assert.Equal(Refusal.SeatGone, late.Refusal!.Reason);
        Assert.False(seat.Hole!.isPlayer);
    }

    [Fact]
    public void Every_client_board_adds_up_to_the_server_s_to_the_last_bit()
    {
        var (a, b, room) = Running();
        var steer = new Dictionary<GameClient, float> { [a] = 45, [b] = 225 };
        Play(room, 60 * 20, c => new StickReading(1, steer[c]));
        Play(room, 3);
        var truth = Room.Standings(room.World!.MakeCurrentAnd(() => Hole.InstanceArray));
        Assert.Contains(truth, s => s.Score > 0);
        Until(() => a.Leaderboard().SequenceEqual(truth) && b.Leaderboard().SequenceEqual(truth), "both boards to match");
        Assert.True(a.PropFalls > 0);
    }
}


/// <summary>Finding a server and losing one.</summary>
public sealed class ServerPresenceTests
{
    [Fact]
    public void A_server_answers_the_discovery_question_with_its_rooms()
    {
        using var hosted = HostedServer.Start(new ServerOptions { Port = 0, LoopbackOnly = true, ManualSteps = true });
        using var player = new GameClient(new ClientOptions { Name = "Ann", Room = "Den" }).Connect("127.0.0.1", hosted.Port);
        using var looker = new GameClient();
        FoundServer? found = null;
        looker.ServerFound += f => found = f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (player.Status != ClientStatus.InRoom && clock.Elapsed.TotalSeconds < 5) { player.Poll(); Thread.Sleep(1); }
        // Loopback carries no broadcast: the same question asked of the address gets the same answer.
        looker.Ask(new IPEndPoint(IPAddress.Loopback, hosted.Port));
        while (found == null && clock.Elapsed.TotalSeconds < 5) { looker.Poll(); player.Poll(); Thread.Sleep(1); }
        Assert.NotNull(found);
        Assert.Equal(hosted.Port, found!.Address.Port);
        var room = Assert.Single(found.Rooms);
        Assert.Equal("Den", room.Room);
        Assert.Equal("Ann", Assert.Single(room.Seats).Name);
    }

    [Fact]
    public void A_server_that_goes_away_leaves_its_clients_lost_not_crashed()
    {
        var hosted = HostedServer.Start(new ServerOptions { Port = 0, LoopbackOnly = true, ManualSteps = true });
        using var c = new GameClient().Connect("127.0.0.1", hosted.Port);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (c.Status != ClientStatus.InRoom && clock.Elapsed.TotalSeconds < 5) { c.Poll(); Thread.Sleep(1); }
        Assert.Equal(ClientStatus.InRoom, c.Status);
        hosted.Dispose();
        while (c.Status != ClientStatus.Lost && clock.Elapsed.TotalSeconds < 10) { c.Poll(); Thread.Sleep(1); }
        Assert.Equal(ClientStatus.Lost, c.Status);
        Assert.NotNull(c.LostReason);
        c.Tick(new StickReading(1, 90)); // nothing to send to, nothing thrown
    }
}

internal static class WorldExtensions
{
    public static T MakeCurrentAnd<T>(this World world, Func<T> read)
    {
        world.MakeCurrent();
        return read();
    }
}
