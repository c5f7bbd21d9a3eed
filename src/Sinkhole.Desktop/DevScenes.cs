/*
 * Builds the desktop program's development scenes in code and holds the small components that
 * animate them. Register hands the world one builder for each scene name; the render test's
 * builder lays out streets, props, openings and HUD, and the two advertisement scenes reuse it and
 * add one node that asks for an advertisement. The model tables are shared by reference between
 * props, while size, tint and opacity are set on each prop. Layout comes from one seeded random
 * sequence, so the order of the draws is part of the picture. At run time the components find the
 * camera, joystick, sun and panel through the world instead of holding references to them.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using EImage = Sinkhole.Engine.Image;

namespace Sinkhole.Desktop;

/// <summary>
/// The renderer's own development scene, "render-test": a block of city with a few hundred props of every shape,
/// three openings with coloured rims (the pink one steers with the stick), world labels and a small HUD.
/// </summary>
public static class DevScenes
{
    public const string RenderTest = "render-test";

    /// <summary>Where the pink opening of the render test starts, and its world radius.</summary>
    public static readonly Vector3 PinkOpening = new(0, 0, 0);
    /// <summary>
    /// AddOpening turns this into a node scale of 6, and NearOpening keeps props 1.2 further out,
    /// so 4.2 from the centre.
    /// </summary>
    public const float PinkRadius = 3f;
    public static readonly Color Pink = Color.FromHex("#ff3d9a");
    public static readonly Color Sky = Color.FromHex("#8fd3ff");
    /// <summary>The two other openings: left of the camera's view (violet rim) and right of it (cyan rim).</summary>
    public static readonly (Vector3 Position, float Radius, Color Rim) Violet = (new(-11, 0, 12), 2.2f, Color.FromHex("#8a2be2"));
    public static readonly (Vector3 Position, float Radius, Color Rim) Cyan = (new(12, 0, 22), 4.5f, Color.FromHex("#00e5ff"));

    /// <summary>True when a ground point lies in (or right beside) one of the render test's openings.</summary>
    public static bool NearOpening(Vector3 p)
    {
        // Measures on the ground plane only, so height is ignored. The 1.2 margin keeps props off
        // the rims: a point 5.5 from the cyan centre counts as near, since 4.5 + 1.2 = 5.7.
        static bool In(Vector3 p, Vector3 c, float r) => Vector2.Distance(new(p.X, p.Z), new(c.X, c.Z)) < r + 1.2f;
        return In(p, PinkOpening, PinkRadius) || In(p, Violet.Position, Violet.Radius) || In(p, Cyan.Position, Cyan.Radius);
    }
    /// <summary>Camera height and distance behind the pink opening (about 50 degrees down).</summary>
    public const float CameraHeight = 21f, CameraBack = 18f;

    /// <summary>The render test with the advertisement stand-in's interstitial card, or its rewarded video, on top.</summary>
    public const string AdInterstitial = "ad-interstitial", AdVideo = "ad-video";

    /// <summary>
    /// A see-through prop seen straight from above on the bare ground: a wide red slab with a small block standing on it,
    /// both faded as a prop over the player's hole is, to look at (and check) that a prop fades as one piece.
    /// </summary>
    public const string SeeThrough = "see-through";
    /// <summary>The see-through stack's opacity, its colour and its slab's half width on the ground (the block's is a third of it).</summary>
    public const float SeeThroughAlpha = 0.35f, SeeThroughHalf = 4f;
    /// <summary>
    /// Slab and block share this colour, so from straight above any area where the two were blended
    /// one over the other would stand out.
    /// </summary>
    public static readonly Color SeeThroughRed = Color.FromHex("#e02020");

    /// <summary>
    /// Adds only the names the world does not have yet, so a second call leaves these four
    /// registrations as they are. The two advertisement scenes build the whole render test first
    /// and then add the node that makes the request.
    /// </summary>
    public static void Register(World world)
    {
        if (world.Scenes.Get(RenderTest) == null) world.Scenes.Register(RenderTest, BuildRenderTest);
        if (world.Scenes.Get(SeeThrough) == null) world.Scenes.Register(SeeThrough, BuildSeeThrough);
        if (world.Scenes.Get(AdInterstitial) == null)
            world.Scenes.Register(AdInterstitial, s => { BuildRenderTest(s); s.Create("ads").AddComponent(new AdRequest { Video = false }); });
        if (world.Scenes.Get(AdVideo) == null)
            world.Scenes.Register(AdVideo, s => { BuildRenderTest(s); s.Create("ads").AddComponent(new AdRequest { Video = true }); });
        RigidScene.Register(world);
    }

    /// <summary>Asks the stand-in for a card when the scene starts.</summary>
    private sealed class AdRequest : Component
    {
        /// <summary>
        /// Picks the request made in OnStart: true for the rewarded video, false for the
        /// interstitial card. It can be set only while the component is being created.
        /// </summary>
        public bool Video { get; init; }

        protected override void OnStart()
        {
            // The handler goes in before the request, under the same "dev" key the video is asked
            // with, so a reward has a receiver by the time it can arrive.
            World.Ads.SetRewardHandler("dev", k => Log.Info($"Dev reward '{k}' delivered."));
            if (Video) World.Ads.RequestRewardedVideo("dev");
            else
            {
                // This scene is there to look at the card: it shows unless interstitials are switched off.
                if (World.Ads.Mode == AdMode.NoFill) World.Ads.Mode = AdMode.Cards;
                World.Ads.RequestInterstitial();
            }
        }
    }

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Buildings are modelled in a unit cube standing on y = 0, so a prop's scale is its wall size
    /// in world units. The last part is the door: centred at z 0.51 and 0.02 thick, it starts just
    /// at the wall's face at 0.5 and stays visible. It marks +z as the front, which the yaw in
    /// BuildRenderTest relies on.
    /// </summary>
    internal static readonly ModelDef House = new("house", new[]
    {
        new ModelPart(Shape.Box, new(0, 0.5f, 0), new(1, 1, 1), C("#f4e3c1")),
        new ModelPart(Shape.Wedge, new(0, 1.25f, 0), new(1.1f, 0.5f, 1.1f), C("#e0604f")),
        new ModelPart(Shape.Box, new(0, 0.3f, 0.51f), new(0.22f, 0.6f, 0.02f), C("#7a4f35")),
    });

    /// <summary>
    /// The roof slab spans y 1.00 to 1.04, resting on the walls' top at 1. Scaling stretches it
    /// with the walls: at a height of 18 it is 0.72 thick.
    /// </summary>
    internal static readonly ModelDef Tower = new("tower", new[]
    {
        new ModelPart(Shape.Box, new(0, 0.5f, 0), new(1, 1, 1), C("#b9d3ea")),
        new ModelPart(Shape.Box, new(0, 1.02f, 0), new(0.8f, 0.04f, 0.8f), C("#8aa6c1")),
        new ModelPart(Shape.Pyramid, new(0, 1.12f, 0), new(0.5f, 0.2f, 0.5f), C("#6d8bb0")),
    });

    /// <summary>
    /// The crown spans y 0.5 to 1.4 and the trunk ends at 0.6, so they overlap and no gap shows at
    /// any scale.
    /// </summary>
    internal static readonly ModelDef Tree = new("tree", new[]
    {
        new ModelPart(Shape.Cylinder, new(0, 0.3f, 0), new(0.18f, 0.6f, 0.18f), C("#8a5a3b")),
        new ModelPart(Shape.Sphere, new(0, 0.95f, 0), new(0.9f, 0.9f, 0.9f), C("#4fb35a")),
    });

    internal static readonly ModelDef Pine = new("pine", new[]
    {
        new ModelPart(Shape.Cylinder, new(0, 0.2f, 0), new(0.16f, 0.4f, 0.16f), C("#7a4f35")),
        new ModelPart(Shape.Cone, new(0, 0.9f, 0), new(0.8f, 1.1f, 0.8f), C("#2f9a5b")),
    });

    /// <summary>
    /// Unlike the buildings, this is in its own proportions, 1.8 long on z, and is placed at scale
    /// 1.6. The body spans y 0.12 to 0.44 and the cabin starts at 0.43, so they join. The two dark
    /// boxes are 0.95 wide against the body's 0.9, so they show 0.025 past each side.
    /// </summary>
    internal static readonly ModelDef Car = new("car", new[]
    {
        new ModelPart(Shape.Box, new(0, 0.28f, 0), new(0.9f, 0.32f, 1.8f), C("#3f8cff")),
        new ModelPart(Shape.Box, new(0, 0.58f, -0.1f), new(0.78f, 0.3f, 0.95f), C("#dff1ff")),
        new ModelPart(Shape.Box, new(0, 0.12f, 0.55f), new(0.95f, 0.22f, 0.3f), C("#2b2f45")),
        new ModelPart(Shape.Box, new(0, 0.12f, -0.55f), new(0.95f, 0.22f, 0.3f), C("#2b2f45")),
    });

    internal static readonly ModelDef TrafficCone = new("cone", new[]
    {
        new ModelPart(Shape.Box, new(0, 0.03f, 0), new(0.5f, 0.06f, 0.5f), C("#ff7a1a")),
        new ModelPart(Shape.Cone, new(0, 0.4f, 0), new(0.36f, 0.7f, 0.36f), C("#ff8c2e")),
        new ModelPart(Shape.Cylinder, new(0, 0.4f, 0), new(0.26f, 0.1f, 0.26f), C("#ffffff")),
    });

    /// <summary>
    /// The globe starts at y 2.15, a little below the pole's top at 2.2, so the two stay joined.
    /// </summary>
    internal static readonly ModelDef Lamp = new("lamp", new[]
    {
        new ModelPart(Shape.Cylinder, new(0, 1.1f, 0), new(0.1f, 2.2f, 0.1f), C("#5b6275")),
        new ModelPart(Shape.Sphere, new(0, 2.3f, 0), new(0.3f, 0.3f, 0.3f), C("#fff3b0")),
    });

    internal static readonly ModelDef Bin = new("bin", new[]
    {
        new ModelPart(Shape.Cylinder, new(0, 0.35f, 0), new(0.45f, 0.7f, 0.45f), C("#3aa876")),
        new ModelPart(Shape.Cylinder, new(0, 0.72f, 0), new(0.5f, 0.06f, 0.5f), C("#2c8560")),
    });

    internal static readonly ModelDef Person = new("person", new[]
    {
        new ModelPart(Shape.Cylinder, new(0, 0.45f, 0), new(0.32f, 0.9f, 0.32f), C("#ffd23f")),
        new ModelPart(Shape.Sphere, new(0, 1.05f, 0), new(0.3f, 0.3f, 0.3f), C("#f2c29b")),
    });

    /// <summary>
    /// Water and rim lie at y 0.41 and 0.42, just over the basin's top at 0.4; at equal heights the
    /// flat faces would fight for the same depth.
    /// </summary>
    internal static readonly ModelDef Fountain = new("fountain", new[]
    {
        new ModelPart(Shape.Cylinder, new(0, 0.2f, 0), new(2f, 0.4f, 2f), C("#d9dde8")),
        new ModelPart(Shape.Disc, new(0, 0.41f, 0), new(1.7f, 1f, 1.7f), C("#5ec8f2")),
        new ModelPart(Shape.Ring, new(0, 0.42f, 0), new(2.02f, 1f, 2.02f), C("#b8becf"), 0, 0.85f),
        new ModelPart(Shape.Cylinder, new(0, 0.7f, 0), new(0.25f, 0.8f, 0.25f), C("#d9dde8")),
    });

    /// <summary>
    /// A unit square, so the scale gives width and length directly. The box is centred on y = 0 and
    /// 0.02 high, which puts its top at 0.01; what lies on it has to reach higher than that.
    /// </summary>
    internal static readonly ModelDef Street = new("street", new[]
    {
        new ModelPart(Shape.Box, new(0, 0, 0), new(1, 0.02f, 1), C("#6e7488")),
    });

    /// <summary>
    /// Spans y 0.006 to 0.016, so its top clears the street's top at 0.01 and the paint stays
    /// visible.
    /// </summary>
    internal static readonly ModelDef Dash = new("dash", new[]
    {
        new ModelPart(Shape.Box, new(0, 0.011f, 0), new(0.25f, 0.01f, 1.6f), C("#f5f5f0")),
    });

    internal static readonly ModelDef Lawn = new("lawn", new[]
    {
        new ModelPart(Shape.Disc, new(0, 0, 0), new(1, 1, 1), C("#7fc25a")),
    });

    internal static readonly ModelDef Pavement = new("pavement", new[]
    {
        new ModelPart(Shape.Box, new(0, 0, 0), new(1, 0.02f, 1), C("#d8d2c4")),
    });

    /// <summary>
    /// Hangs one model under the parent, with yaw in degrees. Props count as static unless told
    /// otherwise, so whatever a component will move must pass isStatic: false. The returned node
    /// lets callers set tint, opacity or a component afterwards.
    /// </summary>
    private static Node Prop(Scene s, Node parent, ModelDef def, Vector3 pos, float yaw, Vector3 scale, bool isStatic = true,
        bool ground = false)
    {
        var n = parent.CreateChild(def.Name);
        n.LocalPosition = pos;
        n.LocalRotation = MathUtil.Yaw(yaw);
        n.LocalScale = scale;
        var v = n.AddComponent<ModelVisual>();
        v.Model = def;
        v.IsStatic = isStatic;
        v.IsGround = ground;
        // Ground pieces lie flat on the ground themselves, so only standing props get a blob
        // shadow.
        v.CastsBlobShadow = !ground;
        _ = s;
        return n;
    }

    private static void BuildSeeThrough(Scene s)
    {
        var cam = s.Create("Main Camera");
        cam.Position = new Vector3(0, 30, 0);
        // A pitch of 90 degrees points the camera straight down, so the block is seen wholly
        // inside the slab's outline and no side wall confuses the comparison.
        cam.EulerAngles = new Vector3(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.Background = Sky;
        camera.FieldOfView = 40f;
        var sun = s.Create("Sun");
        sun.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();
        // The block stands exactly on the slab: slab y 0 to 1, block 1 to 2. With the scale of 8
        // by 3 by 8 below, the slab is 8 wide and 3 high, and the block 8/3 wide and reaching y =
        // 6.
        var stack = new ModelDef("stack", new[]
        {
            new ModelPart(Shape.Box, new(0, 0.5f, 0), new(1, 1, 1), SeeThroughRed),
            new ModelPart(Shape.Box, new(0, 1.5f, 0), new(1 / 3f, 1, 1 / 3f), SeeThroughRed),
        });
        var n = Prop(s, s.Create("City"), stack, Vector3.Zero, 0, new Vector3(2 * SeeThroughHalf, 3, 2 * SeeThroughHalf));
        var v = n.GetComponent<ModelVisual>()!;
        v.CastsBlobShadow = false;
        // Opacity is set on the visual, not on the parts' colours, because the two parts are meant
        // to fade as one prop.
        v.Alpha = SeeThroughAlpha;
    }

    private static void BuildRenderTest(Scene s)
    {
        // The fixed seed gives the same city on every run, so pictures can be compared. Each draw
        // shifts all later ones: adding, removing or reordering a call, or moving an opening so
        // that a different prop is skipped, changes everything placed after it.
        var rnd = new Random(12345);
        // Takes one draw and maps it from 0..1 onto a..b: a draw of 0.25 makes R(5, 7) return 5.5.
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);

        // Camera behind the pink opening, looking down and forward (+z).
        var cam = s.Create("Main Camera");
        // Stands at (0, 21, -18) with no turn to the side, so screen up is +z and screen right is
        // +x. DevSteer depends on that, and keeps this offset as its follow distance.
        cam.Position = PinkOpening + new Vector3(0, CameraHeight, -CameraBack);
        cam.LookAt(PinkOpening);
        var camera = cam.AddComponent<Camera>();
        camera.Background = Sky;
        camera.FieldOfView = 50f;

        var sun = s.Create("Sun");
        sun.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var city = s.Create("City");
        // Streets: a cross of asphalt with dashes, pavements beside them, a lawn.
        Prop(s, city, Street, new(0, 0, 30), 0, new(10, 1, 140), ground: true);
        // The yaw of 90 turns the 140 length along x, making a side street that covers z 35 to 45.
        Prop(s, city, Street, new(0, 0, 40), 90, new(10, 1, 140), ground: true);
        for (float z = -30; z < 100; z += 4) Prop(s, city, Dash, new(0, 0, z), 0, Vector3.One, ground: true);
        // Four wide and centred 7 out, each pavement runs from 5 to 9 and meets the edge of the 10
        // wide street at 5.
        Prop(s, city, Pavement, new(-7, 0, 30), 0, new(4, 1, 140), ground: true);
        Prop(s, city, Pavement, new(7, 0, 30), 0, new(4, 1, 140), ground: true);
        Prop(s, city, Lawn, new(-20, 0.005f, 14), 0, new(16, 1, 16), ground: true);

        // Buildings along both sides.
        for (int i = 0; i < 24; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            // Integer division gives each left and right pair the same z: i = 0 and 1 both stand
            // at -20, i = 22 and 23 at 79.
            float z = -20 + (i / 2) * 9f;
            bool tower = rnd.NextDouble() < 0.35;
            var def = tower ? Tower : House;
            var scale = tower ? new Vector3(R(5, 7), R(9, 18), R(5, 7)) : new Vector3(R(4, 6), R(3, 4.5f), R(4, 6));
            // The yaw turns the door side (+z) towards the street: 90 faces +x from the left, -90
            // faces -x from the right. Centres are at least 13 out and walls at most 3.5 deep from
            // the centre, so they stay at 9.5 or beyond, clear of the pavement's edge at 9.
            Prop(s, city, def, new(side * R(13, 15), 0, z), side > 0 ? -90 : 90, scale);
        }
        // Trees, lamps, bins, cones, people, cars.
        for (int i = 0; i < 90; i++)
        {
            var def = rnd.NextDouble() < 0.6 ? Tree : Pine;
            float k = R(1.2f, 2.2f);
            // Every third tree moves 30 further along z, so those stand at z 34 to 56 and the rest
            // around the lawn. Only these trees take the extra draw for x.
            Prop(s, city, def, new Vector3(R(-28, -12), 0, R(4, 26)) + (i % 3 == 0 ? new Vector3(R(-2, 2), 0, 30) : Vector3.Zero),
                R(0, 360), new(k, k, k));
        }
        // Fifteen steps, z -24 to 88. The right lamps sit half a step further on than the left
        // ones, so the two rows are staggered, with a bin midway between on the left.
        for (float z = -24; z < 96; z += 8)
        {
            Prop(s, city, Lamp, new(-5.6f, 0, z), 0, Vector3.One);
            Prop(s, city, Lamp, new(5.6f, 0, z + 4), 0, Vector3.One);
            Prop(s, city, Bin, new(-6.6f, 0, z + 2), 0, Vector3.One);
        }
        for (int i = 0; i < 70; i++)
        {
            var at = new Vector3(R(-9, 9), 0, R(-15, 20));
            // A cone too near an opening is dropped, not moved, so 70 is an upper limit. A dropped
            // cone also skips its yaw draw, which shifts the sequence for what follows.
            if (!NearOpening(at)) Prop(s, city, TrafficCone, at, R(0, 360), Vector3.One);
        }
        for (int i = 0; i < 80; i++)
        {
            var at = new Vector3(R(-8, 8), 0, R(-14, 40));
            if (NearOpening(at)) continue;
            var p = Prop(s, city, Person, at, R(0, 360), Vector3.One * R(0.9f, 1.1f));
            var tints = new[] { "#ffd23f", "#ff6b6b", "#4ecdc4", "#a78bfa", "#ffffff" };
            // Tints go by the loop index, skipped people included, so i = 7 takes the third colour
            // whether or not others were dropped.
            p.GetComponent<ModelVisual>()!.Tint = C(tints[i % tints.Length]);
        }
        var carColours = new[] { "#3f8cff", "#ff5a5f", "#ffd23f", "#ffffff", "#4ecdc4" };
        for (int i = 0; i < 30; i++)
        {
            // The draw only chooses the lane by its sign; x is -2.5 or 2.5. Spacing along z is 4.2
            // and a car is 1.8 × 1.6 = 2.88 long, so neighbours in a lane do not touch.
            var at = new Vector3(R(-3.5f, 3.5f) < 0 ? -2.5f : 2.5f, 0, -20 + i * 4.2f);
            // In either lane this drops i = 4 and i = 5 (z -3.2 and 1), which are about 4.06 and
            // 2.69 from the pink centre, inside its limit of 4.2.
            if (NearOpening(at)) continue;
            var car = Prop(s, city, Car, at, rnd.NextDouble() < 0.5 ? 0 : 180, new(1.6f, 1.6f, 1.6f));
            car.GetComponent<ModelVisual>()!.Tint = C(carColours[i % carColours.Length]);
        }
        Prop(s, city, Fountain, new(-20, 0, 14), 0, new(2, 2, 2));

        // A car that drives round and round (a moving prop), and one that keeps dropping into the pink opening.
        var mover = Prop(s, city, Car, new(0, 0, 20), 0, new(1.6f, 1.6f, 1.6f), isStatic: false);
        mover.AddComponent<DevCircler>();
        // Starts about 1.1 from the pink centre, well inside its radius of 3, so the fall has the
        // opening beneath it. The opening can be steered away, but the cone keeps dropping at this
        // spot.
        var faller = Prop(s, city, TrafficCone, PinkOpening + new Vector3(0.5f, 0, 1f), 0, new(1.5f, 1.5f, 1.5f), isStatic: false);
        faller.AddComponent<DevFaller>();

        // Three openings with rims, each with a label above it.
        var holes = s.Create("Holes");
        AddOpening(holes, "hole-0", PinkOpening, PinkRadius, Pink, Texts.Get(TextId.PlayerName), steer: true);
        AddOpening(holes, "hole-1", Violet.Position, Violet.Radius, Violet.Rim, Texts.Format(TextId.BotName, 4821), steer: false);
        AddOpening(holes, "hole-2", Cyan.Position, Cyan.Radius, Cyan.Rim, Texts.Format(TextId.SandboxBot, 7), steer: false);

        // A flat world picture: an arrow on the ground pointing ahead of the pink opening.
        var arrow = holes.CreateChild("arrow");
        // Hangs under "Holes", not under the pink opening, so it stays at z = 9 when that opening
        // is steered off.
        arrow.Position = PinkOpening + new Vector3(0, 0.05f, PinkRadius + 6f);
        arrow.LocalScale = new Vector3(2.4f, 1, 2.4f);
        var ai = arrow.AddComponent<EImage>();
        ai.Sprite = "arrow";
        ai.Color = Color.White.WithAlpha(0.85f);

        var joy = s.Create("Joystick");
        // DevSteer looks this up each frame; without it the pink opening does not move.
        joy.AddComponent<VirtualJoystick>();

        BuildHud(s);
        s.Create("Controls").AddComponent<DevControls>();
    }

    /// <summary>
    /// Builds an opening, its faint range ring and its label. Only the steered one gets a DevSteer,
    /// which is handed the label so it can carry it along.
    /// </summary>
    private static void AddOpening(Node parent, string name, Vector3 pos, float radius, Color rim, string label, bool steer)
    {
        var n = parent.CreateChild(name);
        n.Position = pos;
        // The node is scaled to the diameter and the opening's own radius is 0.5, so the world
        // radius comes out as asked: cyan has 9 × 0.5 = 4.5. Change both or neither.
        n.LocalScale = new Vector3(radius * 2, 1, radius * 2);
        var o = n.AddComponent<GroundOpening>();
        o.Radius = 0.5f;
        o.RimColor = rim;
        var ring = n.CreateChild("range");
        ring.LocalPosition = new Vector3(0, 0.04f, 0);
        // Inherits the opening's scale, so it is 1.5 times the opening's width: 9 across for pink.
        // The y scale of 1 keeps the 0.04 lift in world units.
        ring.LocalScale = new Vector3(1.5f, 1, 1.5f);
        var ri = ring.AddComponent<EImage>();
        ri.Sprite = "ring";
        ri.Color = rim.WithAlpha(0.35f);
        // A sibling of the opening, not a child, so the opening's wide scale does not stretch the
        // text. The price is that a moving opening must move its label itself.
        var l = parent.CreateChild(name + "-label");
        l.Position = pos + new Vector3(0, 2.5f, radius);
        var t = l.AddComponent<Text>();
        t.Value = label;
        t.FontSize = 26;
        t.Outline = true;
        t.Color = rim;
        if (steer) n.AddComponent<DevSteer>().Label = l;
    }

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, hence the negative y offsets below a
    /// top edge. With equal anchors the size is absolute; with stretched ones it is added to the
    /// parent's span: the gold text gets 340 - 88 = 252, from x 72 to 324, leaving 16 on the right.
    /// </summary>
    private static UiRect Rect(Node n, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var r = n.AddComponent<UiRect>();
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size;
        return r;
    }

    /// <summary>Top-left score panel: 20 px from the corner, 340 x 150 layout units at 720 p.</summary>
    public static readonly Vector2 PanelPos = new(20, -20), PanelSize = new(340, 150);
    public static readonly Color PanelColor = Color.FromHex("#2b2f45").WithAlpha(0.9f);

    private static void BuildHud(Scene s)
    {
        var canvasNode = s.Create("Canvas");
        canvasNode.AddComponent<UiCanvas>();

        var panel = canvasNode.CreateChild("Panel");
        Rect(panel, new(0, 1), new(0, 1), new(0, 1), PanelPos, PanelSize);
        var bg = panel.AddComponent<EImage>();
        bg.Color = PanelColor;
        bg.CornerRadius = 18;
        // DevControls finds this group to fade the panel with everything under it.
        panel.AddComponent<PanelGroup>();

        var coin = panel.CreateChild("Coin");
        Rect(coin, new(0, 1), new(0, 1), new(0, 1), new(16, -14), new(44, 44));
        coin.AddComponent<EImage>().Sprite = "coin";

        var gold = panel.CreateChild("Gold");
        Rect(gold, new(0, 1), new(1, 1), new(0, 1), new(72, -14), new(-88, 44));
        var gt = gold.AddComponent<Text>();
        // The HUD's figures, here and below, are fixed samples; no component in this scene counts
        // them up or down.
        gt.Value = "1,280";
        gt.Align = TextAlign.Left;
        gt.FontSize = 34;
        gt.Color = Color.FromHex("#ffd23f");

        var reward = panel.CreateChild("Reward");
        Rect(reward, new(0, 1), new(1, 1), new(0, 1), new(16, -66), new(-32, 30));
        var rt = reward.AddComponent<Text>();
        rt.Value = Texts.Get(TextId.NextReward) + "05:03:09";
        rt.Align = TextAlign.Left;
        rt.FontSize = 24;

        var bar = panel.CreateChild("Progress");
        Rect(bar, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 18), new(-32, 22));
        var slider = bar.AddComponent<Slider>();
        slider.Value = 0.62f;

        var timer = canvasNode.CreateChild("Timer");
        Rect(timer, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -16), new(200, 70));
        var tt = timer.AddComponent<Text>();
        tt.Value = "2:00";
        tt.FontSize = 52;
        tt.Outline = true;

        // A pill button in the lower right corner, rolling its height in and out.
        var button = canvasNode.CreateChild("Button");
        Rect(button, new(1, 0), new(1, 0), new(1, 0), new(-24, 24), new(220, 76));
        var bimg = button.AddComponent<EImage>();
        bimg.Color = Color.FromHex("#ff8c2e");
        // Half of the button's height of 76, which rounds the ends fully into a pill.
        bimg.CornerRadius = 38;
        var blabel = button.CreateChild("Label");
        // Anchored to all four corners with no extra size, so the label covers the button; as its
        // child it also follows the pulse.
        Rect(blabel, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bt = blabel.AddComponent<Text>();
        bt.Value = Texts.Get(TextId.StartMatch);
        bt.FontSize = 32;
        button.AddComponent<DevPulse>();
    }
}

/// <summary>Steers its opening with the stick (screen directions), the follow camera and the label come along.</summary>
internal sealed class DevSteer : Component
{
    /// <summary>
    /// Must be set before OnStart, which measures the label's offset from it. Null is allowed: then
    /// only the opening and the camera move.
    /// </summary>
    public Node? Label;
    private Vector3 _camOffset;
    private Vector3 _labelOffset;

    protected override void OnStart()
    {
        // The offsets are taken once from the built layout, (0, 21, -18) for the camera and (0,
        // 2.5, 3) for the label, and kept while steering.
        var cam = Camera.Main(World);
        if (cam != null) _camOffset = cam.Node.Position - Node.Position;
        if (Label != null) _labelOffset = Label.Position - Node.Position;
    }

    protected override void OnUpdate()
    {
        var joy = World.FindObjectOfType<VirtualJoystick>();
        // With the stick at rest nothing is written, so camera and label are set only in frames
        // where the opening moves.
        if (joy == null || joy.Deflection <= 0) return;
        // Nine world units a second at full tilt: 0.15 in a frame of 1/60 s.
        var v = new Vector3(joy.Horizontal, 0, joy.Vertical) * 9f * Time.DeltaTime;
        Node.Position += v;
        var cam = Camera.Main(World);
        if (cam != null) cam.Node.Position = Node.Position + _camOffset;
        if (Label != null) Label.Position = Node.Position + _labelOffset;
    }
}

/// <summary>Drives round a circle.</summary>
internal sealed class DevCircler : Component
{
    /// <summary>
    /// The start position is the middle of the circle, not a point on it, so the first update puts
    /// the car 6 units towards +z.
    /// </summary>
    private Vector3 _centre;
    private float _angle;
    protected override void OnStart() => _centre = Node.Position;
    protected override void OnUpdate()
    {
        // Radians: 0.6 a second makes a lap of about 10.5 s.
        _angle += Time.DeltaTime * 0.6f;
        Node.Position = _centre + new Vector3(MathF.Sin(_angle) * 6f, 0, MathF.Cos(_angle) * 6f);
        // The extra 90 degrees turns the car along its path: at angle 0 it is at the +z end and
        // moving towards +x, which is a yaw of 90.
        Node.Rotation = MathUtil.Yaw(_angle * MathUtil.Rad2Deg + 90f);
    }
}

/// <summary>Tips into the opening below it, falls, and starts again.</summary>
internal sealed class DevFaller : Component
{
    private Vector3 _start;
    private float _t;
    protected override void OnStart() => _start = Node.Position;
    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        // One cycle lasts 3 s, then the cone is back at its start, upright.
        if (_t > 3f) _t = 0;
        // Zero for the first 0.6 s, so the cone rests in view before it drops.
        float fall = MathF.Max(0, _t - 0.6f);
        // Distance grows with the square of the time, as in free fall at 9 units/s²: 4.5 down
        // after one second of falling, about 26 by the cycle's end.
        Node.Position = _start + new Vector3(0, -4.5f * fall * fall, 0);
        // Tips at 90 degrees a second and holds at 70, reached after about 0.78 s of falling.
        Node.Rotation = MathUtil.FromEuler(new Vector3(MathF.Min(70f, fall * 90f), 0, 0));
    }
}

/// <summary>Gentle pulse of a button's height (the roll panels animate the vertical scale this way).</summary>
internal sealed class DevPulse : Component
{
    protected override void OnUpdate()
    {
        // Scales width and height together between 0.94 and 1.06, about once every 1.6 s.
        float k = 1f + 0.06f * MathF.Sin(Time.Time * 4f);
        Node.LocalScale = new Vector3(k, k, 1);
    }
}

/// <summary>R turns the sun a quarter turn (as match setup does), Space toggles the HUD panel's fade.</summary>
internal sealed class DevControls : Component
{
    protected override void OnUpdate()
    {
        if (Input.WasPressed(Key.R))
        {
            var sun = World.FindObjectOfType<DirectionalLight>();
            if (sun != null)
            {
                var e = sun.Node.EulerAngles;
                // Only the turn about y changes, so the sun keeps its pitch of 50 degrees and four
                // presses bring it back to the same direction.
                sun.Node.EulerAngles = e with { Y = e.Y + 90f };
            }
            World.Sfx.Play("click");
        }
        if (Input.WasPressed(Key.Space))
        {
            var g = World.FindObjectOfType<PanelGroup>();
            // Compares against 0.5 instead of an exact value, so any opacity in between still
            // flips cleanly to 0.3 or 1.
            if (g != null) g.Alpha = g.Alpha > 0.5f ? 0.3f : 1f;
            World.Sfx.Play("coin");
        }
    }
}
