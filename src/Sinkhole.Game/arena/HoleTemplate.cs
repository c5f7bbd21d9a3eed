using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// The hole template: one hole of width 1 (everything below scales with the width; heights do not).
/// <list type="bullet">
/// <item>root: <see cref="Hole"/>, <see cref="BotHole"/>, a kinematic body and the opening trigger, a sphere of radius
/// <see cref="OpeningRadius"/> at ground height;</item>
/// <item>"surface": the perforated floor with the opening and its shaft;</item>
/// <item><see cref="ExitCount"/> "exit" triggers spread around the shaft wall, from <see cref="ExitTop"/> (below the
/// floor, so nothing resting touches them) down to <see cref="ExitBottom"/> (well below the −5 credit line), their inner
/// faces at <see cref="ExitInner"/>;</item>
/// <item>one more "exit" filling the shaft, <see cref="CoreHalf"/> either side of the centre, from just below the floor
/// (<see cref="CoreTop"/>) down to <see cref="ExitBottom"/>: a prop tipping in touches it in its first step and is held
/// on the hole's own in-shaft layer all the way past the credit line. Whatever kill trigger reaches two opposite wall
/// exits passes through the middle, so this one is covered whenever the wall exits are and the kill rule is unchanged;</item>
/// <item>the kill trigger, a sphere of radius <see cref="KillRadius"/> at <see cref="KillDepth"/>: smaller than the ring
/// of exits, so it covers all exits of another hole only when its hole is clearly wider (about 4/3 when centred over it),
/// never those of a hole of the same size;</item>
/// <item>the look: ground opening, circle, arrow, name label, skin containers.</item>
/// </list>
/// </summary>
public static class HoleTemplate
{
    public const float OpeningRadius = 0.5f;
    public const int ExitCount = 6;
    public const float ExitInner = 0.40f;
    public const float ExitOuter = 0.55f;
    public const float ExitWidth = 0.3f;
    public const float ExitTop = -0.4f;
    public const float ExitBottom = -12f;
    public const float CoreHalf = 0.6f;
    public const float CoreTop = -0.01f;
    public const float KillRadius = 0.3f;
    public const float KillDepth = -2f;

    public static Prefab Create() => new("hole", Build);

    public static Node Build()
    {
        var root = new Node("hole") { Layer = Layers.HoleOpening };
        var hole = new Hole { LayerOnEnter = Layers.UnitOnEnter(0) };
        var bot = new BotHole();
        root.AddComponent(new Body { IsKinematic = true, UseGravity = false });
        root.AddComponent(new SphereCollider { Radius = OpeningRadius, IsTrigger = true });
        root.AddComponent(hole);
        root.AddComponent<HoleLayerSet>();
        root.AddComponent(bot);
        hole.botHole = bot;

        var surface = root.CreateChild("surface");
        surface.Layer = Layers.UnitOnEnter(0);
        surface.AddComponent(new PerforatedSurface { Radius = OpeningRadius });

        var opening = root.CreateChild("opening");
        opening.AddComponent(new GroundOpening { Radius = OpeningRadius });

        float mid = (ExitInner + ExitOuter) / 2, height = ExitTop - ExitBottom;
        for (int i = 0; i < ExitCount; i++)
        {
            float angle = 360f / ExitCount * i;
            var exit = root.CreateChild("exit");
            exit.Layer = Layers.HoleExit(0);
            exit.LocalRotation = MathUtil.Yaw(angle);
            exit.LocalPosition = Vector3.Transform(new Vector3(0, 0, mid), exit.LocalRotation);
            exit.AddComponent(new BoxCollider
            {
                IsTrigger = true,
                Size = new Vector3(ExitWidth, height, ExitOuter - ExitInner),
                Center = new Vector3(0, ExitTop - height / 2, 0),
            });
            exit.AddComponent(new HoleExit { LayerOnExit = Layers.UnitOnExit(0) });
        }
        var core = root.CreateChild("exit");
        core.Layer = Layers.HoleExit(0);
        float coreHeight = CoreTop - ExitBottom;
        core.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(2 * CoreHalf, coreHeight, 2 * CoreHalf),
            Center = new Vector3(0, CoreTop - coreHeight / 2, 0),
        });
        core.AddComponent(new HoleExit { LayerOnExit = Layers.UnitOnExit(0) });

        var kill = root.CreateChild("kill");
        kill.Layer = Layers.HoleKill;
        kill.AddComponent(new SphereCollider { IsTrigger = true, Radius = KillRadius, Center = new Vector3(0, KillDepth, 0) });
        kill.AddComponent<HolePlayerDead>();

        var circle = root.CreateChild("circle");
        circle.LocalPosition = new Vector3(0, 0.02f, 0);
        circle.LocalScale = new Vector3(1.12f, 1, 1.12f);
        hole.circleImage = circle.AddComponent(new Image { Sprite = "circle", RaycastTarget = false });

        var arrow = root.CreateChild("arrow");
        arrow.LocalPosition = new Vector3(0, 0.03f, 0.72f);
        arrow.LocalScale = new Vector3(0.3f, 1, 0.3f);
        hole.arrowImage = arrow.AddComponent(new Image { Sprite = "arrow", RaycastTarget = false });

        var label = root.CreateChild("label");
        label.LocalPosition = new Vector3(0, 1.6f, 0);
        hole.nickText = label.AddComponent(new Text { FontSize = 26, Outline = true });

        var holeSkins = root.CreateChild("HoleSkinParent");
        var skinParent = root.CreateChild("SkinParent");
        var characters = skinParent.CreateChild("MaTongRenSkinParent");
        SkinCatalog.FillContainers(holeSkins, characters);

        hole.HoleSkinParent = holeSkins;
        hole.MaTongRenSkinParent = characters;
        hole.SkinParent = skinParent;
        hole.childrenArray = new[] { opening, circle, arrow, label, holeSkins, skinParent };
        return root;
    }
}
