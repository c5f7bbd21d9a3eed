using System.Diagnostics;
using System.Net;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using Sinkhole.Net;

namespace Sinkhole.Desktop.Tests;

/// <summary>
/// The window's side of a dropped connection: a guest plays a server's match through a relay on loopback whose link is
/// cut mid-match, and either takes its seat back or is told why not. The connection counts as dropped after a second of
/// silence here (five in the game), and every wait gives up after a bounded time.
/// </summary>
public sealed class OnlineRejoinDeskTests : IDisposable
{
    private const int GoldBefore = 4321;
    private readonly World _world;
    private HostedServer? _server;
    private LinkEmulator? _link;
    private OnlineDesk? _guest;
    private int _goldInMatch;

    public OnlineRejoinDeskTests()
    {
        _world = GameBoot.CreateWorld(new GameBootOptions
        {
            Ads = false, NamePlayer = true, Players = 1, Language = Language.English,
            Prefs = p => { SaveKeys.Gold.SetInt(p, GoldBefore); p.SetString("NextRewardTime", "999999999999999999"); },
        });
        _world.Scenes.LoadNow(GameMenu.SceneName);
    }

    public void Dispose()
    {
        _guest?.Dispose();
        _link?.Dispose();
        _server?.Dispose();
    }

    /// <summary>Polls the guest and steps its world until <paramref name="done"/> holds (at most <paramref name="seconds"/>).</summary>
    private void Until(Func<bool> done, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            _guest!.Update();
            _world.Step(World.TickSeconds);
            Thread.Sleep(2);
        }
        Assert.True(done(), "gave up waiting: " + what);
    }

    /// <summary>A server (seats kept <paramref name="seatSeconds"/> after a drop), a relay before it, and the guest in its match.</summary>
    private ClientMatch InTheMatch(double seatSeconds, double reconnectSeconds)
    {
        _server = HostedServer.Start(new ServerOptions { Port = 0, LoopbackOnly = true, DisconnectTimeoutMs = 1000, RejoinSeconds = seatSeconds });
        _link = new LinkEmulator(new IPEndPoint(IPAddress.Loopback, _server.Port), 0, 0, 0, 7);
        _guest = new OnlineDesk(null, () => ("Bob", "")) { World = _world, DisconnectTimeoutMs = 1000, ReconnectSeconds = reconnectSeconds };
        _guest.Join("127.0.0.1:" + _link.Port);
        Until(() => _guest.View.Stage == OnlineStage.Lobby, "the lobby");
        _guest.Choose(true, 0);
        Until(() => _guest.Match is { Shown: true }, "the match in the guest's world");
        _goldInMatch = SaveKeys.Gold.GetInt(_world.Prefs);
        return _guest.Match!;
    }

    private bool InTheMatchScene(ClientMatch m) => _world.Scenes.Active.Name == GameScenes.Match && RemoteMatch.Of(_world) == m.Plan;

    [Fact]
    public void A_link_cut_mid_match_says_reconnecting_and_comes_back_to_the_same_match_and_the_same_hole()
    {
        var match = InTheMatch(seatSeconds: 30, reconnectSeconds: 30);
        int hole = _guest!.Client!.OwnHole;
        Assert.True(hole >= 0);
        _link!.Cut = true;
        Until(() => _guest.Reconnecting, "the drop noticed", 5);
        // The match stays on the screen meanwhile, with a word of what is going on.
        Assert.True(InTheMatchScene(match));
        Assert.StartsWith("Connection lost: reconnecting", _guest.ReconnectingText());
        Assert.True(_guest.View.Stage == OnlineStage.Playing, $"{_guest.View.Stage} {_guest.View.Note} {string.Join(",", _guest!.View.NoteArgs)}");
        // The server hands the hole to a bot for now (it, too, hears nothing for a second).
        var seat = _server!.Server.RoomNamed(OnlineDesk.DefaultRoom)!.Seats[0];
        Until(() => !seat.Connected, "the server to notice the drop", 5);
        _link.Cut = false;
        Until(() => !_guest.Reconnecting, "the seat taken back", 15);
        Assert.Equal(1, _guest.Rejoined);
        Assert.Same(match, _guest.Match);
        Assert.True(InTheMatchScene(match));
        Assert.Equal(hole, _guest.Client!.OwnHole);
        Assert.Null(_guest.ReconnectingText());
        Assert.Null(_guest.TakeNotice());
        // The server steers it by the guest's stick again, and the guest's board hears it.
        Until(() => seat.Connected && _guest.Client.Board.TryGetValue(hole, out var line) && !line.Bot, "the hole the guest's again");
        Until(() => _guest.Client.Own.Known, "the own hole predicted again");
        Assert.Equal(_goldInMatch, SaveKeys.Gold.GetInt(_world.Prefs));
    }

    [Fact]
    public void Leaving_mid_match_and_joining_the_same_room_again_in_time_takes_the_same_hole_back()
    {
        var first = InTheMatch(seatSeconds: 30, reconnectSeconds: 30);
        int hole = _guest!.Client!.OwnHole;
        _world.Input.Tap(Key.Escape);
        Until(() => _guest.Client == null && _world.Scenes.Active.Name == GameMenu.SceneName, "the guest out of the match");
        var seat = _server!.Server.RoomNamed(OnlineDesk.DefaultRoom)!.Seats[0];
        Until(() => !seat.Connected, "the server to hand the hole to a bot", 5);
        var room = _server.Server.RoomNamed(OnlineDesk.DefaultRoom)!;
        Until(() => room.EventLog.Count(e => e.Kind == EventKind.PropFalls) >= 3, "props swallowed while the guest is away", 20);
        _guest.Join("127.0.0.1:" + _link!.Port);
        Until(() => _guest.Match is { Shown: true } m && m != first, "the match shown again");
        Assert.Equal(hole, _guest.Client!.OwnHole);
        Assert.Equal(hole, _guest.Match!.Plan.OwnHole);
        // The story so far: the props swallowed before are gone here at once, not sent down the shafts all together.
        var again = _guest.Match;
        Until(() => again.PropsGoneBefore > 0, "the props swallowed before taken in");
        Assert.True(again.PropsGoneBefore >= 3, $"{again.PropsGoneBefore} props gone");
        Assert.True(again.PropsClaimed <= 1, $"{again.PropsClaimed} props sent down at the rejoin");
        Until(() => seat.Connected && _guest.Client.Board.TryGetValue(hole, out var line) && !line.Bot, "the hole the guest's again");
        Assert.Single(_server.Server.RoomNamed(OnlineDesk.DefaultRoom)!.Seats);
    }

    public static TheoryData<string, double, double, TextId> TooLate => new()
    {
        // The server gave the seat up before the link came back: it says so when the guest tries.
        { "the server's time ran out", 0.3, 30, TextId.OnlineWhySeatGone },
        // The link stays down for longer than the guest will wait.
        { "the guest's time ran out", 30, 2, TextId.OnlineGoneTimeout },
    };

    [Theory]
    [MemberData(nameof(TooLate))]
    public void A_guest_back_too_late_is_told_and_goes_to_the_main_menu(string why, double seatSeconds, double reconnectSeconds, TextId reason)
    {
        var match = InTheMatch(seatSeconds, reconnectSeconds);
        var seat = _server!.Server.RoomNamed(OnlineDesk.DefaultRoom)!.Seats[0];
        _link!.Cut = true;
        Until(() => _guest!.Reconnecting, "the drop noticed", 5);
        if (reason == TextId.OnlineWhySeatGone)
        {
            Until(() => seat.Gone, "the server to give the seat up", 5);
            _link.Cut = false;
        }
        Until(() => _guest!.View.Stage == OnlineStage.Failed, why, 15);
        Assert.False(_guest!.Reconnecting);
        Assert.True(_guest.View.Note == TextId.OnlineRejoinFailed, $"{_guest.View.Note} {string.Join(",", _guest!.View.NoteArgs)}");
        var told = _guest!.View.NoteArgs[0] as TextWith;
        Assert.Equal(reason, told?.Id);
        Assert.StartsWith("Could not get back into the match", _guest.TakeNotice());
        Assert.Null(_guest.Client);
        Until(() => _world.Scenes.Active.Name == GameMenu.SceneName && RemoteMatch.Of(_world) == null, "the main menu");
        Assert.False(InTheMatchScene(match));
        Assert.Equal(_goldInMatch, SaveKeys.Gold.GetInt(_world.Prefs));
    }
}
