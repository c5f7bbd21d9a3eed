using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>One person's part of a shared screen: its half, its mini leaderboard and its dead panel.</summary>
public sealed class PlayerView
{
    public int player;
    /// <summary>The half of the HUD this player looks at; its rectangle follows <see cref="SplitView"/>.</summary>
    public Node? half;
    public Text[] nameTextArray = Array.Empty<Text>();
    public Text[] scoreTextArray = Array.Empty<Text>();
    public PanelGroup? deadPanelGroup;
    /// <summary>"Swallowed by ..." on the dead panel.</summary>
    public Text? deadMessage;
    /// <summary>The respawn countdown in this half.</summary>
    public Text? countdownText;
    /// <summary>The first-match hint in this half, naming this player's keys.</summary>
    public Text? hintText;
    /// <summary>The bottom line naming this player's keys (desktop builds).</summary>
    public Node? keysHint;
}

/// <summary>Two people on one screen: the second stick and camera, the players' holes and their halves of the HUD.</summary>
public partial class GameMenu
{
    /// <summary>Player 2's steering stick (unused with one player).</summary>
    public VirtualJoystick? joystick2 { get => Match.joystick2; set => Match.joystick2 = value; }
    /// <summary>People playing this match: 2 only in a battle with the "Players" switch at 2.</summary>
    public int playerCount { get => Match.playerCount; set => Match.playerCount = value; }
    /// <summary>The camera that follows player 2's hole; made at setup in a two-player match.</summary>
    public Camera? camera2;
    /// <summary>The two players' halves of the HUD (scene data); shown only in a two-player match.</summary>
    public PlayerView[] playerViews = Array.Empty<PlayerView>();
    /// <summary>The clock, which moves onto the split line when the halves lie one above the other.</summary>
    public UiRect? clockRect;

    /// <summary>The stick that steers the given player's hole (player 2's own; everyone else the first).</summary>
    public VirtualJoystick? JoystickFor(int player) => Match.JoystickFor(player);

    /// <summary>The hole steered by player 1 or 2, or null.</summary>
    public static Hole? PlayerHole(int player) => Hole.PlayerHole(player);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PreferenceStore, HashSet<int>> _playersReported = new();

    /// <summary>How many people play a match of this game type under the saved switch: 1 or 2 (solo clear is always 1).</summary>
    public static int PlayersFor(PreferenceStore prefs, int gameType)
    {
        int saved = SaveKeys.Players.GetInt(prefs);
        if (saved != 1 && saved != 2)
        {
            // Asked every frame by the main menu's switch: said once per store and value.
            var seen = _playersReported.GetOrCreateValue(prefs);
            bool first;
            lock (seen) first = seen.Add(saved);
            if (first) Log.Warn($"The saved number of players is {saved}; one player plays.");
            return 1;
        }
        return gameType == 2 ? 1 : saved;
    }

    /// <summary>The view of a player's hole in a two-player match; null with one player.</summary>
    public PlayerView? ViewFor(Hole hole)
    {
        if (playerCount < 2 || !hole.isPlayer) return null;
        foreach (var v in playerViews) if (v.player == Math.Max(1, hole.player)) return v;
        return null;
    }

    /// <summary>Setup of a player's hole: its number, name, skills, skin and camera.</summary>
    private void SetUpPlayerHole(Hole hole, int number, Camera? mainCamera)
    {
        hole.isPlayer = true;
        hole.player = number;
        if (hole.botHole != null) hole.botHole.Enabled = false;
        if (number == 1)
        {
            string nick = SaveKeys.Nick.GetString(Prefs);
            // The main menu saves its stock name for everyone; two players need names that tell them apart.
            bool stock = nick.Length == 0 || nick == Texts.Get(TextId.PlayerName, Language.Chinese) || nick == Texts.Get(TextId.PlayerName, Language.English);
            if (hole.nickText != null)
            {
                if (playerCount == 2 && stock) LocalText.Attach(hole.nickText, TextId.DuoPlayerName, 1);
                else ShowPlayerName(hole.nickText, nick);
            }
            hole.ApplySkillBuff();
            hole.InitPlayerSkin();
            hole.followCamera = playerCount == 2 ? mainCamera : null;
        }
        else
        {
            // Player 2 plays with no bought skills.
            if (hole.nickText != null) LocalText.Attach(hole.nickText, TextId.DuoPlayerName, 2);
            hole.ApplySkillBuff(0, 0);
            hole.InitPlayerTwoSkin();
            hole.followCamera = camera2;
        }
    }

