using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.City;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Arena;

/// <summary>
/// One contestant: a round opening that moves over the arena, swallows the units that drop through it and widens with
/// every credit. The player's hole is steered with the virtual joystick and pulls the follow camera along; the others
/// are driven by their <see cref="BotHole"/>.
/// </summary>
public partial class Hole : Component
{
    /// <summary>The current world's holes, by their registry index (<see cref="uniqID"/>).</summary>
    public static List<Hole> InstanceArray => PerWorld.Require().Get<HoleRegistry>().Holes;

    // A world's holes: they live as long as the world, across scene loads, until the game resets them.
    private sealed class HoleRegistry
    {
        public readonly List<Hole> Holes = new();
    }

    public bool isDead;
    public string deadName = "";
    public Image? circleImage;
    public Image? arrowImage;
    public Text? nickText;
    public Color color;
    public HoleExit[] holeExitArray = Array.Empty<HoleExit>();
    public BotHole? botHole;
    public SphereCollider? sphereCollider;
    public int uniqID = -1;
    public bool isPlayer;
    public float percent;
    public float score;
    public float speed = 10f;
    public float speedSkillFactor;
    public int kill;
    public int dead;
    public int colorIndex = -1;
    public float cameraY = 15f;
    public float scale = 1f;
    public int LayerOnEnter;
    public Node[] childrenArray = Array.Empty<Node>();
    public Node? HoleSkinParent;
    public Node? MaTongRenSkinParent;
    public Node? SkinParent;
    public Vector3 cameraVelocity = Vector3.Zero;
    public float directionAngle;

    /// <summary>Width factor of the range skill by level; other levels give 1.</summary>
    public static float RangeFactor(int level) => level switch { 0 => 1.25f, 1 => 1.5f, 2 => 2.0f, _ => 1.0f };

    /// <summary>Speed factor of the speed skill by level.</summary>
    public static float SpeedFactor(int level) => level <= 0 ? 1f : 1f + 0.05f * level;

    /// <summary>Empties the current world's registry before the game scene is loaded again.</summary>
    public static void MainReset() => InstanceArray.Clear();

    /// <summary>The hole's width (its local x scale).</summary>
    public float Width => Node.LocalScale.X;

    protected override void OnCreated()
    {
        InstanceArray.Add(this);
        uniqID = InstanceArray.Count - 1;
        Node.Name = "hole-" + uniqID.ToString(CultureInfo.InvariantCulture);
        scale = Node.LocalScale.X;
        sphereCollider = Node.GetComponent<SphereCollider>();
    }

    protected override void OnStart()
    {
        holeExitArray = Node.GetComponentsInChildren<HoleExit>().ToArray();
        botHole = Node.GetComponent<BotHole>() ?? botHole;
        reStart();
    }

    /// <summary>Start-of-match state: no score, base speed, camera distance 18.</summary>
    public void reStart()
    {
        score = 0;
        speed = 10;
        kill = 0;
        dead = 0;
        cameraY = 18;
        scale = 1;
        botHole?.reStart();
    }

    /// <summary>Credits an amount: score, percent, and below width 80 a growth step; the match hears of it.</summary>
    public void eat(float amount)
    {
        // A server's match credits on the server: the score and width here are the ones it sends.
        if (RemoteMatch.Of(World) != null) return;
        var match = MatchState.Of(World);
        float sum = match?.sumUnitScore ?? 0;
        int gameType = match?.gameType ?? 0;
        score += amount;
        // The percent only has a meaning where the city's total is known (solo clear).
        if (sum != 0) percent = score / sum * 100f;
        match?.ReportScored(this);
        float width = Node.LocalScale.X;
        if (width >= 80f) return;
        cameraY += 1.5f * amount;
        speed += 0.15f * amount;
        scale = width + amount;
        Node.TweenScaleX(scale, 0.15f);
        Node.TweenScaleZ(scale, 0.15f);
        if (gameType == 1 && SkinParent != null) SkinParent.TweenScaleY(scale, 0.15f);
    }

