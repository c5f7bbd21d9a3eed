using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;

namespace Sinkhole.Desktop.Tests;

/// <summary>
/// The window's online side with a game world and no window: a host and a guest on loopback play into a match, which
/// the guest's world shows; then the match ends early, by the server going away or by the guest leaving it. Every wait
/// is bounded (a few seconds on loopback).
/// </summary>
public sealed class OnlineMatchDeskTests : IDisposable
{
    private const int GoldBefore = 4321;
    private int _goldInMatch;
    private readonly OnlineDesk _host = new(null, () => ("Ann", "")) { HostPort = 0 };
    private readonly OnlineDesk _guest;
    private readonly World _world;

    public OnlineMatchDeskTests()
    {
        _world = GameBoot.CreateWorld(new GameBootOptions
        {
            Ads = false, NamePlayer = true, Players = 1, Language = Language.English,
            // Today's gift already taken: nothing pays into the purse on its own while the test runs.
            Prefs = p => { SaveKeys.Gold.SetInt(p, GoldBefore); p.SetString("NextRewardTime", "999999999999999999"); },
        });
        _world.Scenes.LoadNow(GameMenu.SceneName);
        _guest = new OnlineDesk(null, () => ("Bob", "")) { World = _world };
    }

    public void Dispose()
    {
        _guest.Dispose();
        _host.Dispose();
    }

    /// <summary>Polls both sides and steps the guest's world until <paramref name="done"/> holds (at most 2000 rounds).</summary>
    private void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            _host.Update();
            _guest.Update();
            _world.Step(World.TickSeconds);
            Thread.Sleep(2);
        }
        Assert.True(done(), "gave up waiting: " + what);
    }

    /// <summary>Both in the room, both ready: the guest's world shows the server's match.</summary>
    private void InTheMatch()
    {
        _host.Host();
        Until(() => _host.View.Stage == OnlineStage.Lobby, "the host's lobby");
        _guest.Join("127.0.0.1:" + _host.View.Address.Split(':')[1]);
        Until(() => _host.View.People.Count == 2 && _guest.View.People.Count == 2, "both in the room");
        _host.Choose(true, 0);
        _guest.Choose(true, 0);
        Until(() => _guest.Match is { Shown: true }, "the match in the guest's world");
        Assert.NotNull(RemoteMatch.Of(_world));
        Assert.Equal(GameScenes.Match, _world.Scenes.Active.Name);
        _goldInMatch = SaveKeys.Gold.GetInt(_world.Prefs);
    }

    private bool OnTheMainMenu() => _world.Scenes.Active.Name == GameMenu.SceneName && RemoteMatch.Of(_world) == null;

    [Fact]
    public void A_server_that_goes_away_mid_match_gives_a_note_and_the_main_menu_and_the_players_purse_is_untouched()
    {
        InTheMatch();
        _host.Leave();
        Until(OnTheMainMenu, "the guest's world back on its main menu");
        Assert.Equal(OnlineStage.Failed, _guest.View.Stage);
        Assert.Equal(TextId.OnlineLost, _guest.View.Note);
        Assert.Null(_guest.Client);
        Assert.Null(_guest.Match);
        // Said once, over the game, in the window's language.
        string? note = _guest.TakeNotice();
        Assert.NotNull(note);
        Assert.StartsWith("The server went away during the match", note);
        Assert.Null(_guest.TakeNotice());
        Assert.True(_guest.PageWanted);
        Assert.Null(_world.Find<IStickSource>());
        Assert.Equal(_goldInMatch, SaveKeys.Gold.GetInt(_world.Prefs));
        Assert.Equal(SaveProblem.None, _world.Prefs.Problem);
        // The main menu works as before: its own match, not the server's.
        Until(() => MainMenu.Instance is { Node.ActiveInHierarchy: true }, "the main menu");
        Assert.Empty(Hole.InstanceArray);
    }

    [Fact]
    public void Leaving_mid_match_with_the_back_key_leaves_the_room_and_the_match_plays_on_without_the_guest()
    {
        InTheMatch();
        int hole = _guest.Client!.OwnHole;
        _world.Input.Tap(Key.Escape);
        Until(OnTheMainMenu, "the guest's world back on its main menu");
        Assert.Equal(OnlineStage.Idle, _guest.View.Stage);
        Assert.Null(_guest.Client);
        Assert.Null(_guest.TakeNotice());
        // The host's room still plays; the guest's hole is a bot's now.
        Until(() => _host.Client!.Board[hole].Bot, "the host to hear the guest's hole go to a bot");
        Assert.Equal(OnlineStage.Playing, _host.View.Stage);
        Assert.Equal(_goldInMatch, SaveKeys.Gold.GetInt(_world.Prefs));
    }
}
