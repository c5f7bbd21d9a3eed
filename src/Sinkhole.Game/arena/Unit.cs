using System.Collections;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Arena;

/// <summary>
/// An edible prop. It rests on the ground until a hole's opening claims it; once it has dropped more than 5 below the
/// ground it credits its amount to the claiming hole and leaves the registry; it is destroyed deep below, or in character
/// battle after a two-second spiral into the hole that ate it.
/// </summary>
public class Unit : Component
{
    /// <summary>The current world's edible units (see <see cref="UnitList"/>).</summary>
    public static UnitList list => Registry.List;

    public BoxCollider? boxCollider;
    public float eatFactor = 1f;
    public bool isBuilding;
    public bool isTarget;
    public int uniqID = -1;
    public int eatHoleUniqID = -1;
    public Hole? eatHole;
    public bool isSpiraling;
    /// <summary>The number the next unit created in the current world gets.</summary>
    public static int counter { get => Registry.Counter; set => Registry.Counter = value; }
    public bool isEat;

    private Body? _body;
    internal UnitList? registry;     // the list this unit is in and its slot there (kept by the list)
    internal int registrySlot = -1;

    // A world's units and their numbering: they live as long as the world, across scene loads, until the game resets them.
    private sealed class UnitRegistry
    {
        public readonly UnitList List = new();
        public int Counter;
    }

    private static UnitRegistry Registry => PerWorld.Require().Get<UnitRegistry>();

    /// <summary>Empties the current world's registry and restarts its numbering before the game scene is loaded again.</summary>
    public static void MainReset()
    {
        var registry = Registry;
        registry.List.Clear();
        registry.Counter = 0;
    }

    /// <summary>What this unit is worth: scale x·y·z × its factor × the match factor.</summary>
    public float Amount
    {
        get
        {
            var s = Node.LocalScale;
            return s.X * s.Y * s.Z * eatFactor * (MatchState.Of(World)?.eatFactor ?? 0.225f);
        }
    }

    /// <summary>Whether this unit would drop into an opening of this world radius (both footprint extents smaller).</summary>
    public bool FitsOpening(float openingRadius)
    {
        var size = boxCollider?.Size ?? Vector3.One;
        var s = Vector3.Abs(Node.LossyScale);
        float d = 2f * openingRadius;
        return size.X * s.X < d && size.Z * s.Z < d;
    }

    protected override void OnCreated()
    {
        uniqID = counter;
        counter += 1;
    }

    protected override void OnStart()
    {
        Node.Tag = "Unit";
        list.Add(this);
        boxCollider ??= Node.GetComponent<BoxCollider>();
        isSpiraling = false;
        _body = Node.GetComponent<Body>();
        if (_body != null) _body.RestEnded += OnRestEnded;
    }

    private void OnRestEnded(Body _) => ResumeUpdates();

    protected override void OnUpdate()
    {
        // A prop lying at rest has not moved since the physics put it down, so it cannot have passed a line below it: it
        // sleeps until its body stops resting (a city of tens of thousands of props would otherwise cost every frame).
        if (_body is { IsResting: true, IsDestroyed: false })
        {
            PauseUpdates();
            return;
        }
        float y = Node.Parent == null ? Node.LocalPosition.Y : Node.Position.Y;
        int gameType = MatchState.Of(World)?.gameType ?? 0;

        if (!isEat && y < -5f && (eatHoleUniqID != -1 || gameType == 2))
        {
            if (gameType == 2) eatHoleUniqID = 0;
            isEat = true;
            if (eatHoleUniqID >= 0 && eatHoleUniqID < Hole.InstanceArray.Count)
            {
                eatHole = Hole.InstanceArray[eatHoleUniqID];
                float before = eatHole.score, amount = Amount;
                eatHole.eat(amount);
                SwallowNews.Report(new Swallow(eatHole, before, amount, isBuilding, null, Node.Name));
                // Small props squeak, big ones thud: the pitch falls with the prop's size.
                if (eatHole.isPlayer) World.Sfx.Play("swallow", 0.8f, Math.Clamp(1.35f - 0.18f * MathF.Log2(1f + Node.LocalScale.X * Node.LocalScale.Y * Node.LocalScale.Z), 0.6f, 1.35f));
            }
            list.Remove(this);
            return;
        }

        if (isEat && gameType == 1 && !isSpiraling && eatHole != null)
        {
            StartRoutine(SpiralMotion(eatHole.Node));
            isSpiraling = true;
            if (_body != null) _body.RestEnded -= OnRestEnded;
            _body?.DestroyComponent();
            _body = null;
            if (boxCollider != null) boxCollider.Enabled = false;
            return;
        }

        if (isSpiraling) return;
        float boxHeight = boxCollider?.Size.Y ?? 0;
        if (y < -50f - boxHeight)
        {
            list.Remove(this);
            Node.Destroy();
        }
    }

    /// <summary>Circles into the eating hole: from 1.2 to 0.2 widths away, one turn a second, then gone.</summary>
    public IEnumerator SpiralMotion(Node target)
    {
        float W() => target.LocalScale.X;
        float d = 1.2f * W();
        Node.Position = target.Position + target.Forward * d;
        while (d > 0.2f * W() && !target.IsDestroyed)
        {
            float dt = Time.DeltaTime;
            d -= 0.5f * W() * dt;
            var toHole = target.Position - Node.Position;
            var dir = toHole.LengthSquared() > 1e-12f ? Vector3.Normalize(toHole) : target.Forward;
            var turned = Vector3.Transform(dir, MathUtil.Yaw(360f * dt));
            Node.Position = target.Position - turned * d;
            float t = d > 0 ? MathUtil.Clamp01(W() / d) : 1f;
            Node.LocalScale = Vector3.Lerp(Vector3.One, new Vector3(0.6f), t);
            yield return null;
        }
        list.Remove(this);
        Node.Destroy();
    }
}