    protected override void OnUpdate()
    {
        var camera = Camera.Main(World);
        if (isPlayer) Steer(followCamera ?? camera);
        if (nickText != null && camera != null) nickText.Node.EulerAngles = camera.Node.EulerAngles;
        // A server's match swallows holes on the server; it says when one goes down.
        if (MatchState.Of(World) is { isStartGame: true } && !isDead && RemoteMatch.Of(World) == null && playerDeadController()) playerDead();
    }

    // After every hole has moved this frame: no hole's centre crosses the city's water.
    protected override void OnLateUpdate() => CityWater.KeepOut(World, Node);

    private void Steer(Camera? camera)
    {
        var gm = MatchState.Of(World);
        var reading = gm?.StickFor(World, player) ?? default;
        float dt = Time.DeltaTime;
        float deflection = reading.Deflection;
        float angle = reading.Angle;

        if (gm is { isStartGame: true })
            Node.Position += Node.Forward * (deflection * speed * speedSkillFactor * dt);

        if (angle > 0)
        {
            float heading = angle + directionAngle;
            Node.Rotation = MathUtil.Yaw(-heading);
        }

        if (camera == null) return;
        var cam = camera.Node;
        float yaw = cam.EulerAngles.Y;
        var pos = Node.Position;
        Vector3 target;
        if (yaw > 265 && yaw < 275) { directionAngle = 0; target = pos + new Vector3(cameraY, cameraY, 0); }
        else if (yaw > 85 && yaw < 95) { directionAngle = 180; target = pos + new Vector3(-cameraY, cameraY, 0); }
        else if (yaw > 175 && yaw < 185) { directionAngle = 90; target = pos + new Vector3(0, cameraY, cameraY); }
        else if (yaw > -5 && yaw < 5) { directionAngle = 270; target = pos + new Vector3(0, cameraY, -cameraY); }
        else target = Vector3.Zero;
        if (remote) return;
        float smoothTime = MathUtil.Clamp(Width + 3, 0, 30) * Time.FixedDeltaTime * 0.22f;
        cam.Position = MathUtil.SmoothDamp(cam.Position, target, ref cameraVelocity, smoothTime, dt);
    }

    /// <summary>A unit touching the opening is moved to this hole's enter layer and records this hole.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "Unit") return;
        // A server's match says which prop drops into which hole (see Claim).
        if (RemoteMatch.Of(World) != null) return;
        other.Node.Layer = LayerOnEnter;
        var unit = other.Node.GetComponent<Unit>();
        if (unit != null) unit.eatHoleUniqID = uniqID;
    }

    /// <summary>
    /// Claims a prop as the opening does when it touches one: the prop drops through this hole's opening once the opening
    /// lies over it. A server's match starts its props down this way, where the server said one fell.
    /// </summary>
    public void Claim(Unit unit)
    {
        unit.Node.Layer = LayerOnEnter;
        unit.eatHoleUniqID = uniqID;
        unit.Node.GetComponent<Body>()?.WakeUp();
    }

    /// <summary>Gives the hole its palette colour: images, label and rim.</summary>
    public void setColor(int colorIndexLocal, Color colorLocal)
    {
        colorIndex = colorIndexLocal;
        color = colorLocal;
        if (circleImage != null) circleImage.Color = colorLocal;
        if (arrowImage != null) arrowImage.Color = colorLocal;
        if (nickText != null) nickText.Color = colorLocal;
        foreach (var opening in Node.GetComponentsInChildren<GroundOpening>(true)) opening.RimColor = colorLocal;
    }

    /// <summary>The player's bought range and speed skills: a wider start and the speed factor.</summary>
    public void ApplySkillBuff() => ApplySkillBuff(SaveKeys.SkillRange.GetInt(Prefs), SaveKeys.SkillSpeed.GetInt(Prefs));

    /// <summary>The game type being played: the server's in a match played there, else the saved one.</summary>
    private int PlayedType() => RemoteMatch.Of(World)?.GameType ?? SaveKeys.GameType.GetInt(World.Prefs);
}
