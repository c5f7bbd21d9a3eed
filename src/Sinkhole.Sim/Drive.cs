using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;

namespace Sinkhole.Sim;

/// <summary>Ways to spoil the arena on purpose, to show that the trials catch a wrong geometry.</summary>
internal enum DriveBreak
{
    None,
    /// <summary>The plain ground also holds claimed props: nothing drops.</summary>
    GroundHoldsClaimed,
    /// <summary>The holes' floors do not hold claimed props: they drop anywhere.</summary>
    SurfaceDropsClaimed,
    /// <summary>The exit triggers reach above the ground and touch resting props.</summary>
    ExitsHigh,
    /// <summary>The exit triggers end above the credit line: falling props lose their claim.</summary>
    ExitsShort,
    /// <summary>The opening trigger is smaller than the opening.</summary>
    SmallTrigger,
    /// <summary>The floor's opening is wider than the trigger and the fit rule expects.</summary>
    WideOpening,
}

internal sealed record DriveResult(int Trials, int FitSwallowed, int FitMissed, int BigSwallowed, int FellThroughGround,
    int FloatingOverOpening, int WrongCredit, int Errors, double WallMs)
{
    /// <summary>Trials stopped by their frame limit before the hole had passed and what fell had settled.</summary>
    public int Guarded { get; init; }
    /// <summary>Props that started to fall down a shaft and were never credited.</summary>
    public int Uncredited { get; init; }
    /// <summary>Props that started to fall down the shaft of a dead hole.</summary>
    public int DeadHoleDrops { get; init; }
    /// <summary>Props in a shaft whose middle got out of its opening sideways below the ground.</summary>
    public int EscapedShaft { get; init; }
    /// <summary>Props that fit an opening and lay over it for more than <see cref="Drive.StuckSeconds"/> without going down.</summary>
    public int StuckOverOpening { get; init; }
}

/// <summary>
/// Swallow-correctness trials. Each trial builds a small arena with a driven hole and a still decoy hole, puts down a
/// prop that fits the opening and one that does not right on the hole's path (random sizes, headings, offsets up to
/// 97 % of the opening radius), and two bystanders beside it; the hole drives over them from a random direction at a
/// random speed of its range, with a random frame rate, then waits for what fell. Every frame it checks that nothing
/// is below the ground outside an opening and nothing that fits lies still over one.
/// <para>With overlap, a second hole of random width either sits across the driven hole's path or drives across it
/// so that it passes over the driven hole while its props fall; the decoy is moved out of both holes' way. A prop
/// credited to the second hole is allowed (it passed over it too); every prop that starts to fall must be credited
/// to somebody, and none may start to fall into a dead hole. The holes are live: one may swallow the other.</para>
/// </summary>
internal static class Drive
{
    private sealed class Tracked
    {
        public required Node Node;
        public required Unit Unit;
        public required Body Body;
        public required Vector2 Extents;
        public bool IsFitTarget, IsBigTarget;
        public bool Dropped, FellThrough, Floated, BigDown, InShaft, IntoDeadHole, Escaped, Stuck;
        public bool DrivenOver;          // the driven hole's opening came over its middle
        public float OverTime;
        public float StuckTime, StuckFromY;
    }

    /// <summary>Frames a trial may take before it is stopped and counted as guarded.</summary>
    public const int GuardFrames = 20000;

    /// <summary>How long a prop that fits may lie over an opening without going down before it counts as stuck.</summary>
    public const float StuckSeconds = 2f;

    public static DriveResult Run(int seed, int trials, DriveBreak broken = DriveBreak.None, bool overlap = false,
        int guardFrames = GuardFrames, PhysicsKind physics = PhysicsKind.Classic)
    {
        var sw = Stopwatch.StartNew();
        int fitSwallowed = 0, fitMissed = 0, bigSwallowed = 0, fell = 0, floating = 0, wrong = 0, errors = 0, guarded = 0;
        int uncredited = 0, deadDrops = 0, escaped = 0, stuck = 0;
        for (int trial = 0; trial < trials; trial++)
        {
            var rng = new Random(unchecked(seed * 1_000_003 + trial * 7919));
            var r = RunTrial(rng, seed, broken, overlap, guardFrames, physics);
            fitSwallowed += r.fitSwallowed; fitMissed += r.fitMissed; bigSwallowed += r.bigSwallowed;
            fell += r.fell; floating += r.floating; wrong += r.wrong; errors += r.errors;
            uncredited += r.uncredited; deadDrops += r.deadDrops; escaped += r.escaped; stuck += r.stuck;
            if (r.guarded) guarded++;
        }
        return new DriveResult(trials, fitSwallowed, fitMissed, bigSwallowed, fell, floating, wrong, errors, sw.Elapsed.TotalMilliseconds)
        {
            Guarded = guarded,
            Uncredited = uncredited,
            DeadHoleDrops = deadDrops,
            EscapedShaft = escaped,
            StuckOverOpening = stuck,
        };
    }

