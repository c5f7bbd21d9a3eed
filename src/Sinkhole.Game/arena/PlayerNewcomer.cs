using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// A first-time player at the stick: every <see cref="thinkSeconds"/> it picks the nearest resting prop that would drop
/// into its opening and holds the stick fully toward where that prop is, until it looks again. It pays no attention to
/// other holes. The simulator measures the city's balance against it.
/// </summary>
public class PlayerNewcomer : Component
{
    public Hole? hole;
    public VirtualJoystick? joystick;
    public float thinkSeconds = 0.4f;

    private float _nextThink;
    private float _angle;

    /// <summary>The prop picked at the last look; null when nothing fits anywhere.</summary>
    public Unit? CurrentTarget { get; private set; }

    protected override void OnUpdate()
    {
        var menu = MatchState.Of(World);
        if (hole == null || hole.IsDestroyed) hole = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
        joystick ??= menu?.joystick;
        if (hole == null || joystick == null || menu == null) return;
        if (!menu.isStartGame) { joystick.Release(); return; }
        if (Time.Time >= _nextThink)
        {
            _nextThink = Time.Time + thinkSeconds;
            CurrentTarget = Nearest(hole);
            _angle = 0;
            if (CurrentTarget != null)
            {
                var d = CurrentTarget.Node.Position - hole.Node.Position;
                if (d.X * d.X + d.Z * d.Z > 1e-6f)
                {
                    // The hole's heading is the stick angle plus the camera's offset; invert that to find the stick angle.
                    float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
                    _angle = MathUtil.WrapDegrees(-yaw - hole.directionAngle);
                    if (_angle <= 0.0005f) _angle = 360f;
                }
            }
        }
        if (_angle > 0) joystick.Push(_angle, 1f);
        else joystick.Release();
    }

    /// <summary>The nearest prop on the ground whose footprint fits the hole's opening.</summary>
    public static Unit? Nearest(Hole hole)
    {
        float radius = (hole.sphereCollider?.Radius ?? HoleTemplate.OpeningRadius) * hole.Width;
        var me = hole.Node.Position;
        Unit? best = null;
        float bestD = float.MaxValue;
        foreach (var u in Unit.list)
        {
            if (u.IsDestroyed || u.isEat || !(u.Node.Position.Y < 0.1f)) continue;
            var p = u.Node.Position;
            float d = (p.X - me.X) * (p.X - me.X) + (p.Z - me.Z) * (p.Z - me.Z);
            if (d >= bestD || !u.FitsOpening(radius)) continue;
            best = u;
            bestD = d;
        }
        return best;
    }
}
