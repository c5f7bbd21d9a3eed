using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;

namespace Sinkhole.Net.Tests;

/// <summary>
/// A server's match shown in a world of the game, over loopback: the server's room and the client's world step side by
/// side, a little slower than the server's flood guard allows, so every stick arrives. Each wait gives up after a bounded
/// number of steps (a failure, never a hang).
/// </summary>
public sealed class ClientMatchTests : IDisposable
{
    private readonly GameServer _server;
    private readonly GameClient _client;
    private readonly World _world;
    private readonly Dictionary<int, Dictionary<uint, Vector2>> _serverPath = new();
    private Room? _room;

    public ClientMatchTests()
    {
        _server = new GameServer(new ServerOptions { Port = 0, LoopbackOnly = true, ManualSteps = true, Seed = 11, PeopleWanted = 1 }).Start();
        _client = new GameClient(new ClientOptions { Name = "Ann" }).Connect("127.0.0.1", _server.Port);
        // The window shows English; the server's world speaks its default language. The player last chose characters.
        _world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = 2 }, Ads = false, NamePlayer = true, Players = 1, Language = Language.English, GameType = 1,
        });
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>One step of both: the server's room, the packets both ways, the client's world.</summary>
    private void Step()
    {
        if (_room is { Phase: RoomPhase.Playing } room)
        {
            room.StepOnce();
            room.World!.MakeCurrent();
            foreach (var h in Hole.InstanceArray)
            {
                if (!_serverPath.TryGetValue(h.uniqID, out var path)) _serverPath[h.uniqID] = path = new();
                path[room.Step] = new Vector2(h.Node.Position.X, h.Node.Position.Z);
            }
        }
        _server.Update();
        _client.Poll();
        _world.Step(World.TickSeconds);
        // About 115 steps a second: under the 120 packets a second the server takes from one client.
        Thread.Sleep(8);
    }

    private void Until(Func<bool> done, int steps, string what)
    {
        for (int i = 0; i < steps && !done(); i++) Step();
        Assert.True(done(), "gave up waiting: " + what);
    }

    /// <summary>Seated, ready, the match started on the server and shown here.</summary>
    private ClientMatch Shown(int gameType = 0, int lateSteps = 0)
    {
        var wait = Stopwatch.StartNew();
        while (_client.Status != ClientStatus.InRoom && wait.Elapsed.TotalSeconds < 5) { _server.Update(); _client.Poll(); Thread.Sleep(1); }
        Assert.Equal(ClientStatus.InRoom, _client.Status);
        _client.Choose(true, gameType);
        Until(() => _server.RoomNamed("Room") is { Phase: RoomPhase.Playing }, 500, "the match to start");
        _room = _server.RoomNamed("Room");
        Until(() => _client.Match != null, 500, "the match start to arrive");
        // A slow machine: the scene comes up a while after the server's countdown began.
        for (int i = 0; i < lateSteps; i++) Step();
        var match = new ClientMatch(_world, _client, null);
        match.Begin();
        Until(() => match.Shown, 200, "the match scene with the server's holes");
        return match;
    }

    [Fact]
    public void The_window_sets_up_the_servers_holes_and_draws_each_where_the_server_had_it_a_moment_ago()
    {
        var match = Shown();
        _world.MakeCurrent();
        var intro = _client.Match!.Holes;
        var holes = Hole.InstanceArray;
        Assert.Equal(intro.Count, holes.Count);
        for (int i = 0; i < holes.Count; i++)
        {
            // A person's name as the lobby has it; a bot's number as this window's language names bots.
            string number = new string(intro[i].Name.Reverse().TakeWhile(char.IsAsciiDigit).Reverse().ToArray());
            Assert.Equal(intro[i].Seat >= 0 ? intro[i].Name : Texts.Get(TextId.BotName, Language.English).Replace("{0}", number),
                holes[i].nickText!.Value);
            Assert.Equal(intro[i].ColorIndex, holes[i].colorIndex);
            Assert.False(holes[i].botHole!.Enabled);
            // A hole battle on the server, whatever this player last played here (the saved type is characters).
            Assert.Equal([intro[i].Skin], holes[i].HoleSkinParent!.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
            Assert.DoesNotContain(holes[i].MaTongRenSkinParent!.Children, c => c.ActiveSelf);
        }
        // Only this window's own hole is the player's, and the view stands as the server's camera does.
        Assert.Equal([_client.OwnHole], holes.Where(h => h.isPlayer).Select(h => h.uniqID));
        Assert.Equal(_client.Match.CameraYaw, Camera.Main(_world)!.Node.EulerAngles.Y, 0.01f);

        // Into play: the bots move on the server, and here they follow its path.
        Until(() => _client.ClockStarted, NetProtocol.CountdownSteps + 200, "the clock to start");
        for (int i = 0; i < 120; i++) Step();
        _world.MakeCurrent();
        uint newest = _client.Snapshots.Newest!.Step;
        int moved = 0;
        foreach (var h in Hole.InstanceArray.Where(h => h.uniqID != _client.OwnHole))
        {
            var here = new Vector2(h.Node.Position.X, h.Node.Position.Z);
            var path = _serverPath[h.uniqID];
            float nearest = Enumerable.Range(0, 16).Select(k => newest - (uint)k).Where(path.ContainsKey)
                .Min(s => Vector2.Distance(path[s], here));
            Assert.True(nearest < 0.3f, $"hole {h.uniqID} is {nearest:0.00} from where the server had it lately");
            if (match.Moved(h.uniqID) > 1) moved++;
        }
        Assert.True(moved > 0, "no other hole moved");
    }

    [Fact]
    public void The_players_stick_steers_the_own_hole_here_and_on_the_server_alike()
    {
        Shown();
        Until(() => _client.ClockStarted, NetProtocol.CountdownSteps + 200, "the clock to start");
        _world.MakeCurrent();
        var own = Hole.InstanceArray[_client.OwnHole];
        var start = own.Node.Position;
        // The keys push the stick straight right on the screen.
        _world.Input.Stick = new Vector2(1, 0);
        for (int i = 0; i < 90; i++) Step();
        _world.Input.Stick = Vector2.Zero;
        for (int i = 0; i < 30; i++) Step();
        _world.MakeCurrent();
        var here = own.Node.Position;
        Assert.True(Vector3.Distance(start, here) > 5, $"the own hole moved only {Vector3.Distance(start, here):0.00}");
        _room!.World!.MakeCurrent();
        var there = _room.Seats[0].Hole!.Node.Position;
        Assert.True(Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(there.X, there.Z)) < 0.5f * own.Width,
            $"here {here}, on the server {there}");
        // No snapshot had to pull the predicted hole far.
        Assert.InRange(_client.Own.MaxCorrectionShare, 0f, 0.5f);
    }

    [Fact]
    public void Props_drop_here_where_the_server_swallowed_them_and_nowhere_else_and_the_board_is_the_servers()
    {
        var match = Shown();
        Until(() => _client.ClockStarted, NetProtocol.CountdownSteps + 200, "the clock to start");
        // A prop set right under this window's own hole here (on the server it lies where it always did, far from any
        // hole): the opening here may lie over it, but only the server sends props down.
        _world.MakeCurrent();
        var own = Hole.InstanceArray[_client.OwnHole];
        var lure = Unit.list.Where(u => u.FitsOpening(0.3f * own.Width))
            .OrderByDescending(u => Hole.InstanceArray.Min(h => Vector3.Distance(h.Node.Position, u.Node.Position))).First();
        lure.Node.Position = new Vector3(own.Node.Position.X, lure.Node.Position.Y, own.Node.Position.Z);
        lure.Node.GetComponent<Body>()!.WakeUp();
        Until(() => _client.PropFalls >= 5, 1500, "props to fall on the server");
        // Time for the openings drawn here (a little behind) to reach them, or for the wait to run out.
        for (int i = 0; i < ClientMatch.ClaimWaitSteps + 30; i++) Step();
        _world.MakeCurrent();
        Assert.True(match.PropsClaimed >= 5);
        // The server's numbering of props is this window's: a prop it sent down lay where the opening drawn here passed,
        // so almost none had to be set over its opening.
        Assert.True(match.PropsPlacedOver <= match.PropsClaimed / 10, $"{match.PropsPlacedOver} of {match.PropsClaimed} set over their opening");
        // No prop went down here that the server did not send down.
        var units = _world.FindAllObjectsOfType<Unit>();
        Assert.DoesNotContain(units, u => (u.isEat || u.Node.Position.Y < -0.5f || u.Node.GetComponent<Body>() is { IsFalling: true })
            && !match.SentDown(u));
        Assert.False(match.SentDown(lure));
        Assert.True(lure.Node.Position.Y > -0.5f && !lure.isEat, $"the prop under the own hole went down here: {lure.Node.Position}");
        // Every prop the server swallowed long enough ago is down here too.
        var standing = units.Where(u => match.SentDown(u) && !u.isEat && u.Node.Position.Y > -0.5f
            && u.Node.GetComponent<Body>() is { IsFalling: false }).ToList();
        Assert.True(standing.Count <= 2, $"{standing.Count} props the server swallowed still stand here");

        // The board: with everything the server sent arrived, every hole's score here is the server's, to the last bit.
        Until(() => _room!.Step % NetProtocol.StepsPerSnapshot == 0, 5, "a step that sends");
        Settle();
        _room!.World!.MakeCurrent();
        var serverScores = Hole.InstanceArray.ToDictionary(h => h.uniqID, h => (h.score, h.kill, h.dead));
        _world.MakeCurrent();
        Assert.All(Hole.InstanceArray, h => Assert.Equal(serverScores[h.uniqID], (h.score, h.kill, h.dead)));
        Assert.Contains(Hole.InstanceArray, h => h.score > 0);
    }

    /// <summary>The server stands still while what it sent arrives and the client's world takes it in.</summary>
    private void Settle()
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < 300)
        {
            _server.Update();
            _client.Poll();
            _world.Step(World.TickSeconds);
            Thread.Sleep(8);
        }
    }

    [Fact]
    public void In_a_character_battle_every_hole_wears_the_character_the_server_gave_it_and_stands_as_tall_as_it_is_wide()
    {
        // The player last played a hole battle here; the host picked characters.
        SaveKeys.GameType.SetInt(_world.Prefs, 0);
        Shown(gameType: 1);
        Until(() => _client.ClockStarted, NetProtocol.CountdownSteps + 200, "the clock to start");
        for (int i = 0; i < 60; i++) Step();
        _world.MakeCurrent();
        Assert.Equal(1, MatchState.Of(_world)!.gameType);
        foreach (var h in Hole.InstanceArray)
        {
            var worn = h.MaTongRenSkinParent!.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
            Assert.Equal([_client.Match!.Holes[h.uniqID].Skin], worn);
            Assert.DoesNotContain(h.HoleSkinParent!.Children, c => c.ActiveSelf);
            Assert.Equal(h.Width, h.SkinParent!.LocalScale.Y, 3);
        }
    }

    [Fact]
    public void A_window_that_comes_up_late_counts_down_to_the_servers_start_not_four_seconds_from_its_own()
    {
        Shown(lateSteps: 90);
        var menu = GameMenu.Instance!;
        Assert.False(menu.isStartGame);
        Until(() => _client.ClockStarted, NetProtocol.CountdownSteps + 200, "the clock to start");
        // The server's "go" reaches this window with a snapshot's wait at most; the countdown here ends with it.
        Until(() => menu.isStartGame, 12, "the countdown here to end");
    }

    [Fact]
    public void The_online_results_board_offers_the_way_back_to_the_room_in_either_language_and_its_button_takes_it()
    {
        var match = Shown();
        int left = 0;
        match.LeaveAsked += () => left++;
        Until(() => _client.ClockStarted, 600, "the server's clock to start");
        // A short match: the server's clock runs out a moment from now.
        _room!.World!.MakeCurrent();
        MatchState.Of(_room.World)!.gameTime = 0.5f;
        Until(() => match.Ended, 600, "the server's clock to run out");
        Step();
        _world.MakeCurrent();
        var board = BoardMenu.Instance!;
        Assert.True(board.Node.ActiveSelf);
        Assert.True(board.replayButton!.ActiveSelf);
        var caption = board.replayButton.GetComponentInChildren<Text>(true)!;
        Assert.Equal("Back to room", caption.Value);
        Texts.Use(_world, Language.Chinese);
        Step();
        Assert.Equal("返回房间", caption.Value);
        Assert.Equal(0, left);
        GameMenu.Instance!.OnClick();
        Assert.Equal(1, left);
    }

    [Fact]
    public void Leaving_lets_go_of_the_world_and_it_goes_back_to_its_menu()
    {
        var match = Shown();
        match.ReturnToMenu();
        for (int i = 0; i < 5; i++) Step();
        Assert.Null(RemoteMatch.Of(_world));
        Assert.Null(_world.Find<IStickSource>());
        Assert.Equal(GameMenu.SceneName, _world.Scenes.Active.Name);
        _world.MakeCurrent();
        // A match started from the menu now is the player's own again.
        Assert.Empty(Hole.InstanceArray);
    }
}
