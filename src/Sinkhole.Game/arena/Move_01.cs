using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>Test mover: drives forward with the stick's vertical axis and turns with its horizontal axis.</summary>
public class Move_01 : Component
{
    public VirtualJoystick? joystick;
    public float speed = 10f;
    public float rotationSpeed = 100f;

    protected override void OnUpdate()
    {
        if (joystick == null) return;
        float dt = Time.DeltaTime;
        Node.Position += Node.Forward * (joystick.Vertical * speed * dt);
        Node.LocalRotation *= MathUtil.Yaw(joystick.Horizontal * rotationSpeed * dt);
    }
}
