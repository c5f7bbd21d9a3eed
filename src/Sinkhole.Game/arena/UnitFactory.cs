using System.Numerics;
using Sinkhole.Engine;

/// <summary>Builds a prop of the city: a unit with its box, a falling body and its model, resting on the ground.</summary>
public static class UnitFactory
{
    /// <summary>
    /// Creates a unit node under <paramref name="parent"/> at a local position (its pivot at the bottom of its box), turned
    /// by <paramref name="yawDegrees"/> about the vertical axis. <paramref name="boxSize"/> is in the model's local units;
    /// the node's scale multiplies it (and the unit's worth).
    /// </summary>
    public static Node Create(Node parent, string name, Vector3 position, float yawDegrees, Vector3 scale, Vector3 boxSize,
        float eatFactor, bool isBuilding, ModelDef? model)
    {
        if (!(boxSize.X > 0 && boxSize.Y > 0 && boxSize.Z > 0))
        {
            Log.Warn($"Unit '{name}' has an empty box {boxSize}; using 1 x 1 x 1.");
            boxSize = Vector3.One;
        }
        var node = new Node(name)
        {
            Layer = Layers.Unit,
            LocalPosition = position,
            LocalRotation = MathUtil.Yaw(yawDegrees),
            LocalScale = scale,
        };
        var box = node.AddComponent(new BoxCollider { Size = boxSize, Center = new Vector3(0, boxSize.Y / 2, 0) });
        node.AddComponent<Body>();
        node.AddComponent(new Unit { boxCollider = box, eatFactor = eatFactor, isBuilding = isBuilding });
        node.AddComponent(new ModelVisual { Model = model, IsStatic = true });
        parent.AddChild(node);
        return node;
    }
}
