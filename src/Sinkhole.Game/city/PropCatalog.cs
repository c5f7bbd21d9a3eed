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
/// Every prop the city is made of, from traffic cones to skyscrapers.
///
/// How the worth is chosen. A swallowed prop widens its hole by its amount = sx·sy·sz × eatFactor × 0.225; props are
/// placed at scale ≈ 1, so the amount is ≈ 0.225 × eatFactor. Two things shape the numbers:
/// - The amount follows the width a hole needs before it can take the prop (bots take a prop once both footprint
///   extents are below 0.8 × width), so a hole always grows by eating the next size up:
///   tiny props (cones, bins, hydrants, people; under 0.8 wide) 0.009–0.022, so a fresh hole of width 1 needs some
///   fifty of them to reach width 2 (the corners of every crossing are stocked with them); street furniture and
///   shrubs 0.027–0.054; trees, kiosks, bus stops 0.07–0.15; cars 0.24–0.27, vans and fountains 0.34; buses and
///   trucks ~0.8; houses and shops 0.29–0.38; apartment blocks and warehouses 0.58–0.81; towers 0.97–1.4 (tall
///   things get a little extra). Buildings stay the prize: each is worth more than five of anything a hole under
///   width 3 can take.
/// - The total and the pace, measured with `Sinkhole.Sim match` (autopilot player, 120 s, seeds 1–6). With the
///   street-level props at five eighths of their worth today the best hole of a battle ended at 12–23 and a solo clear at
///   about 10 %: the early game was too slow for a hole ever to reach the buildings. At today's worth (city total
///   ≈ 250, 4340 props, hole battles and solo clears of seeds 1–6) the best battle hole ends at 38–51 (median ≈ 44),
///   the bots at 6.5–23 (half of them 10–15) and a solo clear at 31–46 % (median ≈ 37 %). Growth snowballs and varies
///   a lot from seed to seed. Street props × 1.9 with buildings at a quarter made a house worth no more than a car.
/// - A first-time player (`--player newcomer`: full stick at the nearest prop that fits, a new look every 0.4 s) was last
///   in most battles at those figures. Props whose footprint is wide for their size (shrubs, planters, trees, kiosks,
///   fountains, parked cars) fit a hole well before the bots, whose area test wants a hole a good deal wider, reach for
///   them; they are now worth more (shrubs 0.056, small trees 0.14, cars 0.36, vans 0.45), people, lamp posts, benches
///   and the blocks less, and there are more parked cars. City total ≈ 289, 4449 props; over seeds 1–10 the newcomer's
///   median rank is 4 (hole battle) and 3.5 (character battle), last in 1 and 0 of 10; the autopilot wins all twenty and
///   ends 53–76 wide, most bots 5–20; solo clears by the autopilot reach 48–65 % (seeds 1–6).
/// Tune here; the map file stores the eatFactor of every prop, so regenerate the map after a change.
/// </summary>
public static class PropCatalog
{
    /// <summary>The game's default match-wide score factor.</summary>
    public const float MatchEatFactor = 0.225f;

    private static readonly Dictionary<string, PropKind> _byName = new(StringComparer.Ordinal);
    private static readonly List<PropKind> _all = new();

    public static IReadOnlyList<PropKind> All => _all;

    public static PropKind? Find(string? name) => name != null && _byName.TryGetValue(name, out var k) ? k : null;