    /// <summary>
    /// Setup of an online person's hole on the server: the name and skin from the lobby, no bought skills (everyone
    /// starts alike), steered from the person's own machine.
    /// </summary>
    private void SetUpOnlineHole(Hole hole, int number, OnlineSeat seat)
    {
        hole.isPlayer = true;
        hole.remote = true;
        hole.player = number;
        if (hole.botHole != null) hole.botHole.Enabled = false;
        if (hole.nickText != null)
        {
            LocalText.Detach(hole.nickText);
            hole.nickText.Value = seat.Name;
        }
        hole.ApplySkillBuff(0, 0);
        hole.InitSkinNamed(seat.Skin);
        hole.followCamera = null;
    }

    /// <summary>
    /// Setup of a hole of a match played on a server: the name, skin and colour the server gave it, no bought skills, and
    /// no brain of its own here (the server moves it). Only this window's own hole is the player's and pulls the camera.
    /// </summary>
    private void SetUpRemoteHole(Hole hole, RemoteHole r, bool own)
    {
        hole.isPlayer = own;
        hole.player = own ? 1 : 0;
        hole.remote = !own;
        if (hole.botHole != null) hole.botHole.Enabled = false;
        if (hole.nickText != null)
        {
            // A bot's name came in the server's language: its number is shown the way this window's language names bots.
            int digits = r.Name.Length - r.Name.AsSpan().TrimEnd("0123456789").Length;
            if (!r.Person && digits > 0) LocalText.Attach(hole.nickText, TextId.BotName, r.Name[^digits..]);
            else
            {
                LocalText.Detach(hole.nickText);
                hole.nickText.Value = r.Name;
            }
        }
        hole.ApplySkillBuff(0, 0);
        hole.InitSkinNamed(r.Skin);
        hole.followCamera = null;
    }

    /// <summary>The second follow camera: a copy of the main camera's lens and angle.</summary>
    private void MakeSecondCamera(Camera? main)
    {
        if (main == null) { Log.Warn("The scene has no main camera; player 2 has no view."); return; }
        var node = new Node("Camera 2");
        camera2 = node.AddComponent(new Camera
        {
            FieldOfView = main.FieldOfView, Near = main.Near, Far = main.Far, Background = main.Background, IsMain = false,
        });
        node.Position = main.Node.Position;
        node.Rotation = main.Node.Rotation;
        (Node.Scene ?? World.Scenes.Active).Add(node);
    }

    /// <summary>Shows the halves of a two-player match and hides the single player's dead panel's place in them.</summary>
    private void ShowPlayerViews()
    {
        foreach (var v in playerViews) v.half?.SetActive(playerCount == 2);
    }

    /// <summary>The second player's mini leaderboard: the same lines, with player 2 pinned to the fourth when ranked lower.</summary>
    private void WritePlayerTwoBoard(int holes)
    {
        foreach (var v in playerViews)
        {
            if (v.player != 2) continue;
            for (int i = 0; i < v.nameTextArray.Length; i++)
            {
                var score = i < v.scoreTextArray.Length ? v.scoreTextArray[i] : null;
                if (i < holes && i < ranking.Count) WriteLine(v.nameTextArray[i], score, i + 1, ranking[i]);
                else
                {
                    v.nameTextArray[i].Value = "";
                    if (score != null) score.Value = "";
                }
            }
            if (v.nameTextArray.Length > 3)
                for (int k = 4; k < ranking.Count; k++)
                    if (ranking[k].isPlayer && ranking[k].player == 2)
                        WriteLine(v.nameTextArray[3], v.scoreTextArray.Length > 3 ? v.scoreTextArray[3] : null, k + 1, ranking[k]);
        }
    }

