using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.City;

/// <summary>
/// One kind of city prop: its box (local units of the unit node at scale 1, resting on the ground, centred at
/// (0, y/2, 0)), its default worth and its low-poly model, which sits inside the box with its base at y = 0.
/// </summary>
public sealed class PropKind
{
    public PropKind(string name, Vector3 boxSize, float eatFactor, bool isBuilding, ModelDef model)
    {
        Name = name;
        BoxSize = boxSize;
        EatFactor = eatFactor;
        IsBuilding = isBuilding;
        Model = model;
    }

    public string Name { get; }
    /// <summary>Box collider size (x, y, z); centred at (0, y/2, 0).</summary>
    public Vector3 BoxSize { get; }
    public float EatFactor { get; }
    public bool IsBuilding { get; }
    public ModelDef Model { get; }

    public Vector3 BoxCenter => new(0f, BoxSize.Y * 0.5f, 0f);

    /// <summary>What the prop credits when swallowed: sx·sy·sz × eatFactor × the match factor.</summary>
    public float AmountAt(Vector3 scale, float matchFactor = PropCatalog.MatchEatFactor) =>
        scale.X * scale.Y * scale.Z * EatFactor * matchFactor;

    /// <summary>
    /// The narrowest hole whose bots would go for this prop at this scale: both footprint extents must be below the
    /// bot's opening (2r − 0.2) × W with r = 0.5, i.e. 0.8 W, and a building's tenth of a footprint below π r² W.
    /// </summary>
    public float BotWidthNeeded(Vector3 scale)
    {
        float x = BoxSize.X * scale.X, z = BoxSize.Z * scale.Z;
        float w = MathF.Max(x, z) / 0.8f;
        float footprint = x * z * (IsBuilding ? 0.1f : 1f);
        return MathF.Max(w, footprint / (MathF.PI * 0.25f));
    }

    public override string ToString() => $"{Name} {BoxSize} ef {EatFactor}";
}

/// <summary>
/// Downtown's prop kinds, from traffic cones to skyscrapers: the kinds of assets/themes/downtown.json (how their worth is
/// chosen is written beside them there). <see cref="PropKinds"/> finds any theme's kind.
/// </summary>
public static class PropCatalog
{
    /// <summary>The game's default match-wide score factor.</summary>
    public const float MatchEatFactor = 0.225f;

    public static IReadOnlyList<PropKind> All => CityThemes.DowntownKinds;

    public static PropKind? Find(string? name) => name == null ? null : CityThemes.DowntownKind(name);

    public static PropKind Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"No prop kind named '{name}'.");
}
