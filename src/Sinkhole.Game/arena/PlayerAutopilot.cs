using System.Numerics;
using Sinkhole.Engine;

/// <summary>
/// Drives the player's hole through the virtual joystick, as a player would: it hunts the nearest unit that fits,
/// steers clear of holes that are clearly bigger, and wanders when nothing fits nearby. Used by demo runs and the simulator.
/// </summary>
public class PlayerAutopilot : Component
{
    public Hole? hole;
    public VirtualJoystick? joystick;
    /// <summary>How much wider another hole must be before the autopilot keeps away from it.</summary>
    public float dangerRatio = 1.25f;
    public float rethinkSeconds = 0.25f;

    private Unit? _target;
    private float _nextThink;
    private Vector3 _wander;
    private float _wanderUntil;

    public Unit? CurrentTarget => _target;

    protected override void OnUpdate()
    {
        var menu = GameMenu.Instance;
        if (hole == null || hole.IsDestroyed) hole = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
        joystick ??= menu?.joystick;
        if (hole == null || joystick == null || menu == null) return;
        if (!menu.isStartGame) { joystick.Release(); return; }

        var me = hole.Node.Position;
        float W = hole.Node.LocalScale.X;
        if (_target != null && (_target.IsDestroyed || _target.isEat || !Unit.list.Contains(_target))) _target = null;
        if (Time.Time >= _nextThink || _target == null)
        {
            _nextThink = Time.Time + rethinkSeconds;
            _target = FindTarget(me, W);
        }

        Vector3 desired;
        if (_target != null) desired = _target.Node.Position - me;
        else
        {
            if (Time.Time >= _wanderUntil || Vector3.Distance(Flat(_wander), Flat(me)) < 2f)
            {
                var rnd = Platform;
                _wander = new Vector3(rnd.Range(-150f, 90f), 0, rnd.Range(-60f, 150f));
                _wanderUntil = Time.Time + 6f;
            }
            desired = _wander - me;
        }
        desired.Y = 0;
        if (desired.LengthSquared() > 1e-6f) desired = Vector3.Normalize(desired);

        // Keep away from holes that could swallow this one.
        var flee = Vector3.Zero;
        foreach (var other in Hole.InstanceArray)
        {
            if (other == hole || other.isDead) continue;
            float ow = other.Node.LocalScale.X;
            if (ow < W * dangerRatio) continue;
            var away = me - other.Node.Position;
            away.Y = 0;
            float dist = away.Length();
            float danger = ow * 1.5f + 4f;
            if (dist < danger && dist > 1e-3f) flee += away / dist * ((danger - dist) / danger) * 3f;
        }
        var steer = desired + flee;
        if (steer.LengthSquared() < 1e-6f) { joystick.Release(); return; }
        steer = Vector3.Normalize(steer);

        // The hole's heading is the stick angle plus the camera's offset; invert that to find the stick angle.
        float yaw = MathF.Atan2(steer.X, steer.Z) * MathUtil.Rad2Deg;
        float a = MathUtil.WrapDegrees(-yaw - hole.directionAngle);
        if (a <= 0.0005f) a = 360f;
        float distance = _target != null ? Vector3.Distance(Flat(_target.Node.Position), Flat(me)) : 10f;
        // Ease off right over a target so it drops in instead of being overrun.
        float deflection = _target != null && distance < 0.15f * W ? 0.35f : 1f;
        joystick.Push(a, deflection);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private Unit? FindTarget(Vector3 me, float W)
    {
        float r = hole?.sphereCollider?.Radius ?? 0.5f;
        float opening = (2 * r - 0.2f) * W;
        float area = MathF.PI * r * r * W;
        Unit? best = null;
        float bestScore = float.MaxValue;
        foreach (var u in Unit.list)
        {
            if (u.isEat || u.eatHoleUniqID != -1) continue;
            var d = Vector3.Distance(Flat(u.Node.Position), Flat(me));
            if (d > 60f) continue;
            if (!BotHole.Fits(u, opening, area, W)) continue;
            var s = u.Node.LocalScale;
            var size = u.boxCollider?.Size ?? Vector3.One;
            float value = size.X * s.X * size.Y * s.Y * size.Z * s.Z * u.eatFactor;
            // Prefer close and valuable props.
            float score = d / (0.5f + MathF.Sqrt(value));
            if (score < bestScore) { bestScore = score; best = u; }
        }
        return best;
    }
}
