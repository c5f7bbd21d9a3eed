using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>How well a <see cref="PlayerPerson"/> plays.</summary>
public enum PersonSkill { Low, Mid, High }

/// <summary>
/// A stand-in for a person at a desk steering the player's hole, for judging the city's balance. It knows only what the
/// screen shows: props inside the camera's view that no building hides, and the holes in view. It looks again every
/// so often, chooses where to go by what pays for the time (a cluster ahead beats a crumb behind, so it sweeps through
/// clusters), and acts on what it saw a reaction time later; its hand holds the stick short of full deflection, aims a
/// little off, swings past a new direction and comes back to it. A clearly wider hole in view makes it move away once
/// it has noticed it; now and then its attention lapses and the stick stays as it was. Everything it draws comes from
/// its own generator seeded with the match's seed, so a match plays the same every time.
/// <para>The three skills, low / mid / high:</para>
/// <list type="bullet">
/// <item>reaction 0.35 / 0.27 / 0.20 s, looking again every 0.60 / 0.45 / 0.30 s;</item>
/// <item>stick deflection drawn each look in 0.65–0.85 / 0.75–0.92 / 0.88–1.00, aim noise 12 / 8 / 4 degrees (sd);</item>
/// <item>hand: a spring on the stick angle, 8 / 11 / 15 rad/s, damping 0.40 / 0.50 / 0.65 (overshoot about 25 / 16 / 7 %);</item>
/// <item>a wider hole (1.3 × its width or more) in view is noticed after 1.2 / 0.8 / 0.5 s;</item>
/// <item>lapses: 4 of 1.5 s / 3 of 1.0 s / 2 of 0.7 s in a match;</item>
/// <item>goes after a hole less than 0.6 × its width in view: never / sometimes / often;</item>
/// <item>allows for the hole's own motion over the reaction time by 65 / 75 / 90 %, and gives up a prop it has chased
/// for 2.5 s more than the drive should take (it would only circle it).</item>
/// </list>
/// </summary>
public class PlayerPerson : Component
{
    public Hole? hole;
    public VirtualJoystick? joystick;
    public PersonSkill skill = PersonSkill.Mid;
    /// <summary>The match's seed; the person's own draws follow from it.</summary>
    public int seed;

    /// <summary>The numbers of one skill (see the class).</summary>
    public readonly record struct Traits(float Reaction, float LookEvery, float StickMin, float StickMax, float AimNoise,
        float HandOmega, float HandDamping, float NoticeDelay, int Lapses, float LapseSeconds, float PreyChance, float Anticipation);

    public static Traits TraitsOf(PersonSkill s) => s switch
    {
        PersonSkill.Low => new(0.35f, 0.60f, 0.65f, 0.85f, 12f, 8f, 0.40f, 1.2f, 4, 1.5f, 0f, 0.65f),
        PersonSkill.High => new(0.20f, 0.30f, 0.88f, 1.00f, 4f, 15f, 0.65f, 0.5f, 2, 0.7f, 0.6f, 0.9f),
        _ => new(0.27f, 0.45f, 0.75f, 0.92f, 8f, 11f, 0.50f, 0.8f, 3, 1.0f, 0.3f, 0.75f),
    };

    /// <summary>How much wider another hole must be before the person keeps away from it.</summary>
    public const float DangerRatio = 1.3f;
    /// <summary>How much narrower another hole must be before the person may go after it.</summary>
    public const float PreyRatio = 0.6f;

    private Traits _t;
    private Random _rng = null!;
    private bool _ready;
    private float _playStart = -1;
    private float _nextLook;

    // What the person decided at a look, acted on a reaction time later.
    private readonly record struct Plan(float ActAt, Unit? Target, Hole? Prey, Vector3 Away, Vector3 Wander, float Deflection,
        float Noise, float DriveSeconds);
    private float _chaseSince;
    private readonly Dictionary<Unit, float> _givenUp = new();
    private readonly Queue<Plan> _pending = new();
    private Plan _plan;
    private bool _hasPlan;

    // The hand: the stick's angle (degrees, the joystick's convention) follows the wanted one like a spring.
    private float _stickAngle = -1, _stickSpeed;
    private float _deflection;

    // What the eyes report lags too: where the hole was a reaction time ago.
    private readonly Queue<(float Time, Vector3 Pos)> _seen = new();

    private readonly Dictionary<Hole, float> _wideSince = new();
    private readonly List<(float Start, float End)> _lapses = new();
    private Vector3 _wander = new(0, 0, 1);
    private float _wanderTurnAt;
    private Vector2 _cityMin = new(-160, -70), _cityMax = new(100, 159);

    // Scratch lists for a look.
    private readonly List<Unit> _visible = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _buildings = new();

