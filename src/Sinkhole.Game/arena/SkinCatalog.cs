/*
 * Builds the skins a hole can wear out of plain shapes and hex colours, and gives the shop its
 * picture colours for them. FillContainers walks the two name arrays and hangs one inactive node
 * per name under the caller's containers: a hole skin is one node with one model, a character a
 * small tree of nodes with an animator. The skin name is the key throughout, choosing the switch
 * arm for model, look and icon. CharacterRig finds the limbs by the node names BuildCharacterSkin
 * gave them and poses them from the animator's state, so those strings must agree on both sides.
 */
using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// The two skin families. Hole skins decorate the rim of the opening; character skins are little low-poly figures that
/// walk behind the hole and grow with it in character battle. Names here are the shop's skin names and the node names of
/// the skin models.
/// </summary>
public static class SkinCatalog
{
    public const string HoleSkinType = "Hole";
    public const string CharacterSkinType = "Character";

    /// <summary>
    /// FillContainers adds children in this order. A name without its own arm in HoleModel and
    /// IconColors, as "Classic" is, gets the plain white default there.
    /// </summary>
    public static readonly string[] HoleSkins = { "Classic", "Candy", "Lava", "Galaxy", "Gold", "Jungle", "Comet", "Crown" };
    /// <summary>
    /// Membership here also steers IconColors: a character left out of this array would get the
    /// default hole colours instead of its own.
    /// </summary>
    public static readonly string[] CharacterSkins = { "Bunny", "Robot", "Ninja", "Chef", "Astronaut", "Pirate", "Knight", "Wizard" };

