using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.City;

namespace Sinkhole.Game.Arena;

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
        scale = BoundedScale(name, scale, boxSize);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Log.Warn($"Unit '{name}' has no usable position {position}; placed at the centre.");
            position = Vector3.Zero;
        }
        var node = new Node(name)
        {
            Layer = Layers.Unit,
            LocalPosition = position,
            LocalRotation = MathUtil.Yaw(yawDegrees),
            LocalScale = scale,
        };
        var box = node.AddComponent(new BoxCollider { Size = boxSize, Center = new Vector3(0, boxSize.Y / 2, 0) });
        // What the rigid physics makes its body of, where the box is mostly air.
        if (PropParts.For(name) is { } parts) node.AddComponent(new SolidParts { Parts = parts });
        node.AddComponent<Body>();
        node.AddComponent(new Unit { boxCollider = box, eatFactor = eatFactor, isBuilding = isBuilding });
        node.AddComponent(new ModelVisual { Model = model, IsStatic = true });
        parent.AddChild(node);
        return node;
    }

    /// <summary>
    /// The scale to build with: no side of the scaled box longer than <see cref="MapLimits.MaxPropSize"/> and every factor
    /// positive and finite, so physics and drawing never meet a prop larger than the city.
    /// </summary>
    internal static Vector3 BoundedScale(string name, Vector3 scale, Vector3 boxSize)
    {
        static float Fix(float s) => float.IsFinite(s) && s > 0f ? s : 1f;
        var fixedScale = new Vector3(Fix(scale.X), Fix(scale.Y), Fix(scale.Z));
        var size = fixedScale * boxSize;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (longest > MapLimits.MaxPropSize) fixedScale *= MapLimits.MaxPropSize / longest;
        if (fixedScale != scale) Log.Warn($"Unit '{name}' has scale {scale}; built at {fixedScale} so it fits the city.");
        return fixedScale;
    }
}
