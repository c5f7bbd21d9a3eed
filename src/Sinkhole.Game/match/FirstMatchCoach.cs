using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>
/// Teaches the player's first matches (a saved count, three of them): a short hint at the start, an arrow on the ground
/// toward the nearest cluster of props that fit while the hole has swallowed nothing for a while, and a warning when a
/// clearly bigger hole comes close.
/// </summary>
public class FirstMatchCoach : Component
{
    public const int TeachingMatches = 3;
    public const float HintSeconds = 9f;
    /// <summary>Seconds without a swallow before the ground arrow shows the way.</summary>
    public const float IdleSeconds = 3f;
    /// <summary>A hole this many times wider than the player's is a danger...</summary>
    public const float DangerRatio = 1.3f;
    /// <summary>...once it is within this many of its own widths.</summary>
    public const float DangerWidths = 2f;
    /// <summary>Side of the ground cells in which fitting props are counted as a cluster.</summary>
    public const float ClusterCell = 6f;

    public Text? hintText;
    public Text? dangerText;
    public MatchFeedback? feedback;

    private bool _counted;
    private bool _teaching;
    private float _matchStart;
    private float _lastSwallow;
    private Node? _arrow;
    private Image? _arrowImage;
    private float _nextSearch;
    private Vector3? _goal;

    /// <summary>Whether this match teaches (decided when it starts).</summary>
    public bool Teaching => _teaching;
    public Vector3? Goal => _goal;
    public bool ArrowShown => _arrow is { ActiveSelf: true };

    /// <summary>Whether the next match teaches: fewer than three matches have been taught so far.</summary>
    public static bool Teaches(PreferenceStore prefs) => Math.Max(0, SaveKeys.TeachMatches.GetInt(prefs)) < TeachingMatches;

    /// <summary>Counts a started match; returns whether it teaches.</summary>
    public static bool CountMatch(PreferenceStore prefs)
    {
        int done = Math.Max(0, SaveKeys.TeachMatches.GetInt(prefs));
        if (done >= TeachingMatches) return false;
        SaveKeys.TeachMatches.SetInt(prefs, done + 1);
        return true;
    }

    protected override void OnEnabled() => SwallowNews.Of(World).Swallowed += OnSwallow;
    protected override void OnDisabled() => SwallowNews.Of(World).Swallowed -= OnSwallow;
    protected override void OnDestroyed() => SwallowNews.Of(World).Swallowed -= OnSwallow;

    private void OnSwallow(Swallow s)
    {
        if (s.Hole != null && s.Hole.isPlayer) _lastSwallow = Time.Time;
    }

    protected override void OnUpdate()
    {
        var menu = GameMenu.Instance;
        if (menu == null) return;
        if (!_counted && menu.isStartGame)
        {
            _counted = true;
            _teaching = CountMatch(Prefs);
            _matchStart = _lastSwallow = Time.Time;
        }
        bool live = _teaching && menu.isStartGame;
        var player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);

        bool hint = live && Time.Time - _matchStart < HintSeconds;
        // Two players: each half says its own player's keys, and the line across the whole screen stays empty.
        bool duo = menu.playerCount == 2 && menu.playerViews.Length > 0;
        SetHint(hintText, hint && !duo ? FeelTexts.FirstMatchHint : "");
        foreach (var view in menu.playerViews)
            SetHint(view.hintText, hint && duo ? (view.player == 2 ? FeelTexts.FirstMatchHintTwo : FeelTexts.FirstMatchHint) : "");

        bool danger = live && player != null && !player.isDead && BiggerHoleNear(player);
        if (feedback != null) feedback.danger = danger;
        if (dangerText != null)
        {
            string want = danger ? FeelTexts.DangerHint : "";
            if (dangerText.Value != want) dangerText.Value = want;
            if (danger) dangerText.Color = dangerText.Color with { A = 0.6f + 0.4f * MathF.Sin(Time.Time * 12f) };
        }