    /// <summary>Skins that are earned by a feat instead of bought: the skin's name and the feat's saved name.</summary>
    public static readonly IReadOnlyDictionary<string, string> FeatSkins = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Comet"] = "FiveKills", ["Crown"] = "Width80", ["Knight"] = "FirstWin", ["Wizard"] = "ThreeDays",
    };

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Three colours for the shop picture of a skin: for a hole skin its outer rim, inner rim and trim; for a character
    /// its face, shirt and hat.
    /// </summary>
    public static (Color a, Color b, Color c) IconColors(string name)
    {
        // Characters are looked up first, so their icon colours come from the same look the figure
        // is built with and cannot drift from it. Hole skins repeat their colours below, so a
        // change in HoleModel has to be made there too.
        if (Array.IndexOf(CharacterSkins, name) >= 0)
        {
            var look = CharacterLook(name);
            return (look.Skin, look.Shirt, look.Hat);
        }
        return name switch
        {
            "Candy" => (C("#ffffff"), C("#ff5d8f"), C("#ff5d8f")),
            "Lava" => (C("#ff7a1a"), C("#ffd23f"), C("#5a1e0e")),
            "Galaxy" => (C("#3b1f7a"), C("#7b4dff"), C("#fff6a8")),
            "Gold" => (C("#f2b705"), C("#ffe27a"), C("#fff1b8")),
            "Jungle" => (C("#2f9e44"), C("#69db7c"), C("#69db7c")),
            "Comet" => (C("#1c7ed6"), C("#a5d8ff"), C("#ffffff")),
            "Crown" => (C("#c92a2a"), C("#ffd43b"), C("#fff3bf")),
            _ => (C("#ffffff"), C("#dee2e6"), C("#ffffff")),
        };
    }

    /// <summary>The extra a character wears (ears, antenna, band, toque, visor, tricorn or cap).</summary>
    public static string CharacterExtra(string name) => CharacterLook(name).Extra;

    // ---- hole skins: rings and studs around an opening of radius 0.5 (hole-local units) ----

    private static ModelDef HoleModel(string name) => name switch
    {
        "Candy" => Ringed(name, Stripes(16, C("#ff5d8f"), C("#ffffff"))),
        "Lava" => Ringed(name, new[]
        {
            Ring(1.32f, 0.78f, C("#ff7a1a")),
            Ring(1.16f, 0.88f, C("#ffd23f")),
        }.Concat(Studs(8, 0.62f, C("#5a1e0e"), 0.08f)).ToList()),
        "Galaxy" => Ringed(name, new[]
        {
            Ring(1.34f, 0.76f, C("#3b1f7a")),
            Ring(1.18f, 0.86f, C("#7b4dff")),
        }.Concat(Studs(10, 0.63f, C("#fff6a8"), 0.05f, sphere: true)).ToList()),
        "Gold" => Ringed(name, new[]
        {
            Ring(1.3f, 0.8f, C("#f2b705")),
            Ring(1.12f, 0.9f, C("#ffe27a")),
        }.Concat(Studs(12, 0.62f, C("#fff1b8"), 0.06f, sphere: true)).ToList()),
        "Jungle" => Ringed(name, new[]
        {
            Ring(1.3f, 0.8f, C("#2f9e44")),
        }.Concat(Leaves(10, 0.64f, C("#69db7c"))).ToList()),
        // Earned, not bought: a blue tail of ice round the rim, and a red and gold crown's points.
        "Comet" => Ringed(name, new[]
        {
            Ring(1.34f, 0.76f, C("#1c7ed6")),
            Ring(1.16f, 0.88f, C("#a5d8ff")),
        }.Concat(Leaves(12, 0.64f, C("#ffffff"))).ToList()),
        "Crown" => Ringed(name, new[]
        {
            Ring(1.32f, 0.78f, C("#c92a2a")),
            Ring(1.14f, 0.9f, C("#ffd43b")),
        }.Concat(Studs(8, 0.63f, C("#fff3bf"), 0.07f, sphere: true)).Concat(Leaves(8, 0.6f, C("#ffd43b"))).ToList()),
        _ => Ringed(name, new[] { Ring(1.22f, 0.84f, C("#ffffff").WithAlpha(0.9f)) }.ToList()),
    };

    private static ModelDef Ringed(string name, List<ModelPart> parts) => new("holeskin-" + name, parts);

    /// <summary>
    /// The outer width times innerRatio is kept just above 1, the width of an opening of radius
    /// 0.5, so the ring frames the hole without covering it: 1.32 × 0.78 = 1.03. A new ring should
    /// keep that product.
    /// </summary>
    private static ModelPart Ring(float outer, float innerRatio, Color c, float y = 0.012f) =>
        new(Shape.Ring, new Vector3(0, y, 0), new Vector3(outer, 1, outer), c, 0, innerRatio);

    /// <summary>
    /// Lays a full ring in colour b and puts boxes of colour a on top, so b shows in the gaps. Only
    /// even steps get a box: n = 16 gives 8 boxes, 45 degrees apart. Keep n even, or the first and
    /// last boxes end up on neighbouring steps.
    /// </summary>
    private static List<ModelPart> Stripes(int n, Color a, Color b)
    {
        var parts = new List<ModelPart> { Ring(1.3f, 0.8f, b) };
        for (int i = 0; i < n; i++)
        {
            if (i % 2 == 1) continue;
            float yaw = i * 360f / n;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(yaw));
            // The extra 90 degrees turns the box's long side (0.2) along the radius, so it crosses
            // the rim from 0.48 to 0.68 instead of running along it.
            parts.Add(new ModelPart(Shape.Box, dir * 0.58f + new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.02f, 0.12f), a, yaw + 90));
        }
        return parts;
    }

    /// <summary>
    /// Spaces n pieces evenly round the rim, the first towards +Z; n = 8 puts them 45 degrees
    /// apart. Each is raised by half its size so that it stands on the ground plane rather than
    /// sinking halfway in.
    /// </summary>
    private static IEnumerable<ModelPart> Studs(int n, float radius, Color c, float size, bool sphere = false)
    {
        for (int i = 0; i < n; i++)
        {
            float yaw = i * 360f / n;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(yaw));
            yield return new ModelPart(sphere ? Shape.Sphere : Shape.Box, dir * radius + new Vector3(0, size / 2, 0), new Vector3(size), c, yaw);
        }
    }

    /// <summary>
    /// Spaced like Studs, but each cone is longest along its local Z, which the yaw points
    /// outwards: at radius 0.64 a leaf reaches from 0.53 to 0.75. The fixed lift of 0.06 is half
    /// its height of 0.12, so change the two together.
    /// </summary>
    private static IEnumerable<ModelPart> Leaves(int n, float radius, Color c)
    {
        for (int i = 0; i < n; i++)
        {
            float yaw = i * 360f / n;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(yaw));
            yield return new ModelPart(Shape.Cone, dir * radius + new Vector3(0, 0.06f, 0), new Vector3(0.12f, 0.12f, 0.22f), c, yaw);
        }
    }

    /// <summary>A hole skin node (inactive), named like the skin.</summary>
    public static Node BuildHoleSkin(string name)
    {
        var n = new Node(name);
        n.SetActive(false);
        n.AddComponent(new ModelVisual { Model = HoleModel(name), CastsBlobShadow = false });
        return n;
    }

    // ---- character skins ----

    private sealed record Look(Color Skin, Color Shirt, Color Pants, Color Hat, string Extra);

    /// <summary>
    /// The one source of a character's colours and extra, in the order skin, shirt, pants, hat;
    /// swapping two colours still compiles. An unknown name gets the default look with a cap, not
    /// an error.
    /// </summary>
    private static Look CharacterLook(string name) => name switch
    {
        "Bunny" => new(C("#fff0f5"), C("#ffb3c6"), C("#ff8fab"), C("#ffffff"), "ears"),
        "Robot" => new(C("#ced4da"), C("#74c0fc"), C("#495057"), C("#ff6b6b"), "antenna"),
        "Ninja" => new(C("#343a40"), C("#212529"), C("#212529"), C("#e03131"), "band"),
        "Chef" => new(C("#ffd8a8"), C("#f8f9fa"), C("#343a40"), C("#ffffff"), "toque"),
        "Astronaut" => new(C("#f1f3f5"), C("#e9ecef"), C("#adb5bd"), C("#4dabf7"), "visor"),
        "Pirate" => new(C("#ffd8a8"), C("#c92a2a"), C("#5c3d2e"), C("#212529"), "tricorn"),
        "Knight" => new(C("#ffd8a8"), C("#adb5bd"), C("#495057"), C("#868e96"), "visor"),
        "Wizard" => new(C("#ffd8a8"), C("#5f3dc4"), C("#3b2a80"), C("#7048e8"), "toque"),
        _ => new(C("#ffd8a8"), C("#4dabf7"), C("#364fc7"), C("#fab005"), "cap"),
    };

    /// <summary>
    /// A character skin node (inactive): a figure about 1.1 units tall at scale 1, standing behind the opening, with limbs
    /// on their own nodes so a walk can swing them, and an animator with a "Walk" state.
    /// </summary>
    public static Node BuildCharacterSkin(string name)
    {
        var look = CharacterLook(name);
        var root = new Node(name);
        root.SetActive(false);
        // The figure hangs on its own node so that the walk can bob it without moving the root.
        // CharacterRig overwrites this node's height with 0 or the bob, so a height set here would
        // be lost.
        var body = root.CreateChild("body");
        body.LocalPosition = new Vector3(0, 0, -0.62f); // behind the opening, facing forward

        // Adds a child whose origin is the joint it turns about; the parts' positions are relative
        // to that joint. The model's name includes the skin as well as the limb, since the same
        // limb differs in colour between skins.
        Node Part(Node parent, string n, Vector3 pos, params ModelPart[] parts)
        {
            var node = parent.CreateChild(n);
            node.LocalPosition = pos;
            node.AddComponent(new ModelVisual { Model = new ModelDef($"char-{name}-{n}", parts), CastsBlobShadow = false });
            return node;
        }

        // Legs and arms pivot at the hip and shoulder: their parts hang below the node's origin.
        Part(body, "legL", new Vector3(-0.09f, 0.42f, 0), new ModelPart(Shape.Box, new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.14f), look.Pants));
        Part(body, "legR", new Vector3(0.09f, 0.42f, 0), new ModelPart(Shape.Box, new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.14f), look.Pants));
        // The torso spans 0.42 to 0.82, so it meets the legs at their hip height of 0.42. The
        // second box is slightly wider than the shirt, which lets it show all round as a belt.
        Part(body, "torso", new Vector3(0, 0.62f, 0),
            new ModelPart(Shape.Box, Vector3.Zero, new Vector3(0.34f, 0.4f, 0.22f), look.Shirt),
            new ModelPart(Shape.Box, new Vector3(0, -0.17f, 0), new Vector3(0.36f, 0.06f, 0.24f), look.Pants));
        Part(body, "armL", new Vector3(-0.22f, 0.8f, 0), new ModelPart(Shape.Box, new Vector3(0, -0.17f, 0), new Vector3(0.1f, 0.36f, 0.11f), look.Shirt),
            new ModelPart(Shape.Sphere, new Vector3(0, -0.36f, 0), new Vector3(0.11f), look.Skin));
        Part(body, "armR", new Vector3(0.22f, 0.8f, 0), new ModelPart(Shape.Box, new Vector3(0, -0.17f, 0), new Vector3(0.1f, 0.36f, 0.11f), look.Shirt),
            new ModelPart(Shape.Sphere, new Vector3(0, -0.36f, 0), new Vector3(0.11f), look.Skin));

        // Positions are relative to the head's centre. The face is at z = 0.14 and the eyes reach
        // 0.146, just proud of it so that they are not buried.
        var head = new List<ModelPart>
        {
            new(Shape.Box, Vector3.Zero, new Vector3(0.3f, 0.28f, 0.28f), look.Skin),
            new(Shape.Box, new Vector3(-0.07f, 0.02f, 0.141f), new Vector3(0.05f, 0.06f, 0.01f), C("#212529")),
            new(Shape.Box, new Vector3(0.07f, 0.02f, 0.141f), new Vector3(0.05f, 0.06f, 0.01f), C("#212529")),
        };
        // "toque" serves both Chef and Wizard and "visor" both Astronaut and Knight, so reshaping
        // one of these changes two skins.
        switch (look.Extra)
        {
            case "ears":
                head.Add(new(Shape.Box, new Vector3(-0.08f, 0.26f, 0), new Vector3(0.07f, 0.26f, 0.05f), look.Hat));
                head.Add(new(Shape.Box, new Vector3(0.08f, 0.26f, 0), new Vector3(0.07f, 0.26f, 0.05f), look.Hat));
                // The inner ears end at z = 0.03, in front of the outer ears' 0.025, so their
                // colour stays visible.
                head.Add(new(Shape.Box, new Vector3(-0.08f, 0.26f, 0.02f), new Vector3(0.035f, 0.18f, 0.02f), look.Shirt));
                head.Add(new(Shape.Box, new Vector3(0.08f, 0.26f, 0.02f), new Vector3(0.035f, 0.18f, 0.02f), look.Shirt));
                break;
            case "antenna":
                head.Add(new(Shape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.03f, 0.14f, 0.03f), C("#868e96")));
                head.Add(new(Shape.Sphere, new Vector3(0, 0.29f, 0), new Vector3(0.07f), look.Hat));
                break;
            case "band":
                head.Add(new(Shape.Box, new Vector3(0, 0.06f, 0), new Vector3(0.32f, 0.06f, 0.3f), look.Hat));
                // Copies the skin colour with new red, green and blue, keeping its alpha; the
                // result is close to the #ffd8a8 of other characters.
                head.Add(new(Shape.Box, new Vector3(0, 0.02f, 0.142f), new Vector3(0.24f, 0.07f, 0.01f), look.Skin with { R = 1f, G = 0.85f, B = 0.66f }));
                break;
            case "toque":
                head.Add(new(Shape.Cylinder, new Vector3(0, 0.22f, 0), new Vector3(0.26f, 0.18f, 0.26f), look.Hat));
                head.Add(new(Shape.Sphere, new Vector3(0, 0.33f, 0), new Vector3(0.3f, 0.14f, 0.3f), look.Hat));
                break;
            case "visor":
                head.Add(new(Shape.Sphere, Vector3.Zero, new Vector3(0.38f), look.Skin));
                head.Add(new(Shape.Box, new Vector3(0, 0.01f, 0.15f), new Vector3(0.24f, 0.14f, 0.06f), look.Hat));
                break;
            case "tricorn":
                head.Add(new(Shape.Wedge, new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.14f, 0.3f), look.Hat));
                // The eye patch reaches z = 0.148, past the eye's 0.146, and is larger than the
                // eye, so it hides it.
                head.Add(new(Shape.Box, new Vector3(0.07f, 0.02f, 0.143f), new Vector3(0.07f, 0.07f, 0.01f), C("#000000")));
                break;
            default:
                // Set forward by 0.03, the cap reaches z = 0.21, which leaves a brim of 0.07 over
                // the face.
                head.Add(new(Shape.Box, new Vector3(0, 0.17f, 0.03f), new Vector3(0.32f, 0.07f, 0.36f), look.Hat));
                break;
        }
        // Made last because ToArray copies the list: parts added later would not reach the model.
        Part(body, "head", new Vector3(0, 0.98f, 0), head.ToArray());

        root.AddComponent<Animator>();
        root.AddComponent<CharacterRig>();
        return root;
    }

    /// <summary>Fills a hole's two skin containers with one child per skin.</summary>
    public static void FillContainers(Node holeSkinParent, Node characterSkinParent)
    {
        // Nothing is cleared first, so a second call on the same containers would add a second
        // set.
        foreach (var n in HoleSkins) holeSkinParent.AddChild(BuildHoleSkin(n));
        foreach (var n in CharacterSkins) characterSkinParent.AddChild(BuildCharacterSkin(n));
    }
}

