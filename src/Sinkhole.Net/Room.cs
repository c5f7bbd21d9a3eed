using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Net;

/// <summary>Where a room's messages go: the server sends them to the seat's connection, if it has one.</summary>
public interface IRoomOutbox
{
    /// <summary>Reliable and ordered: the lobby, the match start, the events.</summary>
    void Reliable(Seat seat, ReadOnlySpan<byte> data);
    /// <summary>Newest only: snapshots.</summary>
    void Latest(Seat seat, ReadOnlySpan<byte> data);
}

/// <summary>One person in a room: who they are, their connection while they have one, their sticks and their hole.</summary>
public sealed class Seat
{
    public required string Name;
    public string Skin = "";
    public bool Ready;
    public required ulong Token;
    /// <summary>The connection, or null while the person is away.</summary>
    public object? Peer;
    /// <summary>Room time when the person dropped out (their hole is a bot's until they come back).</summary>
    public double AwaySince = double.NaN;
    public readonly StickQueue Sticks = new();
    public Hole? Hole;
    /// <summary>The first stick used while the clock ran (0 before).</summary>
    public uint LiveSeq;
    /// <summary>Dropped out for longer than the rejoin time: the hole stays a bot's.</summary>
    public bool Gone;
    public bool Connected => Peer != null;
}

public enum RoomPhase { Lobby, Playing, Over }

/// <summary>
/// A room: up to eight people, a lobby until all are ready, then a match in a world of its own stepped at the rules'
/// fixed rate. It tells its people what happens (snapshots of the holes, reliable events) and never takes a score, a
/// width or a position from them: all a person sends that the match reads is their stick.
/// </summary>
public sealed class Room
{
    private readonly IRoomOutbox _out;
    private readonly string? _cityPath;
    private readonly WireWriter _w = new();
    private readonly List<MatchEvent> _log = new();
    private int _sent;
    private double _accumulator;
    private bool _announced;
    private MatchStart? _intro;
    private MatchState? _rules;
    private readonly List<(Unit Unit, Body Body, int Index)> _resting = new();
    private readonly List<double> _stepMs = new();

    public Room(string name, IRoomOutbox outbox, string? cityPath)
    {
        Name = name;
        _out = outbox;
        _cityPath = cityPath;
    }

    public string Name { get; }
    public RoomPhase Phase { get; private set; } = RoomPhase.Lobby;
    public List<Seat> Seats { get; } = new();
    public int GameType { get; private set; }
    public World? World { get; private set; }
    public uint Step { get; private set; }
    /// <summary>Room time in seconds: the server's clock in the lobby, the match's steps while it plays.</summary>
    public double Now { get; private set; }
    /// <summary>Everything that happened in the match so far, in order (what the clients hear).</summary>
    public IReadOnlyList<MatchEvent> EventLog => _log;
    /// <summary>How long each step of the match took to run, in milliseconds.</summary>
    public IReadOnlyList<double> StepMs => _stepMs;
    /// <summary>The standings when the clock ran out (null until then): uniqID, score, kills, deaths, best first.</summary>
    public IReadOnlyList<Standing>? Final { get; private set; }
    /// <summary>Matches this room has finished.</summary>
    public int MatchesPlayed { get; private set; }
    /// <summary>Start matches with this seed (null: a new one each time).</summary>
    public int? Seed { get; init; }
    /// <summary>Start the match as soon as this many people are in and ready (the host may start earlier: all ready).</summary>
    public int PeopleWanted { get; init; } = 1;
    /// <summary>Seconds a dropped person's seat waits for them.</summary>
    public double RejoinSeconds { get; init; } = NetProtocol.RejoinSeconds;

    public bool Full => Seats.Count >= OnlineSeats.MaxPeople;
    public int HostSeat => Math.Max(0, Seats.FindIndex(s => s.Connected));

