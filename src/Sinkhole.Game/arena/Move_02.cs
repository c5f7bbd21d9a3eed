using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// Test mover: drives forward by the stick's deflection, heads where the stick points, keeps the camera at a fixed offset
/// and drops units that touch its trigger onto <see cref="LayerOnEnter"/>.
/// </summary>
public class Move_02 : Component
{
    public VirtualJoystick? joystick;
    public float speed = 10f;
    public int LayerOnEnter;

    protected override void OnUpdate()
    {
        if (joystick == null) return;
        Node.Position += Node.Forward * (joystick.Deflection * speed * Time.DeltaTime);
        Node.Rotation = MathUtil.Yaw(-joystick.LastDirectionAngle);
        if (Camera.Main(World) is { } camera) camera.Node.Position = Node.Position + new Vector3(10, 10, 0);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "Unit") return;
        other.Node.Layer = LayerOnEnter;
        Log.Info("enter " + other.Node.Name);
    }
}