    /// <summary>The prop the person is heading for as of its last plan (null when none).</summary>
    public Unit? CurrentTarget => _hasPlan ? _plan.Target : null;
    /// <summary>Whether a lapse of attention is going on now.</summary>
    public bool InLapse { get; private set; }

    protected override void OnUpdate()
    {
        var menu = MatchState.Of(World);
        if (hole == null || hole.IsDestroyed) hole = Hole.PlayerHole(1);
        joystick ??= menu?.joystick;
        if (hole == null || joystick == null || menu == null) return;
        if (!menu.isStartGame) { joystick.Release(); return; }
        if (!_ready) Prepare();
        float now = Time.Time;
        if (_playStart < 0) { _playStart = now; PlanLapses(menu.gameTime); }

        var me = Flat(hole.Node.Position);
        _seen.Enqueue((now, me));
        while (_seen.Count > 1 && _seen.Peek().Time < now - _t.Reaction) _seen.Dequeue();
        var late = _seen.Peek().Pos;
        var seenMe = late + (me - late) * _t.Anticipation;

        InLapse = _lapses.Exists(l => now - _playStart >= l.Start && now - _playStart < l.End);
        if (InLapse) { HoldStick(); return; }

        if (now >= _nextLook)
        {
            _nextLook = now + _t.LookEvery * (0.8f + 0.4f * _rng.NextSingle());
            _pending.Enqueue(Look(me, now));
        }
        while (_pending.Count > 0 && _pending.Peek().ActAt <= now)
        {
            var next = _pending.Dequeue();
            if (next.Target != _plan.Target || !_hasPlan) _chaseSince = now;
            _plan = next;
            _hasPlan = true;
        }
        if (!_hasPlan) { joystick.Release(); return; }
        if (_plan.Target is { } chased && now - _chaseSince > _plan.DriveSeconds + 2.5f)
        {
            if (_givenUp.Count > 64)
                foreach (var gone in _givenUp.Where(g => g.Value <= now || g.Key.IsDestroyed).Select(g => g.Key).ToList()) _givenUp.Remove(gone);
            _givenUp[chased] = now + 10f;
            _plan = _plan with { Target = null };
        }

        // Where to go, from the hole's place as the eyes last took it in.
        Vector3 desired;
        if (_plan.Prey is { isDead: false, IsDestroyed: false } prey) desired = Flat(prey.Node.Position) - seenMe;
        else if (_plan.Target is { } t && !t.IsDestroyed && !t.isEat) desired = Flat(t.Node.Position) - seenMe;
        else desired = _plan.Wander;
        if (desired.LengthSquared() > 1e-6f) desired = Vector3.Normalize(desired);
        var steer = desired + _plan.Away;
        if (steer.LengthSquared() < 1e-6f) { joystick.Release(); return; }

        float yaw = MathF.Atan2(steer.X, steer.Z) * MathUtil.Rad2Deg;
        // The hole's heading is the stick angle plus the camera's offset: on screen the person simply pushes toward it.
        float wanted = MathUtil.WrapDegrees(-yaw - hole.directionAngle + _plan.Noise);
        MoveHand(wanted, Time.DeltaTime);
        _deflection += (_plan.Deflection - _deflection) * MathF.Min(1, 8 * Time.DeltaTime);
        float a = MathUtil.WrapDegrees(_stickAngle);
        if (a <= 0.0005f) a = 360f;
        joystick.Push(a, Math.Clamp(_deflection, 0.05f, 1f));
    }

    private void HoldStick()
    {
        if (_stickAngle < 0 || _deflection <= 0.01f) { joystick!.Release(); return; }
        float a = MathUtil.WrapDegrees(_stickAngle);
        if (a <= 0.0005f) a = 360f;
        joystick!.Push(a, _deflection);
    }

    /// <summary>A spring on the stick's angle: it swings past a new direction and settles on it.</summary>
    private void MoveHand(float wanted, float dt)
    {
        if (_stickAngle < 0) { _stickAngle = wanted; _stickSpeed = 0; return; }
        float w = _t.HandOmega, z = _t.HandDamping;
        // Small sub-steps keep the spring steady at any frame length.
        int n = Math.Max(1, (int)MathF.Ceiling(dt / 0.005f));
        float h = dt / n;
        for (int i = 0; i < n; i++)
        {
            float err = DeltaDegrees(_stickAngle, wanted);
            _stickSpeed += (w * w * err - 2 * z * w * _stickSpeed) * h;
            _stickAngle = MathUtil.WrapDegrees(_stickAngle + _stickSpeed * h);
        }
    }