        bool idle = live && player != null && !player.isDead && Time.Time - _lastSwallow >= IdleSeconds;
        if (idle && Time.Time >= _nextSearch)
        {
            _nextSearch = Time.Time + 0.5f;
            _goal = NearestCluster(player!);
        }
        if (!idle) _goal = null;
        ShowArrow(player, idle ? _goal : null);
    }

    private static void SetHint(Text? text, string want)
    {
        if (text != null && text.Value != want) text.Value = want;
    }

    /// <summary>A hole at least 1.3 times wider than the player's whose centre is within two of its widths.</summary>
    public static bool BiggerHoleNear(Hole player)
    {
        float w = player.Width;
        var p = player.Node.Position;
        foreach (var h in Hole.InstanceArray)
        {
            if (h == player || h.isDead) continue;
            float hw = h.Width;
            if (hw < DangerRatio * w) continue;
            if (Vector2.Distance(new(p.X, p.Z), new(h.Node.Position.X, h.Node.Position.Z)) <= DangerWidths * hw) return true;
        }
        return false;
    }

    /// <summary>
    /// The centre of the nearest ground cell holding at least three props that fit the player's opening, or of the
    /// nearest fitting prop when no cell has three.
    /// </summary>
    public static Vector3? NearestCluster(Hole player)
    {
        float radius = (player.sphereCollider?.Radius ?? HoleTemplate.OpeningRadius) * player.Width;
        var me = player.Node.Position;
        var cells = new Dictionary<(int, int), (int count, Vector3 sum)>();
        Vector3? single = null;
        float singleD = float.MaxValue;
        foreach (var u in Unit.list)
        {
            if (u.IsDestroyed || u.isEat || !(u.Node.Position.Y < 0.1f) || !u.FitsOpening(radius)) continue;
            var at = u.Node.Position;
            var key = ((int)MathF.Floor(at.X / ClusterCell), (int)MathF.Floor(at.Z / ClusterCell));
            var c = cells.GetValueOrDefault(key);
            cells[key] = (c.count + 1, c.sum + at);
            float d = Vector3.DistanceSquared(at, me);
            if (d < singleD) { singleD = d; single = at; }
        }
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var (count, sum) in cells.Values)
        {
            if (count < 3) continue;
            var centre = sum / count;
            float d = Vector3.DistanceSquared(centre, me);
            if (d < bestD) { bestD = d; best = centre; }
        }
        return best ?? single;
    }

    private void ShowArrow(Hole? player, Vector3? goal)
    {
        if (player == null || goal == null)
        {
            if (_arrow is { ActiveSelf: true }) _arrow.SetActive(false);
            return;
        }
        if (_arrow == null)
        {
            _arrow = Node.CreateChild("GuideArrow");
            _arrowImage = _arrow.AddComponent(new Image { Sprite = "arrow", RaycastTarget = false, Color = new Color(1f, 1f, 1f, 0.9f) });
        }
        if (!_arrow.ActiveSelf) _arrow.SetActive(true);
        var p = player.Node.Position;
        var d = goal.Value - p;
        d.Y = 0;
        if (d.LengthSquared() < 1e-4f) { _arrow.SetActive(false); return; }
        d = Vector3.Normalize(d);
        float w = player.Width;
        float size = 1.4f + 0.5f * w;
        // Bobbing out and back along the way to go.
        float bob = 0.35f * size * (0.5f + 0.5f * MathF.Sin(Time.Time * 6f));
        _arrow.Position = p + d * (0.5f * w + 0.9f * size + bob) + new Vector3(0, 0.04f, 0);
        _arrow.Rotation = MathUtil.Yaw(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg);
        _arrow.LocalScale = new Vector3(size, 1, size);
        if (_arrowImage != null) _arrowImage.Color = _arrowImage.Color with { A = 0.75f + 0.2f * MathF.Sin(Time.Time * 6f) };
    }
}