    public Seat Join(string name, string skin, object peer, Random tokens)
    {
        var seat = new Seat { Name = name, Skin = skin, Peer = peer, Token = (ulong)tokens.NextInt64(1, long.MaxValue) };
        Seats.Add(seat);
        SendWelcome(seat);
        BroadcastRoom();
        return seat;
    }

    /// <summary>A person in the lobby says ready or not, their skin and (the host) the game type.</summary>
    public void Choose(Seat seat, LobbyChoice choice)
    {
        if (Phase != RoomPhase.Lobby) return;
        seat.Ready = choice.Ready;
        seat.Skin = choice.Skin;
        if (Seats.IndexOf(seat) == HostSeat) GameType = choice.GameType;
        BroadcastRoom();
        if (Seats.Count >= PeopleWanted && Seats.All(s => s.Ready && s.Connected)) StartMatch();
    }

    /// <summary>A person's connection closed: in the lobby they leave; in a match their hole goes to a bot for now.</summary>
    public void Leave(Seat seat)
    {
        seat.Peer = null;
        if (Phase != RoomPhase.Playing)
        {
            Seats.Remove(seat);
            BroadcastRoom();
            return;
        }
        seat.AwaySince = Now;
        if (seat.Hole is { } hole)
        {
            World!.MakeCurrent();
            hole.isPlayer = false;
            if (hole.botHole != null)
            {
                hole.botHole.reStart();
                hole.botHole.Enabled = true;
            }
            Record(new MatchEvent(EventKind.SeatHandover, hole.uniqID, 1));
        }
    }

    /// <summary>The seat of a dropped person who presents their token within the rejoin time, or null.</summary>
    public Seat? SeatFor(ulong token) =>
        token == 0 || Phase != RoomPhase.Playing ? null : Seats.FirstOrDefault(s => s.Token == token && !s.Gone);

    /// <summary>Whether this token was a seat of the match now on or just over (a person back too late).</summary>
    public bool HadSeat(ulong token) => token != 0 && Seats.Any(s => s.Token == token);

    /// <summary>A dropped person is back in time: the hole is theirs again, and they hear the match from its start.</summary>
    public void Rejoin(Seat seat, object peer)
    {
        seat.Peer = peer;
        seat.AwaySince = double.NaN;
        seat.Sticks.Reset();
        seat.LiveSeq = 0;
        SendWelcome(seat);
        BroadcastRoom();
        if (seat.Hole is { } hole)
        {
            World!.MakeCurrent();
            if (hole.botHole != null) hole.botHole.Enabled = false;
            hole.isPlayer = true;
            Record(new MatchEvent(EventKind.SeatHandover, hole.uniqID, 0));
        }
        if (_intro != null)
        {
            _intro.Encode(_w);
            _out.Reliable(seat, _w.Span);
            // Everything that happened so far, so the rejoined board adds up to the server's.
            for (int from = 0; from < _sent; from += 4000)
            {
                EventsMessage.Encode(_w, Step, _log, from, Math.Min(4000, _sent - from));
                _out.Reliable(seat, _w.Span);
            }
        }
    }

    private void SendWelcome(Seat seat)
    {
        new Welcome(Seats.IndexOf(seat), seat.Token).Encode(_w);
        _out.Reliable(seat, _w.Span);
    }

    public RoomView View() => new(Name, HostSeat, GameType, Phase == RoomPhase.Playing,
        Seats.Select(s => new SeatView(s.Name, s.Skin, s.Ready, s.Connected)).ToList());

    private void BroadcastRoom()
    {
        View().Encode(_w);
        foreach (var s in Seats) _out.Reliable(s, _w.Span);
    }