/// <summary>Swings a character's limbs and bobs its body while its animator plays "Walk".</summary>
public class CharacterRig : Component
{
    private Node? _body, _legL, _legR, _armL, _armR;
    private Animator? _animator;

    /// <summary>
    /// Limbs are searched for under "body". A missing limb is merely skipped by Set, while a
    /// missing animator or body stops the whole rig.
    /// </summary>
    protected override void OnStart()
    {
        _animator = Node.GetComponent<Animator>();
        _body = Node.Find("body");
        _legL = _body?.Find("legL"); _legR = _body?.Find("legR");
        _armL = _body?.Find("armL"); _armR = _body?.Find("armR");
    }

    protected override void OnUpdate()
    {
        if (_animator == null || _body == null) return;
        bool walking = _animator.CurrentState == "Walk";
        float t = walking ? _animator.StateTime : 0f;
        // The sine repeats every 0.5 of state time and peaks at 35 degrees: at 0.125 the legs
        // stand at +35 and −35 and the arms at −28 and +28, each arm against the leg on its side.
        // Outside "Walk" the swing is 0, which puts the limbs back upright.
        float swing = walking ? MathF.Sin(t * MathF.PI * 4f) * 35f : 0f;
        Set(_legL, swing); Set(_legR, -swing);
        Set(_armL, -swing * 0.8f); Set(_armR, swing * 0.8f);
        var p = _body.LocalPosition;
        // The absolute value gives two bobs per swing cycle, highest (0.04) when the legs are
        // furthest apart and 0 as they pass each other.
        _body.LocalPosition = new Vector3(p.X, walking ? MathF.Abs(MathF.Sin(t * MathF.PI * 4f)) * 0.04f : 0f, p.Z);
    }

    private static void Set(Node? limb, float pitch)
    {
        // Replaces the limb's whole rotation, so any yaw or roll given to a limb elsewhere is lost
        // on the next update.
        if (limb != null) limb.LocalRotation = MathUtil.FromEuler(new Vector3(pitch, 0, 0));
    }
}
