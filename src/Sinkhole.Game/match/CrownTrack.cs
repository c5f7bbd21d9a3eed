using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Match;

/// <summary>Keeps the crown above the leading hole, sized to it, gliding when the leader changes.</summary>
public class CrownTrack : Component
{
    private Vector3 velocity;
    /// <summary>uniqID of the hole that wears the crown; -1 for none.</summary>
    public int playerUniqID = -1;

    protected override void OnUpdate()
    {
        if (playerUniqID < 0 || playerUniqID >= Hole.InstanceArray.Count) return;
        var hole = Hole.InstanceArray[playerUniqID].Node;
        float s = hole.LocalScale.X;
        Node.LocalScale = new Vector3(2.3f * s);
        var p = hole.Position;
        var target = new Vector3(p.X, 0.3f * s + 3f, p.Z);
        Node.Position = MathUtil.SmoothDamp(Node.Position, target, ref velocity, 0.03f, Time.DeltaTime);
    }
}

/// <summary>Turns its node to the main camera's heading, keeping its own pitch and roll.</summary>
public class CameraRotationTrack : Component
{
    protected override void OnPhysicsStep()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        var own = Node.EulerAngles;
        Node.EulerAngles = new Vector3(own.X, cam.Node.EulerAngles.Y, own.Z);
    }
}

/// <summary>Holds its node 10 units along x and 10 up from a target, every physics step.</summary>
public class CameraControl : Component
{
    public Node? targetTransform;
    public bool isYConstant;
    public float dampTime = 0.3f;
    public Vector3 offset;
#pragma warning disable CS0649 // declared follow settings the fixed-offset follow does not read
    private Vector3 velocity;
    private float currentVelocity;
    private float xDamp;
#pragma warning restore CS0649
    private Camera? camera;

    protected override void OnStart()
    {
        camera = Node.GetComponent<Camera>();
        // Declared settings kept for the scene; the follow itself is a fixed offset.
        _ = (velocity, currentVelocity, xDamp, camera);
    }

    protected override void OnPhysicsStep()
    {
        if (targetTransform == null || targetTransform.IsDestroyed) return;
        Node.Position = targetTransform.Position + new Vector3(10, 10, 0);
    }
}
