using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Net;

/// <summary>
/// A server's match shown in a world of the game: the same match scene, HUD and results board as offline, with the holes
/// where the client's model says (its own hole predicted and put right, the others drawn a little behind), props started
/// down the shafts the server named, the board and clock the server's. Every step it sends the player's stick, read from
/// the same stick, keys and pad as offline. Driven from the world's own steps; the client is polled by its owner.
/// </summary>
public sealed class ClientMatch : IStickSource
{
    /// <summary>Steps a prop the server started down a shaft may wait for the opening drawn here to reach it.</summary>
    public const int ClaimWaitSteps = 90;

    private readonly World _world;
    private GameClient _client;
    private readonly MatchStart _start;
    private readonly List<Unit?> _units = new();
    private readonly List<(Unit Unit, Hole Hole, int Since)> _waiting = new();
    private readonly HashSet<Unit> _sentDown = new();
    private readonly Vector2[] _firstSeen;
    private readonly bool[] _seen;
    private int _cursor;
    private bool _pastTaken;
    private int _steps;
    private uint _clockStep;
    private bool _hooked;
    private bool _standingsTold;

    public ClientMatch(World world, GameClient client, string? cityPath)
    {
        _world = world;
        _client = client;
        _start = client.Match ?? throw new InvalidOperationException("the server has not started a match");
        Plan = PlanFor(_start, client.OwnHole, cityPath);
        Plan.LeaveAsked = () => LeaveAsked?.Invoke();
        Plan.SecondsToGo = SecondsToGo;
        _firstSeen = new Vector2[_start.Holes.Count];
        _seen = new bool[_start.Holes.Count];
    }

    /// <summary>The match as the server announced it.</summary>
    public MatchStart Start => _start;
    /// <summary>What the world is told of the match.</summary>
    public RemoteMatch Plan { get; }
    /// <summary>The match scene is up and its holes stand where the server has them.</summary>
    public bool Shown { get; private set; }
    /// <summary>The clock ran out and the results board is up.</summary>
    public bool Ended { get; private set; }
    /// <summary>The player asked to leave (the back key during the match, or leaving the results board).</summary>
    public event Action? LeaveAsked;
    /// <summary>Props the server started down a shaft that were started down it here.</summary>
    public int PropsClaimed { get; private set; }

    /// <summary>Props the server had swallowed before this window first showed the match (joined late): removed here at once.</summary>
    public int PropsGoneBefore { get; private set; }
    /// <summary>Props whose opening never reached them here in time, set over it instead.</summary>
    public int PropsPlacedOver { get; private set; }

    /// <summary>How far (in the city's units) another person's or bot's hole has moved here since it was first drawn.</summary>
    public float Moved(int uniqID) =>
        uniqID >= 0 && uniqID < _seen.Length && _seen[uniqID] && uniqID < Hole.InstanceArray.Count
            ? Vector2.Distance(_firstSeen[uniqID], Flat(Hole.InstanceArray[uniqID].Node.Position)) : 0;

    /// <summary>Whether the server has sent this prop down a shaft.</summary>
    public bool SentDown(Unit unit) => _sentDown.Contains(unit);

    /// <summary>The world's view of a match as the server announced it.</summary>
    public static RemoteMatch PlanFor(MatchStart start, int ownHole, string? cityPath) =>
        new(start.GameType, start.GameTime, start.CameraYaw, ownHole,
            start.Holes.OrderBy(h => h.UniqID).Select(h => new RemoteHole(h.UniqID, h.Name, h.ColorIndex, h.Skin, h.Seat >= 0)).ToList(),
            cityPath);

    /// <summary>Loads the match scene on the server's city; from the next step on the match follows the server.</summary>
    public void Begin()
    {
        _world.MakeCurrent();
        _world.Set(Plan);
        _world.Set<IStickSource>(this);
        Hole.MainReset();
        Unit.MainReset();
        _world.Scenes.Load(GameScenes.Match);
        // The menu's buttons and purse stand on the economy hub, which outlives the menu's scene: a match shows neither.
        var hub = UniversalComponents.UniversalComponentsController.Instance;
        hub?.HideMenuButtons();
        hub?.Gold?.HideGoldLabel();
        _world.StepStarting += OnStep;
        _hooked = true;
        Log.Info($"Online: the match starts: {_start.Holes.Count} holes, yours is {Plan.OwnHole}, camera yaw {_start.CameraYaw:0}.");
    }

    /// <summary>
    /// The same match over a new connection (a seat taken back after a drop): the scene, the props and the board stay as
    /// they are; the server tells the story again from its start, and what was already shown here is not shown twice.
    /// </summary>
    public bool Resume(GameClient client)
    {
        if (client.Match is not { } start || client.OwnHole != Plan.OwnHole || start.Holes.Count != _start.Holes.Count) return false;
        _client = client;
        // The events come again from the first, the ones already taken here the same and in the same order: the
        // cursor stays where it was, and the new ones are taken once the story has caught up to it.
        Log.Info($"Online: back in the match with hole {Plan.OwnHole}.");
        return true;
    }