    /// <summary>Keeps the clock on the split line: at the top between two side-by-side halves, in the middle between stacked ones.</summary>
    private void PlaceClock()
    {
        if (clockRect == null) return;
        bool stacked = playerCount == 2 && SplitView.Stacked(Input.ScreenSize);
        var anchor = stacked ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 1f);
        var position = stacked ? Vector2.Zero : new Vector2(0, -16);
        if (clockRect.AnchorMin == anchor && clockRect.AnchoredPosition == position) return;
        clockRect.AnchorMin = anchor;
        clockRect.AnchorMax = anchor;
        clockRect.Pivot = anchor;
        clockRect.AnchoredPosition = position;
    }

    /// <summary>The winner of the two players by the last ranking: its number, or 0 before there is a ranking.</summary>
    public int BetterPlayer()
    {
        foreach (var r in ranking) if (r.isPlayer) return Math.Max(1, r.player);
        return 0;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>How the screen is shared: two halves side by side, or one above the other when the window is taller than wide.</summary>
public static class SplitView
{
    /// <summary>True when the halves lie one above the other.</summary>
    public static bool Stacked(Vector2 screen) => screen.Y > screen.X;

    /// <summary>Player <paramref name="player"/>'s half in screen pixels (x right, y down): the left or the top one for player 1.</summary>
    public static (float x, float y, float w, float h) Half(int player, Vector2 screen)
    {
        float w = MathF.Max(1, screen.X), h = MathF.Max(1, screen.Y);
        if (Stacked(screen))
        {
            float top = MathF.Floor(h / 2);
            return player == 1 ? (0, 0, w, top) : (0, top, w, h - top);
        }
        float left = MathF.Floor(w / 2);
        return player == 1 ? (0, 0, left, h) : (left, 0, w - left, h);
    }

    /// <summary>Thickness of the line between the halves, in pixels.</summary>
    public static float SeamWidth(Vector2 screen) => MathF.Max(2f, 4f * MathF.Min(screen.X, screen.Y) / 720f);

    /// <summary>
    /// The line between the halves as drawn: whole, except where the HUD lies on it (the clock sits on the seam, and the
    /// line must not run through its digits, nor through a banner's words). Screen pixels, y down.
    /// </summary>
    public static List<Rect> Seam(Vector2 screen, IReadOnlyList<Rect> hud)
    {
        float line = SeamWidth(screen);
        var (x2, y2, _, _) = Half(2, screen);
        bool stacked = Stacked(screen);
        var pieces = new List<Rect>
        {
            stacked ? new Rect(0, y2 - line / 2, screen.X, line) : new Rect(x2 - line / 2, 0, line, screen.Y),
        };
        foreach (var cover in hud)
        {
            for (int i = pieces.Count - 1; i >= 0; i--)
            {
                var p = pieces[i];
                var cut = p.Intersect(cover);
                if (cut.Width <= 0 || cut.Height <= 0) continue;
                pieces.RemoveAt(i);
                // What is left on either side of the cover.
                var before = stacked ? new Rect(p.X, p.Y, cut.X - p.X, p.Height) : new Rect(p.X, p.Y, p.Width, cut.Y - p.Y);
                var after = stacked ? new Rect(cut.XMax, p.Y, p.XMax - cut.XMax, p.Height) : new Rect(p.X, cut.YMax, p.Width, p.YMax - cut.YMax);
                if (!before.IsEmpty) pieces.Add(before);
                if (!after.IsEmpty) pieces.Add(after);
            }
        }
        return pieces;
    }

    /// <summary>The same half as UI anchors (0..1, y up).</summary>
    public static (Vector2 min, Vector2 max) Anchors(int player, Vector2 screen)
    {
        if (Stacked(screen)) return player == 1 ? (new Vector2(0, 0.5f), Vector2.One) : (Vector2.Zero, new Vector2(1, 0.5f));
        return player == 1 ? (Vector2.Zero, new Vector2(0.5f, 1)) : (new Vector2(0.5f, 0), Vector2.One);
    }
}

/// <summary>Keeps a player's HUD half on its part of the screen as the window changes shape.</summary>
public class SplitHalf : Component
{
    public int player = 1;

    protected override void OnUpdate()
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null) return;
        var (min, max) = SplitView.Anchors(player, Input.ScreenSize);
        if (rect.AnchorMin != min) rect.AnchorMin = min;
        if (rect.AnchorMax != max) rect.AnchorMax = max;
    }
}
