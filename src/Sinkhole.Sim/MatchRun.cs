using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;

namespace Sinkhole.Sim;

/// <summary>Ways to spoil a match's arena on purpose, to show that the match's own checks catch it.</summary>
internal enum MatchBreak
{
    None,
    /// <summary>The plain ground holds nothing in a strip across the city (50 &lt; x &lt; 60).</summary>
    GroundStrip,
    /// <summary>Whichever opening a prop drops into, the hole first in the registry is credited with it.</summary>
    CreditToFirst,
    /// <summary>A credit leaves the hole's score as it was (the hole still grows).</summary>
    EatAddsNothing,
    /// <summary>A swallowed hole's wait to live again is cut off: it stays dead.</summary>
    NoRespawn,
}

/// <summary>
/// The frame times a host hands the world: a fixed frame rate, or with a jitter seed an uneven sequence around it
/// (frames from a fifth to two and a half times the even length, now and then a stall of up to 0.3 s), as a busy
/// machine gives. The world runs its rules in whole steps whatever the frames are.
/// </summary>
internal sealed class HostFrames
{
    private readonly float _frame;
    private readonly Random? _jitter;

    public HostFrames(float framesPerSecond = 60, int? jitterSeed = null)
    {
        if (!(framesPerSecond > 0) || !float.IsFinite(framesPerSecond)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        _frame = 1f / framesPerSecond;
        _jitter = jitterSeed is { } s ? new Random(s) : null;
    }

    public float Next()
    {
        if (_jitter == null) return _frame;
        if (_jitter.Next(50) == 0) return 0.05f + _jitter.NextSingle() * 0.25f;
        return _frame * (0.2f + _jitter.NextSingle() * 2.3f);
    }
}

/// <summary>One headless match with the real scene data; the host's frames (60 a second unless told) run the world's steps.</summary>
internal static class MatchRun
{
    public sealed record HoleResult(int UniqID, bool IsPlayer, float Width, float Score, int Kill, int Dead, float Percent, int Player = 0);

    public sealed record Result(
        int Type, int Seed, float GameTime, long Frames, double WallMs, int UnitsStart, int UnitsSwallowed,
        int FellThroughGround, int FloatingOverOpening, int Kills, IReadOnlyList<HoleResult> Holes, IReadOnlyList<string> Errors)
    {
        /// <summary>What became of the props that started to fall down a shaft.</summary>
        public DropCounts Drops { get; init; }
        /// <summary>What the credit checks found (the standings' scores against the books, respawns on time).</summary>
        public CreditCounts Credit { get; init; }
        /// <summary>The match did not end by its clock before the frame limit.</summary>
        public bool HitGuard { get; init; }
        /// <summary>People on the screen (1 or 2); with 2 each hole's line names its player.</summary>
        public int Players { get; init; } = 1;
        /// <summary>The player's range, speed and time levels as the match read them.</summary>
        public int[] Skills { get; init; } = [0, 0, 0];
        /// <summary>The name over the player's hole and the skin it wears ("" when none).</summary>
        public string PlayerName { get; init; } = "";
        public string PlayerSkin { get; init; } = "";
        /// <summary>The standings every half second of play, when asked for.</summary>
        public IReadOnlyList<TimelinePoint>? Timeline { get; init; }
        /// <summary>With the timeline: the spawn point the player's hole started from.</summary>
        public int PlayerSpawn { get; init; } = -1;
        /// <summary>Which physics moved the props.</summary>
        public PhysicsKind Physics { get; init; }
        /// <summary>Props in a shaft whose middle got out of its opening sideways below the ground.</summary>
        public int EscapedShaft { get; init; }
        /// <summary>Props that fit an opening and lay over it for more than two seconds without going down.</summary>
        public int StuckOverOpening { get; init; }
    }

    /// <summary>What a balance run adds to a match: a timeline of the standings, and who stands in for the person.</summary>
    public sealed record Extras
    {
        public bool Timeline { get; init; }
        /// <summary>A person-like player of this skill steers the player's hole (none: the match's own choice).</summary>
        public PersonSkill? Person { get; init; }
        /// <summary>The Bots setting for the match: lively bots notice the other holes (false: classic, the rules as written).</summary>
        public bool LivelyBots { get; init; }
    }