    /// <summary>Stops following the server and takes the world back to its main menu (the player's progress untouched).</summary>
    public void ReturnToMenu()
    {
        Stop();
        _world.MakeCurrent();
        Hole.MainReset();
        Unit.MainReset();
        _world.Scenes.Load(GameMenu.SceneName);
    }

    /// <summary>Lets go of the world: it plays its own matches again.</summary>
    public void Stop()
    {
        if (_hooked) _world.StepStarting -= OnStep;
        _hooked = false;
        if (RemoteMatch.Of(_world) == Plan) _world.Set<RemoteMatch>(null);
        if (_world.Find<IStickSource>() == this) _world.Set<IStickSource>(null);
    }

    /// <summary>
    /// Seconds until the server's clock is due to start: from the step it has reached (the newest snapshot, moved on by
    /// the time since it came) to the step it named at the start. Null before any snapshot; 0 once it has started.
    /// </summary>
    public float? SecondsToGo()
    {
        if (_client.ClockStarted) return 0;
        if (_client.Snapshots.Newest == null) return null;
        double serverStep = _client.Snapshots.RenderStep(_client.Now) + SnapshotBuffer.DelaySteps;
        return (float)Math.Max(0, (_start.Step - serverStep) * World.TickSeconds);
    }

    /// <summary>The holes here do not steer themselves: the stick goes to the server, and the hole goes where it says.</summary>
    public StickReading Read(int player, StickReading live) => default;

    private void OnStep()
    {
        var menu = GameMenu.Instance;
        var holes = Hole.InstanceArray;
        // The scene is loading, or its first frame has not set the holes up yet.
        if (menu == null || menu.IsDestroyed || holes.Count < Plan.Holes.Count || RemoteMatch.Of(_world) != Plan) return;
        _steps++;
        // Over: the board takes the server's last word (its own standings), and nothing more goes out; the client may
        // already be gone, and the results board stays up until the player leaves it.
        if (Ended)
        {
            FollowBoard(holes, menu);
            TellStandings();
            return;
        }
        if (!Shown) TakeUnits();
        if (_world.Input.BackPressed)
        {
            LeaveAsked?.Invoke();
            return;
        }
        _client.Tick(StickReading.Of(menu.joystick));
        PlaceHoles(holes);
        TakeEvents(holes);
        KeepClaimsMoving();
        FollowBoard(holes, menu);
        if (_client.Snapshots.Newest is { Running: true } s && s.Step != _clockStep)
        {
            _clockStep = s.Step;
            menu.FollowClock(s.Clock);
        }
        if (_client.ClockEnded && !Ended)
        {
            Ended = true;
            menu.RefreshLeaderboard();
            menu.gameDone();
            Log.Info("Online: the clock ran out; the results board shows the server's standings.");
        }
    }

    /// <summary>The props in the order the server numbers them: the registry as it stood when the match began.</summary>
    private void TakeUnits()
    {
        _units.Clear();
        foreach (var u in Unit.list) _units.Add(u);
    }

    private void PlaceHoles(List<Hole> holes)
    {
        var snaps = _client.Snapshots;
        if (snaps.Newest is not { } newest) return;
        double at = snaps.RenderStep(_client.Now);
        bool characters = Plan.GameType == 1;
        for (int i = 0; i < holes.Count && i < Plan.Holes.Count; i++)
        {
            var hole = holes[i];
            Vector3 position;
            Quaternion rotation;
            float width;
            if (i == Plan.OwnHole && _client.Own.Known)
            {
                position = _client.Own.Position;
                rotation = _client.Own.Rotation;
                width = WidthIn(newest, i) ?? hole.Width;
            }
            else if (snaps.HoleAt(i, at) is { } drawn)
            {
                position = new Vector3(drawn.Position.X, 0, drawn.Position.Y);
                rotation = MathUtil.Yaw(drawn.Yaw);
                width = drawn.Width;
            }
            else continue;
            var node = hole.Node;
            node.Position = new Vector3(position.X, node.Position.Y, position.Z);
            node.Rotation = rotation;
            var scale = node.LocalScale;
            if (width > 0) node.LocalScale = new Vector3(width, scale.Y, width);
            if (characters && hole.SkinParent is { } skin && width > 0)
                skin.LocalScale = new Vector3(skin.LocalScale.X, width, skin.LocalScale.Z);
            if (!_seen[i])
            {
                _seen[i] = true;
                _firstSeen[i] = Flat(node.Position);
                Shown = true;
            }
        }
    }

    private static float? WidthIn(Snapshot s, int uniqID)
    {
        foreach (var h in s.Holes)
            if (h.UniqID == uniqID) return h.Width;
        return null;
    }

