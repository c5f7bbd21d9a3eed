using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>
/// The match controller and in-match HUD. It owns the rules of the running match (<see cref="Match"/>: is it running,
/// game type, clock, score factor, the city's total, the players' sticks), which the arena reads every frame; its own
/// names for them below forward there. The HUD listens to what the holes report and shows it.
/// </summary>
public partial class GameMenu : Component
{
    /// <summary>The current world's GameMenu (the last one that registered itself there).</summary>
    public static GameMenu? Instance { get => PerWorld.Get<GameMenu>(); set => PerWorld.Set(value); }

    /// <summary>The rules of this match, handed to the world when the HUD is created.</summary>
    public MatchState Match { get; } = new();

    /// <summary>The off-screen indicator that points at bot holes.</summary>
    public OffScreenIndicator? offScreenArrow;
    public VirtualJoystick? joystick { get => Match.joystick; set => Match.joystick = value; }
    public Node? indicatorCanvas;
    public Text? startTimeText;
    /// <summary>The respawn countdown on the dead panel, under its message (the start countdown's place would cover it).</summary>
    public Text? respawnText;
    public Text? timeText;
    public CrownTrack? crownTrack;
    public PanelGroup? deadPanelGroup;
    public Node? miniLeaderboardRect;
    public Node? leaderboardButton;
    public Node? percentBoardRect;
    public Text? percentText;
    public Slider? percentSlider;
    public Prefab? holeTemplate;
    public Node[] spawnPointTransformArray { get => Match.spawnPointTransformArray; set => Match.spawnPointTransformArray = value; }
    public Text[] nameTextArray = Array.Empty<Text>();
    public Text[] scoreTextArray = Array.Empty<Text>();
    public Color[] playerColorArray = Array.Empty<Color>();
    public float gameTime { get => Match.gameTime; set => Match.gameTime = value; }
    public float eatFactor { get => Match.eatFactor; set => Match.eatFactor = value; }
    public float sumUnitScore { get => Match.sumUnitScore; set => Match.sumUnitScore = value; }
    public Node? directionalLightObject;
    private float[] cameraAngleArray = { 0f, 90f, 180f, 270f };
    private float[] directionalLightAngleArray = { -30f, 150f, 150f, -30f };
    private float keepTime = -1f;
    private List<rowOrder> scoreList = new();
    public bool isGameDone { get => Match.isGameDone; set => Match.isGameDone = value; }
    public int gameType { get => Match.gameType; set => Match.gameType = value; }
    public bool isStartGame { get => Match.isStartGame; set => Match.isStartGame = value; }
    private float startTime;
    private float keepY;

    /// <summary>One leaderboard row: a copy of a hole's standing at a refresh.</summary>
    public class rowOrder
    {
        public int uniqID = -1;
        public string nick = "";
        public float score;
        public bool isPlayer;
        public Color color;
        public int kill;
        public int dead;
        /// <summary>1 or 2 for a player's hole when two people play; 0 for a bot.</summary>
        public int player;

        public rowOrder(int uniqIDLocal, string nickLocal, float scoreLocal, bool isPlayerLocal, Color colorLocal, int killLocal, int deadLocal)
        {
            uniqID = uniqIDLocal;
            nick = nickLocal;
            score = scoreLocal;
            isPlayer = isPlayerLocal;
            color = colorLocal;
            kill = killLocal;
            dead = deadLocal;
        }
    }

}