    public const float Frame = 1f / 60f;

    /// <summary>
    /// Plays one whole match of <paramref name="type"/> and reports how it went. With <paramref name="prefsPath"/> the
    /// match uses the player's saved state from that file (skills, skins), read through the game's own preference store
    /// from a private copy, so the player's file is never changed.
    /// </summary>
    public static Result Play(int type, int seed, bool autopilot, string? cityPath = null, MatchBreak broken = MatchBreak.None,
        bool newcomer = false, string? prefsPath = null, int players = 1, HostFrames? frames = null, Extras? extras = null,
        string? recordPath = null, PhysicsKind physics = PhysicsKind.Classic)
    {
        using var copy = prefsPath == null ? null : PrefsCopy.Of(prefsPath);
        var world = CreateWorld(type, seed, autopilot, cityPath, out var sw, broken, newcomer, copy?.Path, players, physics);
        if (extras?.LivelyBots == true) SaveKeys.Bots.SetInt(world.Prefs, 1);
        if (extras?.Person is { } skill)
            world.Scenes.Active.Create("Person").AddComponent(new PlayerPerson { skill = skill, seed = seed });
        if (recordPath != null) world.Set(new MatchRecorder { Finished = r => WriteRecording(recordPath, r) });
        try
        {
            return Play(world, type, seed, sw, frames ?? new HostFrames(), extras?.Timeline == true) with
            {
                Players = GameMenu.Instance?.playerCount ?? 1, Physics = physics,
            };
        }
        // The match is over: its world goes, and with it the physics' own memory.
        finally { world.Shutdown(); }
    }

    /// <summary>Writes a recording whole or not at all: into a file beside the target, then moved over it.</summary>
    internal static void WriteRecording(string path, MatchRecording recording)
    {
        string full = System.IO.Path.GetFullPath(path);
        string temp = full + ".part";
        File.WriteAllBytes(temp, recording.ToBytes());
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>One match to play: its game type and seed.</summary>
    public readonly record struct Plan(int Type, int Seed);

    /// <summary>
    /// Plays <paramref name="plans"/> on <paramref name="threads"/> threads at once, each match in a world of its own on
    /// the thread that plays it. <paramref name="emit"/> is given each result in the plans' order, as soon as it and
    /// every one before it are done; the results come back in that order. A match that fails ends the run with its
    /// exception once the others have stopped.
    /// </summary>
    public static List<Result> PlayAtOnce(IReadOnlyList<Plan> plans, int threads, Func<Plan, Result> play, Action<Result>? emit = null)
    {
        var results = new Result?[plans.Count];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        int next = -1, emitted = 0;
        var gate = new object();
        void Work()
        {
            int i;
            while (failures.IsEmpty && (i = Interlocked.Increment(ref next)) < plans.Count)
            {
                try { results[i] = play(plans[i]); }
                catch (Exception e) { failures.Enqueue(e); return; }
                lock (gate)
                {
                    while (emitted < results.Length && results[emitted] is { } done)
                    {
                        emit?.Invoke(done);
                        emitted++;
                    }
                }
            }
        }
        var workers = Enumerable.Range(0, Math.Clamp(threads, 1, Math.Max(1, plans.Count)))
            .Select(n => new Thread(Work) { Name = "match-" + n, IsBackground = true }).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        if (failures.TryDequeue(out var failure)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return results.Select(r => r!).ToList();
    }

    /// <summary>A world with the match scene loaded (holes come at the end of the countdown); nothing stepped yet.</summary>
    public static World CreateWorld(int type, int seed, bool autopilot, string? cityPath, out Stopwatch sw,
        MatchBreak broken = MatchBreak.None, bool newcomer = false, string? prefsFile = null, int players = 1,
        PhysicsKind physics = PhysicsKind.Classic)
    {
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = seed, PrefsPath = prefsFile },
            Ads = false,
            GameType = type,
            NamePlayer = true,
            Players = players, // the command line decides, whatever a given preference file says
            Autopilot = autopilot,
            Newcomer = newcomer,
            CityPath = cityPath,
            Physics = physics,
        });
        sw = Stopwatch.StartNew();
        world.Scenes.LoadNow(GameScenes.Match);
        switch (broken)
        {
            case MatchBreak.GroundStrip: BreakGround(world); break;
            case MatchBreak.CreditToFirst: BreakClaims(world); break;
            case MatchBreak.EatAddsNothing: SwallowNews.Of(world).Swallowed += s => s.Hole.score = s.ScoreBefore; break;
            // The swallow is reported once the victim's wait has started; stopping its routines ends that wait.
            case MatchBreak.NoRespawn: SwallowNews.Of(world).Swallowed += s => s.Victim?.StopAllRoutines(); break;
        }
        return world;
    }