    private static float DeltaDegrees(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    private void Prepare()
    {
        _t = TraitsOf(skill);
        _rng = new Random(unchecked(seed * 7919 + 17 + (int)skill * 104729));
        if (Unit.list.Count > 0)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var u in Unit.list)
            {
                var p = u.Node.Position;
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
            (_cityMin, _cityMax) = (min, max);
        }
        float heading = _rng.NextSingle() * MathF.Tau;
        _wander = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        _ready = true;
    }

    private void PlanLapses(float matchSeconds)
    {
        float length = matchSeconds > 20 ? matchSeconds : 120;
        for (int i = 0; i < _t.Lapses; i++)
        {
            float start = 8 + _rng.NextSingle() * (length - 16);
            float d = _t.LapseSeconds * (0.7f + 0.6f * _rng.NextSingle());
            _lapses.Add((start, start + d));
        }
    }

    /// <summary>One look at the screen: what to go for, what to keep away from, how hard to push.</summary>
    private Plan Look(Vector3 me, float now)
    {
        var h = hole!;
        float W = h.Node.LocalScale.X;
        float radius = (h.sphereCollider?.Radius ?? HoleTemplate.OpeningRadius) * W;
        float speed = MathF.Max(1f, h.speed * MathF.Max(1f, h.speedSkillFactor)) * (_t.StickMin + _t.StickMax) / 2;
        var camera = h.followCamera ?? Camera.Main(World);
        Matrix4x4 vp = camera != null ? CameraMath.ViewProjection(camera, Input.ScreenSize) : default;
        var screen = Input.ScreenSize;
        var eye = camera?.Node.Position ?? me + new Vector3(10, 10, 0);

        // Keep away from clearly wider holes in view, once noticed.
        var away = Vector3.Zero;
        Hole? prey = null;
        float preyD = float.MaxValue;
        foreach (var other in Hole.InstanceArray)
        {
            if (other == h) continue;
            float ow = other.Node.LocalScale.X;
            var op = Flat(other.Node.Position);
            bool inView = !other.isDead && camera != null && OnScreen(op, vp, screen, 0);
            if (inView && ow >= W * DangerRatio)
            {
                if (!_wideSince.TryGetValue(other, out float since)) _wideSince[other] = since = now;
                var d = me - op;
                float dist = d.Length(), danger = ow * 1.5f + 4f;
                // Once noticed, getting away comes before any food: the push outweighs the pull of a target.
                if (now - since >= _t.NoticeDelay && dist < danger && dist > 1e-3f) away += d / dist * (2f + 3f * (danger - dist) / danger);
            }
            else _wideSince.Remove(other);
            if (inView && ow <= W * PreyRatio && _t.PreyChance > 0)
            {
                float dist = Vector3.Distance(me, op);
                if (dist < preyD && dist < 6 * W + 10) { preyD = dist; prey = other; }
            }
        }
        if (prey != null && _rng.NextSingle() >= _t.PreyChance) prey = null;

        // The props on screen that would drop in, with the buildings that may hide them.
        _visible.Clear();
        _buildings.Clear();
        if (camera != null)
        {
            foreach (var u in Unit.list)
            {
                if (u.IsDestroyed || u.isEat) continue;
                var p = u.Node.Position;
                if (!OnScreen(p, vp, screen, 0)) continue;
                if (u.isBuilding) _buildings.Add(BoxOf(u));
                if (p.Y < 0.1f && u.FitsOpening(radius) && !(_givenUp.TryGetValue(u, out float until) && until > now)) _visible.Add(u);
            }
        }
        // The nearest ones first; a person weighs a few dozen at most.
        _visible.Sort((a, b) => DistanceSq(a, me).CompareTo(DistanceSq(b, me)));
        if (_visible.Count > 60) _visible.RemoveRange(60, _visible.Count - 60);
        for (int i = _visible.Count - 1; i >= 0; i--)
            if (Hidden(_visible[i], eye)) _visible.RemoveAt(i);

        var heading = h.Node.Forward;
        heading = new Vector3(heading.X, 0, heading.Z);
        if (heading.LengthSquared() > 1e-6f) heading = Vector3.Normalize(heading);
        Unit? best = null;
        float bestScore = 0, currentScore = 0;
        float clusterRadius = MathF.Max(2f, W);
        var current = _hasPlan ? _plan.Target : null;
        foreach (var u in _visible)
        {
            var p = Flat(u.Node.Position);
            float value = u.Amount;
            foreach (var v in _visible)
                if (v != u && Vector3.DistanceSquared(Flat(v.Node.Position), p) < clusterRadius * clusterRadius) value += v.Amount;
            var to = p - me;
            float dist = to.Length();
            float turn = dist > 1e-3f && heading.LengthSquared() > 0 ? MathF.Acos(Math.Clamp(Vector3.Dot(to / dist, heading), -1f, 1f)) : 0;
            float score = value / (dist / speed + 0.35f * turn + 0.3f);
            if (score > bestScore) { bestScore = score; best = u; }
            if (u == current) currentScore = score;
        }
        // A person does not change its mind for a little more.
        if (current != null && currentScore > 0 && bestScore < 1.3f * currentScore) best = current;
        if (prey != null) best = null;

        if (best == null && prey == null) Wander(me, now);
        float deflection = _t.StickMin + (_t.StickMax - _t.StickMin) * _rng.NextSingle();
        float noise = Gaussian() * _t.AimNoise;
        float drive = best != null ? MathF.Sqrt(DistanceSq(best, me)) / speed : 0;
        return new Plan(now + _t.Reaction, best, prey, away, _wander, deflection, noise, drive);
    }