    public static PropKind Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"No prop kind named '{name}'.");

    // ---- palette ----
    private static Color C(string hex) => Color.FromHex(hex);
    private static readonly Color White = C("#f4f1ea"), Glass = C("#3d5a80"), GlassLight = C("#5c80ad"),
        Tyre = C("#2b2b2e"), Trunk = C("#8a5a3b"), Leaf = C("#5cbf5a"), LeafDark = C("#3f9e4a"), Leaf2 = C("#7fd35b"),
        Metal = C("#9aa3ad"), Dark = C("#4a4e57"), Skin = C("#f2c7a5"), Roof = C("#d9534f"), Wood = C("#c68a4e");

    // Parts placed by their base height y0: every shape is centred in its bounding box, so the centre is y0 + h/2.
    private static ModelPart P(Shape s, Color c, float x, float y0, float z, float sx, float sy, float sz, float yaw = 0f) =>
        new(s, new Vector3(x, y0 + sy * 0.5f, z), new Vector3(sx, sy, sz), c, yaw);
    private static ModelPart Bx(Color c, float x, float y0, float z, float sx, float sy, float sz) => P(Shape.Box, c, x, y0, z, sx, sy, sz);
    private static ModelPart Cy(Color c, float x, float y0, float z, float d, float h) => P(Shape.Cylinder, c, x, y0, z, d, h, d);
    private static ModelPart Co(Color c, float x, float y0, float z, float d, float h) => P(Shape.Cone, c, x, y0, z, d, h, d);
    private static ModelPart Sp(Color c, float x, float y0, float z, float d) => P(Shape.Sphere, c, x, y0, z, d, d, d);
    private static ModelPart Sp(Color c, float x, float y0, float z, float sx, float sy, float sz) => P(Shape.Sphere, c, x, y0, z, sx, sy, sz);

    private static void Add(string name, float x, float y, float z, float eatFactor, bool building, params ModelPart[] parts)
    {
        var kind = new PropKind(name, new Vector3(x, y, z), eatFactor, building, new ModelDef(name, parts));
        _byName.Add(name, kind);
        _all.Add(kind);
    }

    // ---- shared model makers ----

    private static ModelPart[] Person(Color shirt, Color legs, Color hair) =>
    [
        Bx(legs, -0.09f, 0f, 0f, 0.14f, 0.45f, 0.18f),
        Bx(legs, 0.09f, 0f, 0f, 0.14f, 0.45f, 0.18f),
        Bx(shirt, 0f, 0.45f, 0f, 0.38f, 0.33f, 0.24f),
        Sp(Skin, 0f, 0.76f, 0f, 0.22f),
        Bx(hair, 0f, 0.9f, -0.01f, 0.2f, 0.08f, 0.2f),
    ];

    // A car facing +z; length along z.
    private static ModelPart[] Car(Color body, float w, float h, float l, bool taxi = false)
    {
        var parts = new List<ModelPart>
        {
            Bx(body, 0f, 0.22f, 0f, w, h * 0.38f, l),
            Bx(body, 0f, 0.22f + h * 0.38f, -l * 0.06f, w * 0.86f, h * 0.4f, l * 0.52f),
            Bx(Glass, 0f, 0.26f + h * 0.4f, -l * 0.06f, w * 0.9f, h * 0.28f, l * 0.44f),
            Bx(C("#fff6c4"), 0f, 0.3f, l * 0.5f - 0.03f, w * 0.8f, 0.12f, 0.06f),
        };
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                parts.Add(P(Shape.Box, Tyre, sx * (w * 0.5f - 0.12f), 0f, sz * l * 0.3f, 0.24f, 0.44f, 0.44f));
        if (taxi) parts.Add(Bx(C("#222222"), 0f, 0.22f + h * 0.78f, -l * 0.06f, w * 0.3f, h * 0.2f, 0.3f));
        return parts.ToArray();
    }

    // A tower whose window bands wrap all four faces: one slightly larger dark slab per floor band.
    private static ModelPart[] Tower(Color wall, Color roof, float w, float h, float d, float floor, Color? glass = null)
    {
        var g = glass ?? Glass;
        float bw = w - 0.2f, bd = d - 0.2f;
        var parts = new List<ModelPart> { Bx(wall, 0f, 0f, 0f, bw, h - 0.6f, bd) };
        for (float y = floor * 0.45f; y + floor * 0.5f < h - 1.2f; y += floor)
            parts.Add(Bx(g, 0f, y, 0f, w, floor * 0.45f, d));
        parts.Add(Bx(roof, 0f, h - 0.6f, 0f, bw * 0.96f, 0.3f, bd * 0.96f));
        parts.Add(Bx(Metal, bw * 0.2f, h - 0.3f, -bd * 0.15f, bw * 0.3f, 0.3f, bd * 0.3f));
        return parts.ToArray();
    }

    // A gabled house facing +z with a door, windows on the front and a chimney.
    private static ModelPart[] House(Color wall, Color roof, float w, float h, float d)
    {
        float wallH = h * 0.58f, bw = w - 0.3f, bd = d - 0.3f;
        return
        [
            Bx(wall, 0f, 0f, 0f, bw, wallH, bd),
            P(Shape.Wedge, roof, 0f, wallH, 0f, w, h - wallH, d),
            Bx(Wood, 0f, 0f, bd * 0.5f, 0.9f, 1.8f, 0.3f),
            Bx(GlassLight, -bw * 0.3f, wallH * 0.45f, bd * 0.5f, 1.0f, 0.9f, 0.3f),
            Bx(GlassLight, bw * 0.3f, wallH * 0.45f, bd * 0.5f, 1.0f, 0.9f, 0.3f),
            Bx(GlassLight, 0f, wallH * 0.45f, 0f, bw + 0.3f, 0.9f, 1.0f),
            Bx(C("#8c5b4a"), bw * 0.28f, wallH + (h - wallH) * 0.3f, -bd * 0.15f, 0.5f, (h - wallH) * 0.6f, 0.5f),
        ];
    }

    private static ModelPart[] Shop(Color wall, Color awning, float w, float h, float d)
    {
        float bw = w - 0.4f, bd = d - 0.4f;
        return
        [
            Bx(wall, 0f, 0f, 0f, bw, h - 0.5f, bd),
            Bx(GlassLight, 0f, 0.2f, bd * 0.5f, bw * 0.8f, 1.8f, 0.3f),
            P(Shape.Wedge, awning, 0f, 2.2f, bd * 0.5f + 0.05f, bw * 0.9f, 0.5f, 0.3f),
            Bx(Glass, 0f, h * 0.6f, 0f, w, 0.9f, bd * 0.7f),
            Bx(C("#ffffff"), 0f, h - 1.3f, bd * 0.5f + 0.05f, bw * 0.5f, 0.6f, 0.3f),
            Bx(C("#e6e0d4"), 0f, h - 0.5f, 0f, w, 0.5f, d),
        ];
    }

    static PropCatalog()
    {
        // ---- tiny: fit a fresh hole ----
        Add("cone", 0.4f, 0.6f, 0.4f, 0.048f, false,
            Bx(C("#ff7a1a"), 0f, 0f, 0f, 0.4f, 0.06f, 0.4f),
            Co(C("#ff7a1a"), 0f, 0.06f, 0f, 0.32f, 0.54f),
            Cy(White, 0f, 0.26f, 0f, 0.2f, 0.08f));
        Add("bin", 0.5f, 0.7f, 0.5f, 0.072f, false,
            Cy(C("#3aa45a"), 0f, 0f, 0f, 0.44f, 0.6f),
            Cy(C("#2d7d45"), 0f, 0.6f, 0f, 0.5f, 0.1f));
        Add("hydrant", 0.35f, 0.6f, 0.35f, 0.048f, false,
            Cy(C("#e23b3b"), 0f, 0f, 0f, 0.26f, 0.45f),
            Sp(C("#e23b3b"), 0f, 0.34f, 0f, 0.26f),
            P(Shape.Cylinder, C("#c22d2d"), 0f, 0.24f, 0f, 0.35f, 0.09f, 0.1f));
        Add("mailbox", 0.5f, 0.9f, 0.45f, 0.088f, false,
            Bx(Dark, 0f, 0f, 0f, 0.1f, 0.5f, 0.1f),
            Bx(C("#2f6fdc"), 0f, 0.5f, 0f, 0.5f, 0.32f, 0.45f),
            P(Shape.Cylinder, C("#2f6fdc"), 0f, 0.72f, 0f, 0.5f, 0.18f, 0.45f));
        Add("flower_pot", 0.5f, 0.55f, 0.5f, 0.061f, false,
            Cy(C("#c8643b"), 0f, 0f, 0f, 0.44f, 0.3f),
            Sp(C("#ff6fae"), 0f, 0.25f, 0f, 0.5f, 0.3f, 0.5f));
        Add("parking_meter", 0.25f, 1.0f, 0.25f, 0.038f, false,
            Cy(Metal, 0f, 0f, 0f, 0.08f, 0.7f),
            Bx(C("#5f6b7a"), 0f, 0.7f, 0f, 0.25f, 0.3f, 0.2f));
        Add("crate", 0.6f, 0.6f, 0.6f, 0.072f, false,
            Bx(Wood, 0f, 0f, 0f, 0.6f, 0.6f, 0.6f),
            Bx(C("#a87038"), 0f, 0.25f, 0f, 0.6f, 0.1f, 0.6f));
        Add("sign_post", 0.5f, 1.7f, 0.12f, 0.048f, false,
            Cy(Metal, 0f, 0f, 0f, 0.08f, 1.3f),
            Bx(C("#2e9e5b"), 0f, 1.3f, 0f, 0.5f, 0.4f, 0.06f));
        var shirts = new (string Name, Color Shirt, Color Legs, Color Hair)[]
        {
            ("person_red", C("#ef4b4b"), C("#34495e"), C("#3b2a20")),
            ("person_blue", C("#3d8bfd"), C("#2c3e50"), C("#f0c45c")),
            ("person_yellow", C("#ffcd3c"), C("#5a4a8a"), C("#2b1d14")),
            ("person_green", C("#3cc47c"), C("#7f5539"), C("#c0603a")),
            ("person_purple", C("#a66cff"), C("#22313f"), C("#1a1a1a")),
            ("person_orange", C("#ff8c42"), C("#3a5a40"), C("#6b4226")),
        };
        foreach (var s in shirts) Add(s.Name, 0.45f, 1.0f, 0.3f, 0.06f, false, Person(s.Shirt, s.Legs, s.Hair));

        // ---- small: street furniture and shrubs ----
        Add("bench", 1.5f, 0.8f, 0.6f, 0.2f, false,
            Bx(Dark, -0.6f, 0f, 0f, 0.1f, 0.4f, 0.5f),
            Bx(Dark, 0.6f, 0f, 0f, 0.1f, 0.4f, 0.5f),
            Bx(Wood, 0f, 0.4f, 0.05f, 1.5f, 0.08f, 0.5f),
            Bx(Wood, 0f, 0.48f, -0.25f, 1.5f, 0.32f, 0.08f));
        Add("bike", 0.35f, 0.8f, 1.4f, 0.16f, false,
            P(Shape.Box, Tyre, 0f, 0f, 0.45f, 0.06f, 0.5f, 0.5f),
            P(Shape.Box, Tyre, 0f, 0f, -0.45f, 0.06f, 0.5f, 0.5f),
            Bx(C("#ff5470"), 0f, 0.25f, 0f, 0.06f, 0.25f, 0.9f),
            Bx(Dark, 0f, 0.5f, -0.25f, 0.18f, 0.06f, 0.22f),
            Bx(Metal, 0f, 0.5f, 0.4f, 0.35f, 0.22f, 0.05f));
        Add("scooter", 0.5f, 0.95f, 1.3f, 0.192f, false,
            P(Shape.Box, Tyre, 0f, 0f, 0.42f, 0.12f, 0.4f, 0.4f),
            P(Shape.Box, Tyre, 0f, 0f, -0.42f, 0.12f, 0.4f, 0.4f),
            Bx(C("#4fc3f7"), 0f, 0.2f, 0f, 0.4f, 0.35f, 0.9f),
            Bx(Dark, 0f, 0.55f, -0.2f, 0.36f, 0.12f, 0.5f),
            Bx(Metal, 0f, 0.55f, 0.45f, 0.5f, 0.4f, 0.06f));
        Add("bush", 1.1f, 0.9f, 1.1f, 0.25f, false,
            Sp(Leaf, 0f, 0f, 0f, 1.1f, 0.8f, 1.1f),
            Sp(Leaf2, 0.15f, 0.35f, 0.1f, 0.6f, 0.55f, 0.6f));
        Add("lamp_post", 0.45f, 3.4f, 0.45f, 0.06f, false,
            Cy(Dark, 0f, 0f, 0f, 0.3f, 0.2f),
            Cy(Dark, 0f, 0.2f, 0f, 0.12f, 2.8f),
            Sp(C("#fff3b0"), 0f, 3.0f, 0f, 0.4f),
            Co(Dark, 0f, 3.2f, 0f, 0.45f, 0.2f));
        Add("small_tree", 1.6f, 2.6f, 1.6f, 0.6f, false,
            Cy(Trunk, 0f, 0f, 0f, 0.22f, 1.1f),
            Sp(Leaf, 0f, 0.9f, 0f, 1.6f, 1.5f, 1.6f),
            Sp(Leaf2, 0.2f, 1.8f, 0f, 0.8f, 0.7f, 0.8f));
        Add("flower_bed", 2.0f, 0.45f, 1.0f, 0.25f, false,
            Bx(C("#b8865b"), 0f, 0f, 0f, 2.0f, 0.25f, 1.0f),
            Sp(C("#ff5c8a"), -0.5f, 0.15f, 0f, 0.6f, 0.3f, 0.6f),
            Sp(C("#ffd23f"), 0f, 0.15f, 0f, 0.6f, 0.3f, 0.6f),
            Sp(C("#b06cff"), 0.5f, 0.15f, 0f, 0.6f, 0.3f, 0.6f));
        Add("phone_booth", 0.9f, 2.3f, 0.9f, 0.25f, false,
            Bx(C("#e03131"), 0f, 0f, 0f, 0.9f, 2.1f, 0.9f),
            Bx(GlassLight, 0f, 0.5f, 0f, 0.94f * 0.95f, 1.3f, 0.94f * 0.95f),
            Bx(C("#c92a2a"), 0f, 2.1f, 0f, 0.8f, 0.2f, 0.8f));
        Add("fence", 2.0f, 0.8f, 0.15f, 0.12f, false,
            Bx(White, -0.95f, 0f, 0f, 0.1f, 0.8f, 0.12f),
            Bx(White, 0f, 0f, 0f, 0.1f, 0.8f, 0.12f),
            Bx(White, 0.95f, 0f, 0f, 0.1f, 0.8f, 0.12f),
            Bx(White, 0f, 0.2f, 0f, 2.0f, 0.1f, 0.15f),
            Bx(White, 0f, 0.55f, 0f, 2.0f, 0.1f, 0.15f));
        Add("hedge", 2.0f, 1.0f, 0.8f, 0.25f, false,
            Bx(LeafDark, 0f, 0f, 0f, 2.0f, 1.0f, 0.8f),
            Bx(Leaf, 0f, 0.85f, 0f, 1.9f, 0.15f, 0.7f));

        // ---- medium: trees, kiosks, cars ----
        Add("tall_tree", 2.4f, 5.2f, 2.4f, 1.0f, false,
            Cy(Trunk, 0f, 0f, 0f, 0.35f, 2.2f),
            Sp(LeafDark, 0f, 1.8f, 0f, 2.4f, 2.2f, 2.4f),
            Sp(Leaf, 0f, 3.4f, 0f, 1.7f, 1.8f, 1.7f));
        Add("pine", 1.8f, 4.2f, 1.8f, 0.8f, false,
            Cy(Trunk, 0f, 0f, 0f, 0.3f, 0.9f),
            Co(C("#2f8f5b"), 0f, 0.7f, 0f, 1.8f, 2.0f),
            Co(C("#38a169"), 0f, 1.9f, 0f, 1.4f, 1.6f),
            Co(C("#48bb78"), 0f, 3.0f, 0f, 0.9f, 1.2f));
        Add("palm", 1.8f, 4.6f, 1.8f, 0.8f, false,
            Cy(C("#b08456"), 0f, 0f, 0f, 0.28f, 4.0f),
            Sp(C("#4caf50"), 0f, 3.9f, 0f, 1.8f, 0.5f, 0.6f),
            Sp(C("#43a047"), 0f, 3.9f, 0f, 0.6f, 0.5f, 1.8f),
            Sp(C("#795548"), 0.1f, 3.75f, 0f, 0.3f));
        Add("kiosk", 2.2f, 2.6f, 1.8f, 1.0f, false,
            Bx(C("#ffb703"), 0f, 0f, 0f, 2.0f, 2.0f, 1.6f),
            Bx(GlassLight, 0f, 0.9f, 0.05f, 1.6f, 0.7f, 1.7f),
            P(Shape.Pyramid, C("#fb8500"), 0f, 2.0f, 0f, 2.2f, 0.6f, 1.8f));
        Add("bus_stop", 3.0f, 2.4f, 1.2f, 0.656f, false,
            Bx(Metal, -1.35f, 0f, -0.45f, 0.1f, 2.2f, 0.1f),
            Bx(Metal, 1.35f, 0f, -0.45f, 0.1f, 2.2f, 0.1f),
            Bx(GlassLight, 0f, 0.3f, -0.5f, 2.6f, 1.7f, 0.08f),
            Bx(C("#1e88e5"), 0f, 2.2f, 0f, 3.0f, 0.2f, 1.2f),
            Bx(Wood, 0f, 0.45f, -0.2f, 2.0f, 0.08f, 0.4f));
        Add("fountain", 3.6f, 2.2f, 3.6f, 2.5f, false,
            Cy(C("#cfd8dc"), 0f, 0f, 0f, 3.6f, 0.5f),
            Cy(C("#4fc3f7"), 0f, 0.05f, 0f, 3.1f, 0.5f),
            Cy(C("#cfd8dc"), 0f, 0.5f, 0f, 0.5f, 1.0f),
            Cy(C("#cfd8dc"), 0f, 1.4f, 0f, 1.4f, 0.2f),
            Sp(C("#81d4fa"), 0f, 1.6f, 0f, 0.6f));
        Add("billboard", 4.0f, 4.2f, 0.5f, 1.2f, false,
            Bx(Dark, -1.4f, 0f, 0f, 0.25f, 2.2f, 0.25f),
            Bx(Dark, 1.4f, 0f, 0f, 0.25f, 2.2f, 0.25f),
            Bx(C("#ffffff"), 0f, 2.2f, 0f, 4.0f, 2.0f, 0.3f),
            Bx(C("#ff006e"), -0.8f, 2.5f, 0.1f, 1.6f, 1.4f, 0.3f),
            Bx(C("#3a86ff"), 0.9f, 2.5f, 0.1f, 1.4f, 1.4f, 0.3f));
        var cars = new (string Name, Color Body)[]
        {
            ("car_red", C("#e63946")), ("car_blue", C("#2a6fdb")), ("car_yellow", C("#ffc93c")),
            ("car_white", C("#f1f3f5")), ("car_green", C("#2ec4b6")), ("car_pink", C("#ff70a6")),
        };
        foreach (var c in cars) Add(c.Name, 1.6f, 1.3f, 3.4f, 1.6f, false, Car(c.Body, 1.6f, 1.3f, 3.4f));
        Add("taxi", 1.6f, 1.5f, 3.4f, 1.7f, false, Car(C("#ffd000"), 1.6f, 1.3f, 3.4f, taxi: true));
        Add("van", 1.9f, 2.1f, 4.3f, 2.0f, false,
            Bx(C("#f8f9fa"), 0f, 0.25f, -0.3f, 1.9f, 1.85f, 3.7f),
            Bx(C("#f8f9fa"), 0f, 0.25f, 1.6f, 1.9f, 1.0f, 1.1f),
            Bx(Glass, 0f, 1.1f, 1.5f, 1.8f, 0.6f, 1.0f),
            Bx(C("#4dabf7"), 0f, 0.9f, -0.3f, 1.9f, 0.35f, 3.0f),
            P(Shape.Box, Tyre, -0.8f, 0f, 1.3f, 0.26f, 0.5f, 0.5f),
            P(Shape.Box, Tyre, 0.8f, 0f, 1.3f, 0.26f, 0.5f, 0.5f),
            P(Shape.Box, Tyre, -0.8f, 0f, -1.3f, 0.26f, 0.5f, 0.5f),
            P(Shape.Box, Tyre, 0.8f, 0f, -1.3f, 0.26f, 0.5f, 0.5f));
        Add("water_tower", 4.0f, 8.0f, 4.0f, 3.04f, false,
            Bx(Metal, -1.3f, 0f, -1.3f, 0.25f, 4.5f, 0.25f),
            Bx(Metal, 1.3f, 0f, -1.3f, 0.25f, 4.5f, 0.25f),
            Bx(Metal, -1.3f, 0f, 1.3f, 0.25f, 4.5f, 0.25f),
            Bx(Metal, 1.3f, 0f, 1.3f, 0.25f, 4.5f, 0.25f),
            Cy(C("#c0785a"), 0f, 4.5f, 0f, 4.0f, 2.5f),
            Co(C("#8d4f3a"), 0f, 7.0f, 0f, 4.0f, 1.0f));

        // ---- large vehicles ----
        Add("truck", 2.3f, 3.1f, 6.6f, 3.36f, false,
            Bx(C("#ff6b35"), 0f, 0.35f, 2.5f, 2.2f, 1.9f, 1.5f),
            Bx(Glass, 0f, 1.3f, 3.05f, 2.1f, 0.7f, 0.4f),
            Bx(C("#eceff1"), 0f, 0.45f, -0.8f, 2.3f, 2.65f, 4.9f),
            Bx(Dark, 0f, 0.25f, 0f, 1.6f, 0.25f, 6.4f),
            P(Shape.Box, Tyre, -0.9f, 0f, 2.4f, 0.3f, 0.6f, 0.6f),
            P(Shape.Box, Tyre, 0.9f, 0f, 2.4f, 0.3f, 0.6f, 0.6f),
            P(Shape.Box, Tyre, -0.9f, 0f, -2.2f, 0.3f, 0.6f, 0.6f),
            P(Shape.Box, Tyre, 0.9f, 0f, -2.2f, 0.3f, 0.6f, 0.6f));
        Add("bus", 2.5f, 3.0f, 8.6f, 3.84f, false,
            Bx(C("#ffb000"), 0f, 0.3f, 0f, 2.5f, 2.5f, 8.6f),
            Bx(Glass, 0f, 1.4f, 0f, 2.55f * 0.98f, 0.9f, 7.8f),
            Bx(White, 0f, 2.8f, 0f, 2.3f, 0.2f, 8.2f),
            P(Shape.Box, Tyre, -1.0f, 0f, 2.8f, 0.3f, 0.6f, 0.6f),
            P(Shape.Box, Tyre, 1.0f, 0f, 2.8f, 0.3f, 0.6f, 0.6f),
            P(Shape.Box, Tyre, -1.0f, 0f, -2.8f, 0.3f, 0.6f, 0.6f),
            P(Shape.Box, Tyre, 1.0f, 0f, -2.8f, 0.3f, 0.6f, 0.6f));

        // ---- buildings ----
        Add("house_red", 6f, 5.5f, 6f, 1.3f, true, House(C("#fff1d6"), Roof, 6f, 5.5f, 6f));
        Add("house_blue", 6f, 5.5f, 6f, 1.3f, true, House(C("#d6ecff"), C("#3f6fb5"), 6f, 5.5f, 6f));
        Add("house_green", 6.5f, 6f, 6f, 1.4f, true, House(C("#e9f7d9"), C("#4c9a52"), 6.5f, 6f, 6f));
        Add("townhouse", 5f, 9f, 8f, 1.4f, true,
            Bx(C("#f7c59f"), 0f, 0f, 0f, 4.7f, 8.4f, 7.7f),
            Bx(Glass, 0f, 1.2f, 0f, 5f, 1.1f, 8f),
            Bx(Glass, 0f, 3.9f, 0f, 5f, 1.1f, 8f),
            Bx(Glass, 0f, 6.4f, 0f, 5f, 1.1f, 8f),
            Bx(C("#8c5b4a"), 0f, 8.4f, 0f, 5f, 0.6f, 8f),
            Bx(Wood, 0f, 0f, 3.85f, 1.0f, 1.9f, 0.15f));
        Add("shop", 8f, 4.8f, 7f, 1.4f, true, Shop(C("#ffd6a5"), C("#e63946"), 8f, 4.8f, 7f));
        Add("cafe", 7f, 4.4f, 6f, 1.3f, true, Shop(C("#caffbf"), C("#2a9d8f"), 7f, 4.4f, 6f));
        Add("bakery", 7f, 4.6f, 6f, 1.3f, true, Shop(C("#ffc6ff"), C("#f15bb5"), 7f, 4.6f, 6f));
        Add("warehouse", 12f, 6.5f, 10f, 2.0f, true,
            Bx(C("#b0bec5"), 0f, 0f, 0f, 11.6f, 5.0f, 9.6f),
            P(Shape.Wedge, C("#78909c"), 0f, 5.0f, 0f, 12f, 1.5f, 10f),
            Bx(C("#607d8b"), -2.5f, 0f, 4.8f, 3.5f, 3.5f, 0.3f),
            Bx(C("#607d8b"), 2.5f, 0f, 4.8f, 3.5f, 3.5f, 0.3f),
            Bx(Glass, 0f, 3.8f, 0f, 12f, 0.6f, 8f));
        Add("apartment", 10f, 18f, 10f, 2.3f, true, Tower(C("#f4a261"), C("#e76f51"), 10f, 18f, 10f, 3f));
        Add("apartment_tall", 10f, 26f, 10f, 2.8f, true, Tower(C("#e9c46a"), C("#d4a373"), 10f, 26f, 10f, 3f));
        Add("office_tower", 12f, 34f, 12f, 3.4f, true, Tower(C("#a8dadc"), C("#457b9d"), 12f, 34f, 12f, 3.4f, C("#1d3557")));
        Add("skyscraper", 14f, 54f, 14f, 5.0f, true, Tower(C("#cdb4db"), C("#9d4edd"), 14f, 54f, 14f, 3.6f, C("#3c096c")));
        Add("glass_tower", 13f, 44f, 13f, 4.2f, true, Tower(C("#90e0ef"), C("#0077b6"), 13f, 44f, 13f, 2.4f, C("#023e8a")));
    }
}