    /// <summary>Every hole comes with a <see cref="ClaimForFirstHole"/> after its own claim on what enters its opening.</summary>
    private static void BreakClaims(World world)
    {
        var menu = world.FindObjectsOfType<GameMenu>().Single();
        menu.holeTemplate = new Prefab("hole", () =>
        {
            var hole = HoleTemplate.Build();
            hole.AddComponent(new ClaimForFirstHole());
            return hole;
        });
    }

    /// <summary>Hands every prop that a hole's opening claims to the hole first in the registry instead.</summary>
    private sealed class ClaimForFirstHole : Component
    {
        // Contacts reach a node's components in the order they were added, so this comes after the hole's own claim.
        public override void OnTriggerEnter(Collider other)
        {
            if (other.Node.GetComponent<Unit>() is { eatHoleUniqID: >= 0 } unit) unit.eatHoleUniqID = 0;
        }
    }

    /// <summary>The floor (the plain ground and the holes' surfaces) holds nothing for 50 &lt; x &lt; 60, across the city.</summary>
    private static void BreakGround(World world)
    {
        var gap = new FloorGap(new Vector2(50, float.NegativeInfinity), new Vector2(60, float.PositiveInfinity));
        world.Scenes.Active.Find("ground")!.GetComponent<GroundPlane>()!.Gap = gap;
        var menu = world.FindObjectsOfType<GameMenu>().Single();
        menu.holeTemplate = new Prefab("hole", () =>
        {
            var hole = HoleTemplate.Build();
            hole.GetComponentInChildren<PerforatedSurface>()!.Gap = gap;
            return hole;
        });
    }

    /// <summary>
    /// Plays one whole match on a world made by <see cref="CreateWorld"/>, handing it the host's frames. What the match
    /// reports is taken step by step (the watches look after every step, the standings at the step the clock ran out), so
    /// the line is the same at any frame rate.
    /// </summary>
    private static Result Play(World world, int type, int seed, Stopwatch sw, HostFrames host, bool timeline = false)
    {
        long frames = 0;
        // The first step builds the city's props; the watches start from them.
        while (world.Time.FrameCount == 0) { world.Advance(host.Next()); frames++; }
        var allUnits = Unit.list.ToList();
        int unitsStart = allUnits.Count;
        var watch = new ArenaWatch();
        var drops = new DropWatch(allUnits);
        using var credits = new CreditWatch(world, allUnits);
        using var line = timeline ? new MatchTimeline(world) : null;
        Result? standing = null;
        DropCounts? settled = null;
        long steps = 0;
        void AfterStep()
        {
            steps++;
            if (standing == null && steps % 6 == 0) watch.Look();
            drops.Look();
            credits.Look(world.Time.TimeExact);
            if (standing == null) line?.Look();
            if (standing == null && GameMenu.Instance is { isGameDone: true })
                standing = Standing(world, type, seed, allUnits, watch, frames) with { Credit = credits.Judge(type, drops) };
            // Props still falling when the clock ran out are followed until they are credited or gone.
            if (standing != null && settled == null && drops.InFlight == 0) settled = drops.Counts();
        }
        world.FrameEnded += AfterStep;
        try
        {
            // The match ends by its clock; give it the longest possible length plus the countdown and some slack.
            const double limit = 122 + 4 * 20 + 30;
            while (standing == null && world.Time.TimeExact < limit) { world.Advance(host.Next()); frames++; }
            standing ??= Standing(world, type, seed, allUnits, watch, frames) with { HitGuard = true, Credit = credits.Judge(type, drops) };
            double settleUntil = world.Time.TimeExact + 6;
            while (settled == null && world.Time.TimeExact < settleUntil) world.Advance(host.Next());
        }
        finally { world.FrameEnded -= AfterStep; }
        sw.Stop();
        return standing with
        {
            // The arena's watch stopped looking when the clock ran out: the standings carry its counts.
            WallMs = sw.Elapsed.TotalMilliseconds, Drops = settled ?? drops.Counts(),
            Errors = world.Errors.ToList(),
            // Holes swallowed near the end are timed until the props stop falling.
            Credit = standing.Credit with { LateRespawns = credits.LateRespawns },
            Timeline = line?.Points.ToList(), PlayerSpawn = line?.PlayerSpawn ?? -1,
        };
    }

