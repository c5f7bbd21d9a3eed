using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// Drives the player's hole through the virtual joystick, as a player would. A few times a second it looks over the
/// props that would drop into its opening, gathered into patches of about its own width, and heads for the patch that
/// pays best for the time it takes to get there (a dense cluster or one big prop nearby beats a lone crumb far away);
/// in a battle a clearly smaller hole counts as a prize too. Holes that could swallow it push it away. Used by demo runs
/// and the simulator.
/// </summary>
public class PlayerAutopilot : Component
{
    public Hole? hole;
    public VirtualJoystick? joystick;
    /// <summary>How much wider another hole must be before the autopilot keeps away from it.</summary>
    public float dangerRatio = 1.25f;
    /// <summary>How much narrower another hole must be before the autopilot goes after it.</summary>
    public float preyRatio = 1.7f;
    public float rethinkSeconds = 0.2f;
    /// <summary>A new plan must pay this many times as well as the current one before the autopilot changes its mind.</summary>
    public float stickiness = 1f;
    /// <summary>Seconds a plan costs besides the driving: turning, passing over the prop, waiting for it to drop.</summary>
    public float overheadSeconds = 0.1f;
    /// <summary>Side of a patch of props, in widths of the hole (at least 4 units).</summary>
    public float patchWidths = 1f;
    /// <summary>How far it pushes the stick: an average player does not hold it at full deflection.</summary>
    public float cruise = 1f;
    /// <summary>Which person's hole it drives: 1, or 2 in a two-player match.</summary>
    public int player = 1;

    private Unit? _target;
    private Hole? _prey;
    private Vector3 _aim;
    private bool _hasAim;
    private float _nextThink;
    private Vector3 _wander;
    private float _wanderUntil;
    private Vector2 _cityMin = new(-160, -70), _cityMax = new(100, 159);
    private bool _boundsKnown;

    private readonly Dictionary<(int, int), Patch> _patches = new();
    // Patches of earlier looks, handed out again so a look allocates nothing.
    private readonly Stack<Patch> _freePatches = new();
    private readonly Dictionary<Node, float> _botClaims = new();

    private sealed class Patch
    {
        public float Value;
        public Unit? Best;
        public float BestScore;
    }

    public Unit? CurrentTarget => _target;
    public Hole? CurrentPrey => _prey;

    protected override void OnUpdate()
    {
        var menu = MatchState.Of(World);
        if (hole == null || hole.IsDestroyed) hole = Hole.PlayerHole(player);
        joystick ??= menu?.JoystickFor(player);
        if (hole == null || joystick == null || menu == null) return;
        if (!menu.isStartGame) { joystick.Release(); return; }
        if (!_boundsKnown) LearnBounds();

        var me = Flat(hole.Node.Position);
        float W = hole.Node.LocalScale.X;
        if (_target != null && !Available(_target)) { _target = null; _hasAim = false; }
        if (_prey != null && (_prey.isDead || _prey.IsDestroyed || _prey.Node.LocalScale.X * preyRatio > W)) { _prey = null; _hasAim = false; }
        if (Time.Time >= _nextThink || !_hasAim)
        {
            _nextThink = Time.Time + rethinkSeconds;
            Think(menu, me, W);
        }
        if (_target != null) _aim = Flat(_target.Node.Position);
        else if (_prey != null) _aim = Lead(_prey, me);

        Vector3 desired;
        if (_hasAim) desired = _aim - me;
        else
        {
            if (Time.Time >= _wanderUntil || Vector3.Distance(_wander, me) < 2f)
            {
                var rnd = Platform;
                _wander = new Vector3(rnd.Range(_cityMin.X, _cityMax.X), 0, rnd.Range(_cityMin.Y, _cityMax.Y));
                _wanderUntil = Time.Time + 6f;
            }
            desired = _wander - me;
        }
        if (desired.LengthSquared() > 1e-6f) desired = Vector3.Normalize(desired);

        var steer = desired + Flee(me, W);
        if (steer.LengthSquared() < 1e-6f) { joystick.Release(); return; }
        steer = Vector3.Normalize(steer);

        // The hole's heading is the stick angle plus the camera's offset; invert that to find the stick angle.
        float yaw = MathF.Atan2(steer.X, steer.Z) * MathUtil.Rad2Deg;
        float a = MathUtil.WrapDegrees(-yaw - hole.directionAngle);
        if (a <= 0.0005f) a = 360f;
        joystick.Push(a, cruise);
    }

    /// <summary>Pushes away from every live hole wide enough to swallow this one, the harder the closer it is.</summary>
    private Vector3 Flee(Vector3 me, float W)
    {
        var flee = Vector3.Zero;
        foreach (var other in Hole.InstanceArray)
        {
            if (other == hole || other.isDead) continue;
            float ow = other.Node.LocalScale.X;
            if (ow < W * dangerRatio) continue;
            var away = me - Flat(other.Node.Position);
            float dist = away.Length();
            float danger = ow * 1.5f + 4f;
            if (dist < danger && dist > 1e-3f) flee += away / dist * ((danger - dist) / danger) * 3f;
        }
        return flee;
    }