    private static (int fitSwallowed, int fitMissed, int bigSwallowed, int fell, int floating, int wrong, int errors, int uncredited,
        int deadDrops, bool guarded, int escaped, int stuck) RunTrial(Random rng, int seed, DriveBreak broken, bool overlap, int guardFrames, PhysicsKind physics)
    {
        var world = SimArena.Create(seed, gameType: 0, running: true, tamper: p =>
        {
            for (int set = 0; set < Layers.HoleSets; set++)
            {
                if (broken == DriveBreak.GroundHoldsClaimed) p.Layers.Set(Layers.Ground, Layers.UnitOnEnter(set), true);
                if (broken == DriveBreak.SurfaceDropsClaimed)
                    for (int other = 0; other < Layers.HoleSets; other++) p.Layers.Set(Layers.UnitOnEnter(set), Layers.UnitOnEnter(other), false);
            }
        }, physics);
        float width = 1.25f + rng.NextSingle() * rng.NextSingle() * 14f;
        float radius = HoleTemplate.OpeningRadius * width;
        // Speeds of a hole of this width: base 10 plus 0.15 per unit of growth, times stick deflection and speed skill.
        float topSpeed = (10f + 0.15f * MathF.Max(0, width - 1.25f)) * 1.2f;
        float speed = topSpeed * (0.1f + 0.9f * rng.NextSingle());
        float[] frameRates = { 30, 60, 90, 144 };
        float frame = 1f / frameRates[rng.Next(frameRates.Length)];

        float heading = rng.NextSingle() * 360f;
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(heading));
        var side = new Vector3(dir.Z, 0, -dir.X);
        var city = SimArena.City(world);
        var tracked = new List<Tracked>();
        float maxExtent = 0;

        Tracked Place(Vector3 at, Vector2 extents, bool fit, bool big)
        {
            float s = 0.6f + rng.NextSingle() * 1.2f;
            float h = 0.2f + rng.NextSingle() * 3f;
            var node = UnitFactory.Create(city, "unit" + tracked.Count, at, rng.NextSingle() * 360f, new Vector3(s),
                new Vector3(extents.X / s, h / s, extents.Y / s), 1f, false, null);
            maxExtent = MathF.Max(maxExtent, MathF.Max(extents.X, extents.Y));
            var t = new Tracked
            {
                Node = node, Unit = node.GetComponent<Unit>()!, Body = node.GetComponent<Body>()!, Extents = extents,
                IsFitTarget = fit, IsBigTarget = big,
            };
            tracked.Add(t);
            return t;
        }

        float diameter = 2 * radius;
        var fitExt = new Vector2(diameter * (0.08f + 0.89f * rng.NextSingle()), diameter * (0.08f + 0.89f * rng.NextSingle()));
        var bigExt = new Vector2(diameter * (0.2f + 1.8f * rng.NextSingle()), diameter * (0.2f + 1.8f * rng.NextSingle()));
        if (rng.Next(2) == 0) bigExt.X = diameter * (1.001f + rng.NextSingle()); else bigExt.Y = diameter * (1.001f + rng.NextSingle());
        float gap = radius + MathF.Max(MathF.Max(fitExt.X, fitExt.Y), MathF.Max(bigExt.X, bigExt.Y)) + 1.5f;
        float fitAt = rng.Next(2) == 0 ? 0 : gap, bigAt = gap - fitAt;
        Lateral(out float fitOffset); Lateral(out float bigOffset);
        Place(dir * fitAt + side * fitOffset, fitExt, fit: true, big: false);
        // Most trials put more fitting props around the first, so the hole grows while earlier ones are still falling.
        int cluster = rng.Next(4);
        for (int i = 0; i < cluster; i++)
        {
            var ext = new Vector2(diameter * (0.08f + 0.6f * rng.NextSingle()), diameter * (0.08f + 0.6f * rng.NextSingle()));
            Lateral(out float o);
            Place(dir * (fitAt + (rng.NextSingle() - 0.5f) * radius) + side * o, ext, fit: true, big: false);
        }
        Place(dir * bigAt + side * bigOffset, bigExt, fit: false, big: true);
        for (int i = 0; i < 2; i++)
        {
            var ext = new Vector2(diameter * (0.05f + 1.2f * rng.NextSingle()), diameter * (0.05f + 1.2f * rng.NextSingle()));
            float lateral = (i == 0 ? 1 : -1) * radius * (1.1f + 1.5f * rng.NextSingle());
            Place(dir * (gap * rng.NextSingle()) + side * lateral, ext, fit: false, big: false);
        }