    /// <summary>The match's standings as the clock ran out (or as the frame limit stopped it).</summary>
    private static Result Standing(World world, int type, int seed, List<Unit> allUnits, ArenaWatch watch, long frames)
    {
        var m = GameMenu.Instance;
        var holes = Hole.InstanceArray.Select(h => new HoleResult(h.uniqID, h.isPlayer, MathF.Round(h.Node.LocalScale.X, 3),
            MathF.Round(h.score, 3), h.kill, h.dead, MathF.Round(h.percent, 2), h.isPlayer ? Math.Max(1, h.player) : 0)).ToList();
        int swallowed = allUnits.Count(u => u.isEat);
        var player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
        return new Result(type, seed, m?.gameTime ?? 0, frames, 0, allUnits.Count, swallowed,
            watch.FellThroughGround, watch.FloatingOverOpening, holes.Sum(h => h.Kill), holes, world.Errors.ToList())
        {
            Skills = [SaveKeys.SkillRange.GetInt(world.Prefs), SaveKeys.SkillSpeed.GetInt(world.Prefs), SaveKeys.SkillTime.GetInt(world.Prefs)],
            PlayerName = player?.nickText?.Value ?? "",
            PlayerSkin = WornSkin(player),
            EscapedShaft = watch.EscapedShaft,
            StuckOverOpening = watch.StuckOverOpening,
        };
    }

    private static string WornSkin(Hole? hole)
    {
        var parent = GameMenu.Instance?.gameType == 1 ? hole?.MaTongRenSkinParent : hole?.HoleSkinParent;
        return parent?.Children.FirstOrDefault(c => c.ActiveSelf)?.Name ?? "";
    }
    /// <summary>A private copy of a preference file in a fresh temporary folder, removed on dispose.</summary>
    internal sealed class PrefsCopy : IDisposable
    {
        private readonly string _dir;

        private PrefsCopy(string dir, string path) { _dir = dir; Path = path; }

        public string Path { get; }

        /// <summary>Copies <paramref name="source"/>; a missing file gives an empty store, a folder or device an error.</summary>
        public static PrefsCopy Of(string source)
        {
            var kind = FileChecks.KindOf(source);
            if (kind is not (PathKind.File or PathKind.Missing))
                throw new IOException($"--prefs {source} is {FileChecks.Describe(kind)}, not a preference file");
            if (kind == PathKind.Missing) Log.Warn($"Preference file {source} does not exist; playing with a fresh player's state.");
            string dir = Directory.CreateTempSubdirectory("sinkhole-sim-prefs-").FullName;
            string path = System.IO.Path.Combine(dir, "prefs.json");
            if (kind == PathKind.File)
            {
                var bytes = FileChecks.ReadAllBytesBounded(source, PreferenceStore.MaxFileBytes);
                // Too large: the store takes an oversized copy as damaged, as it would the player's own file.
                File.WriteAllBytes(path, bytes ?? new byte[PreferenceStore.MaxFileBytes + 1]);
            }
            return new PrefsCopy(dir, path);
        }

        public void Dispose()
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Watches the arena's invariants during a match: nothing sinks except through an opening, nothing rests over one.</summary>
    internal sealed class ArenaWatch
    {
        private readonly HashSet<Unit> _fell = new();
        private readonly HashSet<Unit> _floating = new();
        private readonly HashSet<Unit> _escaped = new();
        private readonly HashSet<Unit> _stuck = new();
        private Dictionary<Unit, Hole> _overLast = new();
        // Props over an opening they fit: since which look, at what height.
        private Dictionary<Unit, (int Since, float Y)> _overSince = new();
        private int _looks;
        private readonly List<(Hole Hole, Vector3 Centre, float Radius)> _openings = new();