    private void StartMatch()
    {
        Phase = RoomPhase.Playing;
        var seed = Seed ?? Random.Shared.Next();
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = seed },
            Ads = false,
            GameType = GameType,
            NamePlayer = true,
            Players = 1,
            CityPath = _cityPath,
        });
        var seats = Seats.ToList();
        world.Set<IStickSource>(new RemoteSticks(k => k >= 0 && k < seats.Count ? seats[k].Sticks : null));
        world.Set(new OnlineSeats(seats.Select(s => new OnlineSeat(s.Name, s.Skin)).ToList()));
        SwallowNews.Of(world).Swallowed += s =>
            Record(new MatchEvent(EventKind.Credit, s.Hole.uniqID, s.Victim?.uniqID ?? -1, s.Amount));
        world.Scenes.LoadNow(GameScenes.Match);
        World = world;
        Step = 0;
        _log.Clear();
        _sent = 0;
        _announced = false;
        _intro = null;
        _rules = null;
        Final = null;
        _stepMs.Clear();
        _resting.Clear();
        foreach (var s in Seats) { s.Sticks.Reset(); s.LiveSeq = 0; s.Hole = null; s.Gone = false; }
        BroadcastRoom();
    }

    /// <summary>Runs the steps the time since the last call adds up to (at most a quarter second's worth).</summary>
    public void Advance(double seconds)
    {
        if (Phase != RoomPhase.Playing) { Now += seconds; return; }
        _accumulator = Math.Min(_accumulator + seconds, 0.25);
        while (_accumulator >= World.TickSeconds && Phase == RoomPhase.Playing)
        {
            _accumulator -= World.TickSeconds;
            StepOnce();
        }
    }

    /// <summary>One step of the match: each person's next stick, the rules, then what happened goes out.</summary>
    public void StepOnce()
    {
        var world = World!;
        Now += World.TickSeconds;
        foreach (var s in Seats)
        {
            s.Sticks.Advance();
            if (!s.Gone && !s.Connected && Now - s.AwaySince > RejoinSeconds) s.Gone = true;
        }
        var clock = Stopwatch.StartNew();
        world.Step(World.TickSeconds);
        _stepMs.Add(clock.Elapsed.TotalMilliseconds);
        Step++;
        _rules ??= MatchState.Of(world);
        if (_rules != null && !_announced && Hole.InstanceArray.Count > 0) Announce(world);
        if (_announced)
        {
            WatchProps();
            foreach (var s in Seats)
                if (s.LiveSeq == 0 && _rules!.isStartGame && s.Connected) s.LiveSeq = s.Sticks.Applied;
        }
        if (_rules is { isGameDone: true } && Final == null) End();
        if (Step % NetProtocol.StepsPerSnapshot == 0 || Phase != RoomPhase.Playing) Flush();
        if (Phase == RoomPhase.Over)
        {
            StandingsMessage.Encode(_w, Final!);
            foreach (var s in Seats) _out.Reliable(s, _w.Span);
        }
    }

    private bool _clockStarted;
    private uint _clockStartStep;

    private void Announce(World world)
    {
        _announced = true;
        _clockStarted = false;
        var yaw = Camera.Main(world)?.Node.EulerAngles.Y ?? 0;
        var holes = new List<HoleIntro>();
        foreach (var h in Hole.InstanceArray)
        {
            int seat = h.remote ? h.player - 1 : -1;
            if (seat >= 0 && seat < Seats.Count) Seats[seat].Hole = h;
            holes.Add(new HoleIntro(h.uniqID, seat, h.nickText?.Value ?? "", Math.Max(0, h.colorIndex), WornSkin(h)));
        }
        // The clients start moving their own holes when the clock is due to start: the countdown's four seconds from now.
        _intro = new MatchStart(GameType, _rules!.gameTime, yaw, Step + NetProtocol.CountdownSteps, holes);
        _intro.Encode(_w);
        foreach (var s in Seats) _out.Reliable(s, _w.Span);
        int i = 0;
        foreach (var u in Unit.list)
        {
            if (u.Node.GetComponent<Body>() is { } b) _resting.Add((u, b, i));
            i++;
        }
    }

    private static string WornSkin(Hole h)
    {
        var parent = MatchState.Of(h.World)?.gameType == 1 ? h.MaTongRenSkinParent : h.HoleSkinParent;
        return parent?.Children.FirstOrDefault(c => c.ActiveSelf)?.Name ?? "";
    }

    /// <summary>A prop that started down a shaft this step is news: each client runs its fall itself.</summary>
    private void WatchProps()
    {
        if (_rules!.isStartGame && !_clockStarted)
        {
            _clockStarted = true;
            _clockStartStep = Step;
            Record(new MatchEvent(EventKind.ClockStart, -1, -1, _rules.gameTime));
        }
        for (int i = _resting.Count - 1; i >= 0; i--)
        {
            var (u, b, index) = _resting[i];
            if (u.IsDestroyed || b.IsDestroyed) { _resting.RemoveAt(i); continue; }
            if (!b.IsFalling || b.Shaft?.Node.GetComponentInParent<Hole>() is not { } shaft) continue;
            _resting.RemoveAt(i);
            Record(new MatchEvent(EventKind.PropFalls, shaft.uniqID, index));
        }
    }

    private void Record(MatchEvent e) => _log.Add(e);

    private void End()
    {
        Final = Standings(Hole.InstanceArray);
        Record(new MatchEvent(EventKind.ClockEnd, -1, -1, 0));
        Phase = RoomPhase.Over;
        MatchesPlayed++;
        var sorted = _stepMs.OrderBy(x => x).ToList();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Room {Name}: the match is over after {Step} steps, {Seats.Count(s => s.Connected)} of {Seats.Count} people on; "
            + $"a step took {sorted[sorted.Count / 2]:F3} ms (median), {sorted[Math.Min(sorted.Count - 1, sorted.Count * 99 / 100)]:F3} ms (p99)."));
    }

    /// <summary>The standings of a list of holes, best first (ties keep registry order), as the results board ranks them.</summary>
    public static List<Standing> Standings(IEnumerable<Hole> holes) =>
        holes.Select(h => new Standing(h.uniqID, h.score, h.kill, h.dead)).OrderByDescending(s => s.Score).ToList();

    /// <summary>Back to the lobby after a match: everyone says ready again for the next one.</summary>
    public void BackToLobby()
    {
        if (Phase != RoomPhase.Over) return;
        Phase = RoomPhase.Lobby;
        Seats.RemoveAll(s => !s.Connected);
        foreach (var s in Seats) { s.Ready = false; s.Hole = null; }
        World = null;
        BroadcastRoom();
    }

    /// <summary>Sends the events not sent yet (reliably, in order) and each connected person's snapshot.</summary>
    private void Flush()
    {
        if (_sent < _log.Count)
        {
            EventsMessage.Encode(_w, Step, _log, _sent, _log.Count - _sent);
            foreach (var s in Seats) if (s.Connected) _out.Reliable(s, _w.Span);
            _sent = _log.Count;
        }
        if (!_announced) return;
        var holes = new List<HoleState>(Hole.InstanceArray.Count);
        foreach (var h in Hole.InstanceArray)
        {
            var p = h.Node.Position;
            holes.Add(new HoleState(h.uniqID, h.isDead, h.isPlayer, p.X, p.Z, h.Width, h.score, h.Node.EulerAngles.Y, h.speed * h.speedSkillFactor));
        }
        float remaining = _clockStarted ? _rules!.gameTime - (Step - _clockStartStep) * World.TickSeconds : _rules!.gameTime;
        foreach (var s in Seats)
        {
            if (!s.Connected) continue;
            new Snapshot(Step, _rules!.isStartGame, remaining, s.Sticks.Applied, s.LiveSeq, holes).Encode(_w);
            _out.Latest(s, _w.Span);
        }
    }
}

/// <summary>A hole's place on the board: registry number, score, kills, deaths.</summary>
public readonly record struct Standing(int UniqID, float Score, int Kill, int Dead);