        float lead = radius + maxExtent + 3f;
        var start = -dir * lead;
        var hole = SimArena.AddHole(world, start, width, heading);
        var driver = hole.Node.AddComponent(new Driver { Direction = dir, Speed = speed, Distance = lead * 2 + gap });
        // A still decoy hole beside the path: anything credited to it was credited wrongly.
        float decoyWidth = 1.25f + rng.NextSingle() * 3f;
        var decoy = SimArena.AddHole(world, side * (radius + maxExtent + decoyWidth + 4f) + dir * (gap / 2), decoyWidth);
        Hole? second = null;
        Driver? secondDriver = null;
        if (overlap)
        {
            float secondWidth = 1.25f + rng.NextSingle() * rng.NextSingle() * 14f;
            float secondRadius = HoleTemplate.OpeningRadius * secondWidth;
            float secondTop = (10f + 0.15f * MathF.Max(0, secondWidth - 1.25f)) * 1.2f;
            // Where the driven hole meets its first prop, and when.
            var meet = dir * fitAt + side * fitOffset;
            float meetTime = (lead + fitAt) / speed;
            var away = side;
            float reach;
            if (rng.Next(2) == 0)
            {
                // Sits across the path: somewhere over the props, overlapping the driven hole as it passes.
                var at = meet + dir * ((rng.NextSingle() - 0.5f) * radius) + side * ((2 * rng.NextSingle() - 1) * 0.9f * (radius + secondRadius));
                second = SimArena.AddHole(world, at, secondWidth, rng.NextSingle() * 360f);
                reach = Vector3.Distance(at, meet) + secondRadius;
            }
            else
            {
                // Drives across the path, over the first prop from a little before to a second after the driven hole is there.
                float secondHeading = rng.NextSingle() * 360f;
                var secondDir = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(secondHeading));
                float secondSpeed = secondTop * (0.2f + 0.8f * rng.NextSingle());
                float arrive = MathF.Max(0.1f, meetTime + rng.NextSingle() * 1.5f - 0.5f);
                var at = meet + side * ((2 * rng.NextSingle() - 1) * 0.5f * radius) - secondDir * (secondSpeed * arrive);
                second = SimArena.AddHole(world, at, secondWidth, secondHeading);
                secondDriver = second.Node.AddComponent(new Driver { Direction = secondDir, Speed = secondSpeed, Distance = 2 * secondSpeed * arrive });
                away = new Vector3(secondDir.Z, 0, -secondDir.X);
                reach = secondSpeed * arrive + secondRadius;
            }
            // The decoy goes far out, square to the second hole's path, beyond everything either hole can reach.
            decoy.Node.Position = meet + away * (reach + 2 * lead + gap + radius + secondRadius + maxExtent + decoyWidth + 10f);
            ApplyBreak(broken, second);
        }
        ApplyBreak(broken, hole);
        ApplyBreak(broken, decoy);

        var holes = second != null ? new[] { hole, decoy, second } : new[] { hole, decoy };
        var widths = new float[holes.Length];
        var deadBefore = new bool[holes.Length];
        var killReward = new float[holes.Length];
        var deaths = new int[holes.Length];
        bool drivenDied = false;
        float wait = 0;
        int guard = 0;
        while (wait < 2.5f && guard++ < guardFrames)
        {
            for (int i = 0; i < holes.Length; i++) { widths[i] = holes[i].Width; deadBefore[i] = holes[i].isDead; }
            world.Step(frame);
            if (driver.Done && secondDriver is null or { Done: true }) wait += frame;
            for (int i = 0; i < holes.Length; i++)
            {
                var h = holes[i];
                drivenDied |= h == hole && h.isDead;
                if (h.dead == deaths[i]) continue;
                // Swallowed this frame: its killer was credited π r² w times the match factor.
                deaths[i] = h.dead;
                int k = int.Parse(h.deadName.AsSpan(h.deadName.LastIndexOf('-') + 1), System.Globalization.CultureInfo.InvariantCulture);
                int killer = Array.IndexOf(holes, Hole.InstanceArray[k]);
                float r = h.sphereCollider?.Radius ?? 0;
                if (killer >= 0) killReward[killer] += MathF.PI * r * r * widths[i] * (GameMenu.Instance?.eatFactor ?? 0.225f);
            }
            foreach (var t in tracked)
            {
                Check(t, holes, widths, deadBefore, MathF.Max(speed, secondDriver?.Speed ?? 0), frame);
                // Props can be pushed (by a rim too small for them): a fit counts as missed only where the hole came over it.
                var at = t.Node.Position - hole.Node.Position;
                if (!t.Node.IsDestroyed && new Vector2(at.X, at.Z).Length() < 0.97f * HoleTemplate.OpeningRadius * hole.Width) t.DrivenOver = true;
            }
        }

        int fitSwallowed = 0, fitMissed = 0, bigSwallowed = 0, fell = 0, floating = 0, wrong = 0, uncredited = 0, deadDrops = 0;
        int escaped = tracked.Count(t => t.Escaped), stuck = tracked.Count(t => t.Stuck);
        var credited = new float[holes.Length];
        foreach (var t in tracked)
        {
            if (t.FellThrough) fell++;
            if (t.Floated) floating++;
            if (t.BigDown) bigSwallowed++;
            if (t.IntoDeadHole) deadDrops++;
            bool creditedHere = t.Unit.isEat && t.Unit.eatHole == hole;
            int to = t.Unit.isEat && t.Unit.eatHole != null ? Array.IndexOf(holes, t.Unit.eatHole) : -1;
            if (to >= 0) credited[to] += t.Unit.Amount;
            if (t.InShaft && to < 0) uncredited++;
            // Only the holes that drove over a prop may be credited with it.
            if (t.Unit.isEat && t.Unit.eatHole != hole && (second == null || t.Unit.eatHole != second)) wrong++;
            if (t.IsFitTarget)
            {
                if (creditedHere) fitSwallowed++;
                // A driven hole that was swallowed on its way may miss what lay ahead of it.
                else if (!t.Unit.isEat && !drivenDied && t.DrivenOver) fitMissed++;
            }
        }
        // Every hole's score is exactly what it was credited, once each, and what it was given for the holes it swallowed.
        for (int i = 0; i < holes.Length; i++)
        {
            float expected = credited[i] + killReward[i];
            if (MathF.Abs(holes[i].score - expected) > 1e-4f * MathF.Max(1, expected)) wrong++;
        }
        if (decoy.score != 0) wrong++;
        // One world a trial: its end lets go of the physics' own memory before the next.
        world.Shutdown();
        return (fitSwallowed, fitMissed, bigSwallowed, fell, floating, wrong, world.Errors.Count, uncredited, deadDrops, wait < 2.5f,
            escaped, stuck);

        void Lateral(out float o) => o = radius * 0.97f * (2 * rng.NextSingle() - 1);
    }

    private static void ApplyBreak(DriveBreak broken, Hole hole)
    {
        switch (broken)
        {
            case DriveBreak.ExitsHigh:
            case DriveBreak.ExitsShort:
                foreach (var exit in hole.Node.GetComponentsInChildren<HoleExit>())
                {
                    var box = exit.Node.GetComponent<BoxCollider>()!;
                    float top = broken == DriveBreak.ExitsHigh ? 0.5f : HoleTemplate.ExitTop;
                    float bottom = broken == DriveBreak.ExitsHigh ? HoleTemplate.ExitBottom : -2.5f;
                    box.Size = box.Size with { Y = top - bottom };
                    box.Center = new Vector3(0, (top + bottom) / 2, 0);
                }
                break;
            case DriveBreak.SmallTrigger:
                hole.sphereCollider!.Radius = HoleTemplate.OpeningRadius * 0.6f;
                break;
            case DriveBreak.WideOpening:
                hole.Node.GetComponentInChildren<PerforatedSurface>()!.Radius = HoleTemplate.OpeningRadius * 1.4f;
                break;
        }
    }

    /// <summary>
    /// Per frame: below the ground only down a shaft, and there inside its opening; never lying still over an opening it
    /// fits, nor lying over it for long without going down.
    /// </summary>
    private static void Check(Tracked t, Hole[] holes, float[] widthsBefore, bool[] deadBefore, float speed, float frame)
    {
        if (t.Node.IsDestroyed) return;
        var p = t.Node.Position;
        // The drop is decided at a physics step, which sees the holes as they were at the end of the previous frame
        // (overlapping growth steps may narrow a hole a little afterwards; kills and respawns happen after the steps).
        if (!t.Dropped && t.Body.IsFalling)
        {
            t.Dropped = true;
            var shaftHole = t.Body.Shaft?.Node.GetComponentInParent<Hole>();
            int k = shaftHole != null ? Array.IndexOf(holes, shaftHole) : -1;
            t.InShaft = shaftHole != null;
            t.IntoDeadHole = k >= 0 && deadBefore[k];
            if (k >= 0 && MathF.Max(t.Extents.X, t.Extents.Y) >= 2 * HoleTemplate.OpeningRadius * widthsBefore[k]) t.BigDown = true;
        }
        float nearest = float.MaxValue, nearestLive = float.MaxValue, nearestRadius = 0;
        Hole? overLive = null;
        foreach (var h in holes)
        {
            var c = h.Node.Position;
            float d = new Vector2(p.X - c.X, p.Z - c.Z).Length() / (HoleTemplate.OpeningRadius * h.Width);
            if (d < nearest) { nearest = d; nearestRadius = HoleTemplate.OpeningRadius * h.Width; }
            // A dead hole's opening is closed: lying over it is lying on the ground.
            if (!h.isDead && d < nearestLive) { nearestLive = d; overLive = h; }
        }
        var over = overLive;
        float r = over != null ? HoleTemplate.OpeningRadius * over.Width : 0;
        var shaft = t.Body.Shaft?.Node.GetComponentInParent<Hole>();
        if (p.Y < -0.05f && shaft == null)
        {
            // While it tips in, the opening may have moved on by a step or two; once inside, the shaft must hold it.
            float slack = p.Y > -0.3f ? (speed * 3 * frame + 0.1f) / MathF.Max(nearestRadius, 1e-3f) : 0f;
            if (p.Y > -60f && nearest >= 1f + slack) t.FellThrough = true;
        }
        // Down a shaft, the prop's middle stays inside its opening (a tumbling prop's pivot may swing out a little; a
        // carried prop's tilt is its look only).
        var centre = t.Unit.boxCollider is { } box ? box.Center * t.Node.LossyScale : Vector3.Zero;
        var middle = p + (t.Body.IsRigid ? Vector3.Transform(centre, t.Node.Rotation) : centre);
        if (shaft != null && middle.Y < -0.3f && middle.Y > -60f)
        {
            var sc = shaft.Node.Position;
            // The hole moves at every step of the rules, the shaft's props at the physics steps: two steps' travel of slack.
            float sr = HoleTemplate.OpeningRadius * shaft.Width + speed * 2f / 60f;
            if (new Vector2(middle.X - sc.X, middle.Z - sc.Z).Length() > sr * 1.02f + 0.02f) t.Escaped = true;
        }
        bool fits = over != null && t.Extents.X < 2 * r && t.Extents.Y < 2 * r;
        if (t.Body.IsResting && fits && nearestLive < 0.95f)
        {
            t.OverTime += frame;
            if (t.OverTime > 0.1f) t.Floated = true;
        }
        else t.OverTime = 0;
        // Over an opening it fits, near the surface, and not going down: rocking on the rim or jammed, it is stuck.
        if (fits && nearestLive < 0.95f && p.Y > -1f && !t.Unit.isEat)
        {
            if (t.StuckTime == 0 || p.Y < t.StuckFromY - 0.05f) { t.StuckFromY = p.Y; t.StuckTime = frame; }
            else t.StuckTime += frame;
            if (t.StuckTime > StuckSeconds) t.Stuck = true;
        }
        else t.StuckTime = 0;
    }
}