        /// <summary>Looks (a tenth of a second apart) a prop that fits may lie over an opening without going down.</summary>
        public const int StuckLooks = 20;

        public int FellThroughGround => _fell.Count;
        public int FloatingOverOpening => _floating.Count;
        public int EscapedShaft => _escaped.Count;
        public int StuckOverOpening => _stuck.Count;

        public void Look()
        {
            _looks++;
            // Each opening as the physics last stepped it: a hole's width eases between steps, so its node can stand a
            // little wider at a look than the floor that decides who drops, and a prop on the rim would count as resting
            // inside an opening that the floor never had it in.
            _openings.Clear();
            foreach (var h in Hole.InstanceArray)
            {
                if (h.Node.GetComponentInChildren<PerforatedSurface>(true) is IOpeningFloor floor)
                    _openings.Add((h, floor.OpeningCentre, floor.OpeningRadius));
                else
                    _openings.Add((h, h.Node.Position, h.sphereCollider?.WorldRadiusNow ?? 0));
            }
            var overNow = new Dictionary<Unit, Hole>();
            var sinceNow = new Dictionary<Unit, (int, float)>();
            foreach (var u in Unit.list)
            {
                var p = u.Node.Position;
                var body = u.Node.GetComponent<Body>();
                Hole? over = null;
                foreach (var (h, c, r) in _openings)
                    if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)) < r) { over = h; break; }
                // Below the ground a prop must be in an opening's shaft, whether it is still falling or has come to rest; a
                // rigid one may also dip its foot into an opening it leans over (a tree tipping in by its trunk while its
                // crown still lies beyond the rim), as the drive trials allow.
                if (p.Y < -0.5f && body?.Shaft == null && !(body is { IsRigid: true } && over != null)) _fell.Add(u);
                // A prop that fits resting over an opening for two looks in a row (a tenth of a second) is stuck.
                if (over != null && body is { IsResting: true } && !over.isDead && Fits(u, over))
                {
                    overNow[u] = over;
                    if (_overLast.TryGetValue(u, out var before) && before == over) _floating.Add(u);
                }
                // Over an opening it fits, near the surface, and not going down for two seconds: rocking on the rim or jammed.
                if (over != null && !over.isDead && !u.isEat && p.Y > -1f && Fits(u, over))
                {
                    var since = _overSince.TryGetValue(u, out var s) && p.Y >= s.Y - 0.05f ? s : (_looks, p.Y);
                    sinceNow[u] = since;
                    if (_looks - since.Item1 > StuckLooks) _stuck.Add(u);
                }
                // Down a shaft, the prop's middle stays inside its opening, but for the hole's travel in the two steps of
                // the rules that can pass between physics steps (the shaft's props move at those, the hole at every step).
                if (body?.Shaft is { } shaft && shaft.Node.GetComponentInParent<Hole>() is { } sh)
                {
                    var centre = u.boxCollider is { } box ? box.Center * u.Node.LossyScale : Vector3.Zero;
                    var middle = p + (body.IsRigid ? Vector3.Transform(centre, u.Node.Rotation) : centre);
                    var sc = shaft.Node.Position;
                    float room = shaft.WorldOpeningRadius * 1.02f + 0.02f + sh.speed * 1.2f * 2f / 60f;
                    if (middle.Y < -0.5f && middle.Y > -60f && Vector2.Distance(new Vector2(middle.X, middle.Z), new Vector2(sc.X, sc.Z)) > room)
                        _escaped.Add(u);
                }
            }
            _overLast = overNow;
            _overSince = sinceNow;
        }

        private static bool Fits(Unit u, Hole h)
        {
            var size = u.boxCollider?.Size ?? Vector3.One;
            var s = u.Node.LocalScale;
            float diameter = 2 * (h.sphereCollider?.WorldRadiusNow ?? 0);
            return size.X * s.X < diameter && size.Z * s.Z < diameter;
        }
    }
}
