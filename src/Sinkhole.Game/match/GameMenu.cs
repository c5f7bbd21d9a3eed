using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>
/// The match controller and in-match HUD. Holds the state of the running match that the arena reads every frame
/// (is it running, game type, score factor, the city's total) and the HUD elements the holes write to.
/// </summary>
public partial class GameMenu : Component
{
    /// <summary>The current world's GameMenu (the last one that registered itself there).</summary>
    public static GameMenu? Instance { get => PerWorld.Get<GameMenu>(); set => PerWorld.Set(value); }

    /// <summary>The off-screen indicator that points at bot holes.</summary>
    public OffScreenIndicator? offScreenArrow;
    public VirtualJoystick? joystick;
    public Node? indicatorCanvas;
    public Text? startTimeText;
    public Text? timeText;
    public CrownTrack? crownTrack;
    public PanelGroup? deadPanelGroup;
    public Node? miniLeaderboardRect;
    public Node? leaderboardButton;
    public Node? percentBoardRect;
    public Text? percentText;
    public Slider? percentSlider;
    public Prefab? holeTemplate;
    public Node[] spawnPointTransformArray = Array.Empty<Node>();
    public Text[] nameTextArray = Array.Empty<Text>();
    public Text[] scoreTextArray = Array.Empty<Text>();
    public Color[] playerColorArray = Array.Empty<Color>();
    public float gameTime = 120f;
    public float eatFactor = 0.225f;
    public float sumUnitScore;
    public Node? directionalLightObject;
    private float[] cameraAngleArray = { 0f, 90f, 180f, 270f };
    private float[] directionalLightAngleArray = { -30f, 150f, 150f, -30f };
    private float keepTime = -1f;
    private List<rowOrder> scoreList = new();
    public bool isGameDone;
    public int gameType;
    public bool isStartGame;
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