    /// <summary>Nothing worth it on screen: drive on, turning now and then, and back toward the city from its edges.</summary>
    private void Wander(Vector3 me, float now)
    {
        var centre = new Vector3((_cityMin.X + _cityMax.X) / 2, 0, (_cityMin.Y + _cityMax.Y) / 2);
        const float margin = 12f;
        bool outside = me.X < _cityMin.X + margin || me.X > _cityMax.X - margin || me.Z < _cityMin.Y + margin || me.Z > _cityMax.Y - margin;
        if (outside)
        {
            var back = centre - me;
            if (back.LengthSquared() > 1e-6f) _wander = Vector3.Normalize(back);
            _wanderTurnAt = now + 2f;
            return;
        }
        if (now < _wanderTurnAt) return;
        float turn = (_rng.NextSingle() * 2 - 1) * MathF.PI / 3;
        float c = MathF.Cos(turn), s = MathF.Sin(turn);
        _wander = new Vector3(_wander.X * c + _wander.Z * s, 0, -_wander.X * s + _wander.Z * c);
        _wanderTurnAt = now + 2f + 2f * _rng.NextSingle();
    }

    /// <summary>Whether a building stands between the eye and the prop's top.</summary>
    private bool Hidden(Unit u, Vector3 eye)
    {
        var size = u.boxCollider?.Size ?? Vector3.One;
        var top = u.Node.Position + new Vector3(0, size.Y * MathF.Abs(u.Node.LossyScale.Y), 0);
        var d = top - eye;
        foreach (var (min, max) in _buildings)
        {
            // A prop standing inside a building's box (a kiosk under an awning) is not hidden by it.
            if (top.X > min.X && top.X < max.X && top.Z > min.Z && top.Z < max.Z) continue;
            if (SegmentHitsBox(eye, d, min, max)) return true;
        }
        return false;
    }

    private static bool SegmentHitsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = 1;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float mn = k == 0 ? min.X : k == 1 ? min.Y : min.Z, mx = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dk) < 1e-9f) { if (ok < mn || ok > mx) return false; continue; }
            float a = (mn - ok) / dk, b = (mx - ok) / dk;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static (Vector3 Min, Vector3 Max) BoxOf(Unit u)
    {
        var size = u.boxCollider?.Size ?? Vector3.One;
        var centre = u.boxCollider?.Center ?? Vector3.Zero;
        var s = Vector3.Abs(u.Node.LossyScale);
        var p = u.Node.Position;
        float yaw = u.Node.EulerAngles.Y * MathUtil.Deg2Rad;
        float c = MathF.Abs(MathF.Cos(yaw)), sn = MathF.Abs(MathF.Sin(yaw));
        float hx = size.X * s.X / 2, hz = size.Z * s.Z / 2;
        float ex = hx * c + hz * sn, ez = hx * sn + hz * c;
        float cy = p.Y + centre.Y * s.Y, hy = size.Y * s.Y / 2;
        return (new Vector3(p.X - ex, cy - hy, p.Z - ez), new Vector3(p.X + ex, cy + hy, p.Z + ez));
    }

    private static bool OnScreen(Vector3 p, Matrix4x4 vp, Vector2 screen, float margin)
    {
        var s = CameraMath.WorldToScreen(p, vp, screen);
        return s is { } v && v.X >= -margin && v.Y >= -margin && v.X <= screen.X + margin && v.Y <= screen.Y + margin;
    }

    private float Gaussian()
    {
        float u1 = MathF.Max(1e-6f, _rng.NextSingle()), u2 = _rng.NextSingle();
        return MathF.Sqrt(-2 * MathF.Log(u1)) * MathF.Cos(MathF.Tau * u2);
    }

    private static float DistanceSq(Unit u, Vector3 me)
    {
        var p = u.Node.Position;
        return (p.X - me.X) * (p.X - me.X) + (p.Z - me.Z) * (p.Z - me.Z);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