    /// <summary>The server's news since the last step: props down shafts, holes swallowed.</summary>
    private void TakeEvents(List<Hole> holes)
    {
        var events = _client.Events;
        if (!_pastTaken)
        {
            // Where the server stands decides what the story so far is: wait for its first snapshot.
            if (_client.Snapshots.Newest is not { } newest) return;
            _pastTaken = true;
            if (newest.Step > _start.Step) TakePast(events);
        }
        for (; _cursor < events.Count; _cursor++)
        {
            var e = events[_cursor];
            switch (e.Kind)
            {
                case EventKind.PropFalls:
                    if (e.Hole < 0 || e.Hole >= holes.Count || StandingProp(e.Other) is not { } unit) break;
                    holes[e.Hole].Claim(unit);
                    _sentDown.Add(unit);
                    _waiting.Add((unit, holes[e.Hole], _steps));
                    PropsClaimed++;
                    break;
                case EventKind.Credit when e.Other >= 0:
                    if (e.Hole < 0 || e.Hole >= holes.Count || e.Other >= holes.Count) break;
                    var victim = holes[e.Other];
                    if (victim.isDead) break;
                    // The swallow as it looks offline (the dead panel, the wait, the sound); the counters are the server's.
                    victim.deadName = holes[e.Hole].Node.Name;
                    victim.playerDead();
                    break;
            }
        }
    }

    /// <summary>The prop the server numbers <paramref name="index"/>, while it still stands here; null otherwise.</summary>
    private Unit? StandingProp(int index) =>
        index >= 0 && index < _units.Count && _units[index] is { IsDestroyed: false, isEat: false } unit ? unit : null;

    /// <summary>
    /// A window that first shows the match once play has begun (it joined again by address, or came up late) is told the whole story so far:
    /// the props swallowed before it came are simply gone, not sent down every shaft at once, and old swallows of holes
    /// are not played again (the board and the holes' states come from the server as ever).
    /// </summary>
    private void TakePast(IReadOnlyList<MatchEvent> events)
    {
        for (; _cursor < events.Count; _cursor++)
        {
            var e = events[_cursor];
            if (e.Kind != EventKind.PropFalls || StandingProp(e.Other) is not { } unit) continue;
            Unit.list.Remove(unit);
            unit.Node.Destroy();
            PropsGoneBefore++;
        }
        Log.Info($"Online: joined the match late; the {PropsGoneBefore} props swallowed before are gone here.");
    }

    /// <summary>
    /// A prop the server started down a shaft drops here once the opening drawn here lies over it; one the opening has not
    /// reached after <see cref="ClaimWaitSteps"/> is set over the opening, so nothing the server swallowed stays standing.
    /// </summary>
    private void KeepClaimsMoving()
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var (unit, hole, since) = _waiting[i];
            var body = unit.IsDestroyed ? null : unit.Node.GetComponent<Body>();
            if (body == null || body.IsFalling || unit.isEat || unit.Node.Position.Y < -0.5f) { _waiting.RemoveAt(i); continue; }
            if (_steps - since < ClaimWaitSteps) continue;
            _waiting.RemoveAt(i);
            var p = hole.Node.Position;
            unit.Node.Position = new Vector3(p.X, unit.Node.Position.Y, p.Z);
            body.WakeUp();
            PropsPlacedOver++;
        }
    }

    /// <summary>Scores, kills and deaths as the server's events add them up (its own board once the clock has run out).</summary>
    private void FollowBoard(List<Hole> holes, GameMenu menu)
    {
        bool changed = false;
        foreach (var (id, line) in _client.Board)
        {
            if (id < 0 || id >= holes.Count) continue;
            var h = holes[id];
            changed |= h.score != line.Score || h.kill != line.Kill || h.dead != line.Dead;
            h.score = line.Score;
            h.kill = line.Kill;
            h.dead = line.Dead;
        }
        if (_client.ServerStandings is { } final)
            foreach (var s in final)
            {
                if (s.UniqID < 0 || s.UniqID >= holes.Count) continue;
                var h = holes[s.UniqID];
                changed |= h.score != s.Score || h.kill != s.Kill || h.dead != s.Dead;
                h.score = s.Score;
                h.kill = s.Kill;
                h.dead = s.Dead;
            }
        // The board on the screen follows a change at once once the match is over (during it, once a second as offline).
        if (changed && Ended) menu.RefreshLeaderboard();
    }

    /// <summary>Once the server's own board is here: whether the one added up from its events is the same, and how well the own hole was predicted.</summary>
    private void TellStandings()
    {
        if (_standingsTold || _client.ServerStandings is not { } final) return;
        _standingsTold = true;
        bool same = _client.Leaderboard().SequenceEqual(final);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Online: the server's standings {(same ? "are" : "are NOT")} the board added up here; your hole's largest correction was "
            + $"{_client.Own.MaxCorrection:0.00} ({_client.Own.MaxCorrectionShare * 100:0}% of its width); {PropsClaimed} props sent down, "
            + $"{PropsPlacedOver} of them set over their opening."));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
