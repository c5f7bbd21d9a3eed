using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// The rules of the match being played, as the arena reads them: is it running, the game type, the clock, the city's
/// total, how many people play, the score factor, the players' sticks and the spawn points. The match controller owns
/// one for each load of the game scene and hands it to its world. The holes tell it what happens to them (a credit, a
/// swallow, the respawn wait) and whoever shows it listens: the arena writes no UI.
/// </summary>
public sealed class MatchState
{
    /// <summary>True from the end of the countdown until the clock runs out.</summary>
    public bool isStartGame;
    /// <summary>True once the clock has run out.</summary>
    public bool isGameDone;
    /// <summary>0 hole battle, 1 character battle, 2 solo clear.</summary>
    public int gameType;
    /// <summary>Seconds the match lasts.</summary>
    public float gameTime = 120f;
    /// <summary>Score per unit of a prop's volume and its own factor.</summary>
    public float eatFactor = 0.225f;
    /// <summary>What the whole city is worth (solo clear only; 0 otherwise): the base of the percent.</summary>
    public float sumUnitScore;
    /// <summary>People playing: 2 only in a battle with the "Players" switch at 2.</summary>
    public int playerCount = 1;
    /// <summary>Player 1's steering stick (and everyone's with one player).</summary>
    public VirtualJoystick? joystick;
    /// <summary>Player 2's steering stick (unused with one player).</summary>
    public VirtualJoystick? joystick2;
    /// <summary>Where holes start; a bot with nothing to hunt roams from the first.</summary>
    public Node[] spawnPointTransformArray = Array.Empty<Node>();

    /// <summary>
    /// The match's own random numbers, seeded when the match is set up (<see cref="TakeSeed"/>); until then a fixed seed,
    /// so a rule that draws early still repeats.
    /// </summary>
    public MatchDice Dice { get; private set; } = new(0);

    /// <summary>Seeds the match's own random numbers: the one place a match takes its seed.</summary>
    public void TakeSeed(int seed) => Dice = new MatchDice(seed);

    /// <summary>The dice of the match in that world; a world without a match draws from a fixed seed.</summary>
    public static MatchDice DiceOf(World world)
    {
        if (Of(world) is { } match) return match.Dice;
        // A world without a match (development scenes, test arenas) keeps dice of its own, so its draws move on rather
        // than repeating the first one.
        if (world.Find<MatchDice>() is { } own) return own;
        own = new MatchDice(0);
        world.Set(own);
        return own;
    }

    /// <summary>The stick that steers the given player's hole (player 2's own; everyone else the first).</summary>
    public VirtualJoystick? JoystickFor(int player) => player == 2 ? joystick2 : joystick;

    /// <summary>What the given player's hole steers by in this step: its stick, unless the world has a stick source.</summary>
    public StickReading StickFor(World world, int player)
    {
        var live = StickReading.Of(JoystickFor(player));
        return world.Find<IStickSource>() is { } source ? source.Read(player, live) : live;
    }

    /// <summary>A hole took a credit: its score and percent are already up to date.</summary>
    public event Action<Hole>? Scored;
    /// <summary>A hole was swallowed: its killer is credited and its counters moved; the respawn wait follows.</summary>
    public event Action<Hole>? HoleSwallowed;
    /// <summary>A swallowed hole's five-second wait begins.</summary>
    public event Action<Hole>? RespawnWaitBegan;
    /// <summary>Whole seconds left of a hole's respawn wait, once a second from 5 down to 1.</summary>
    public event Action<Hole, int>? RespawnCountdown;
    /// <summary>A swallowed hole's wait is over and it plays on.</summary>
    public event Action<Hole>? RespawnWaitEnded;

    public void ReportScored(Hole hole) => Scored?.Invoke(hole);
    public void ReportHoleSwallowed(Hole hole) => HoleSwallowed?.Invoke(hole);
    public void ReportRespawnWaitBegan(Hole hole) => RespawnWaitBegan?.Invoke(hole);
    public void ReportRespawnCountdown(Hole hole, int seconds) => RespawnCountdown?.Invoke(hole, seconds);
    public void ReportRespawnWaitEnded(Hole hole) => RespawnWaitEnded?.Invoke(hole);

    // Each world has the rules of its own match: several worlds may run at once (tests, the simulator).
    /// <summary>The rules of the match in that world, or null when no match has been set up there.</summary>
    public static MatchState? Of(World world) => world.Find<MatchState>();

    /// <summary>Makes these the rules of the match in that world (a reload's new match takes over from the last).</summary>
    public void Attach(World world) => world.Set(this);
}