    private bool Dangerous(Vector3 point, float W)
    {
        foreach (var other in Hole.InstanceArray)
        {
            if (other == hole || other.isDead) continue;
            float ow = other.Node.LocalScale.X;
            if (ow < W * dangerRatio) continue;
            if (Vector3.Distance(point, Flat(other.Node.Position)) < ow * 0.8f + 2f) return true;
        }
        return false;
    }

    private void LearnBounds()
    {
        if (Unit.list.Count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var u in Unit.list)
        {
            var p = u.Node.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        _cityMin = min;
        _cityMax = max;
        _boundsKnown = true;
    }

    /// <summary>Picks the patch of fitting props (or the prey) that pays most per second of driving.</summary>
    private void Think(MatchState menu, Vector3 me, float W)
    {
        float speed = MathF.Max(1f, hole!.speed * MathF.Max(1f, hole.speedSkillFactor));
        // Props drop when both of their extents are below the opening's diameter; keep a margin for the rim.
        float limit = 0.95f * W;
        float cell = MathF.Max(4f, patchWidths * W);
        float reach = 35f + 6f * W;
        float overhead = overheadSeconds;

        // Props a bot is after and closer to than this hole are left to it.
        _botClaims.Clear();
        foreach (var h in Hole.InstanceArray)
        {
            if (h == hole || h.botHole?.target is not { } t || t.IsDestroyed) continue;
            float d = Vector3.Distance(Flat(t.Position), Flat(h.Node.Position));
            if (!_botClaims.TryGetValue(t, out var best) || d < best) _botClaims[t] = d;
        }

        foreach (var spent in _patches.Values) _freePatches.Push(spent);
        _patches.Clear();
        foreach (var u in Unit.list)
        {
            if (!Available(u)) continue;
            var p = Flat(u.Node.Position);
            float d = Vector3.Distance(p, me);
            if (d > reach) continue;
            var size = u.boxCollider?.Size ?? Vector3.One;
            var s = u.Node.LocalScale;
            if (!(size.X * s.X < limit && size.Z * s.Z < limit)) continue;
            if (_botClaims.TryGetValue(u.Node, out var botDistance) && botDistance < d) continue;
            float amount = u.Amount;
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
            if (!_patches.TryGetValue(key, out var patch))
            {
                patch = _freePatches.Count > 0 ? _freePatches.Pop() : new Patch();
                patch.Value = 0; patch.Best = null; patch.BestScore = 0;
                _patches[key] = patch;
            }
            patch.Value += amount;
            // Inside a patch, the prop to steer at: valuable and near.
            float score = amount / (d + 1f);
            if (patch.Best == null || score > patch.BestScore) { patch.Best = u; patch.BestScore = score; }
        }

        Unit? bestUnit = null;
        Hole? bestPrey = null;
        float bestRate = 0;
        float currentRate = 0;
        foreach (var patch in _patches.Values)
        {
            var u = patch.Best!;
            var p = Flat(u.Node.Position);
            if (Dangerous(p, W)) continue;
            float rate = patch.Value / (Vector3.Distance(p, me) / speed + overhead);
            if (u == _target) currentRate = rate;
            if (rate > bestRate) { bestRate = rate; bestUnit = u; }
        }
        if (menu.gameType != 2)
        {
            foreach (var h in Hole.InstanceArray)
            {
                if (h == hole || h.isDead) continue;
                float hw = h.Node.LocalScale.X;
                if (hw * preyRatio > W) continue;
                var p = Lead(h, me);
                if (Dangerous(p, W)) continue;
                float reward = MathF.PI * 0.25f * hw * menu.eatFactor;
                // A moving hole is harder to cover than a prop: count the chase twice.
                float rate = reward / (2f * Vector3.Distance(p, me) / speed + overhead);
                if (h == _prey) currentRate = rate;
                if (rate > bestRate) { bestRate = rate; bestUnit = null; bestPrey = h; }
            }
        }

        // Keep to the current plan unless the new one is clearly better.
        if ((_target != null || _prey != null) && currentRate > 0 && bestRate < currentRate * stickiness) return;
        _target = bestUnit;
        _prey = bestPrey;
        _hasAim = _target != null || _prey != null;
        if (_target != null) _aim = Flat(_target.Node.Position);
        else if (_prey != null) _aim = Lead(_prey, me);
    }

    /// <summary>Still on the ground and not claimed by another hole's opening (a prop touching this one's rim still counts).</summary>
    private bool Available(Unit u) =>
        !u.IsDestroyed && !u.isEat && (u.eatHoleUniqID == -1 || u.eatHoleUniqID == hole!.uniqID)
        && u.Node.GetComponent<Body>() is not { IsFalling: true };

    /// <summary>Where a moving hole will be when this hole gets there, roughly.</summary>
    private Vector3 Lead(Hole other, Vector3 me)
    {
        var p = Flat(other.Node.Position);
        float speed = MathF.Max(1f, hole!.speed);
        float t = MathF.Min(1.5f, Vector3.Distance(p, me) / speed);
        var v = other.botHole is { Enabled: true } ? Flat(other.Node.Forward) * other.speed : Vector3.Zero;
        return p + v * t;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
