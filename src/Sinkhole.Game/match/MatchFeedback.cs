using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Match;

/// <summary>
/// What a swallow gives back on screen: the points rising from the rim of the hole that took them (large for the
/// player, small for holes in view), a pulse of the rim when a hole grows, a heavier sound and a short camera shake when
/// the player swallows a building or a hole, a combo counter for quick swallows, and a banner naming a swallowed hole.
/// </summary>
public class MatchFeedback : Component
{
    public const float PopupSeconds = 0.9f;
    /// <summary>Swallows by the player closer together than this keep the combo going.</summary>
    public const float ComboGap = 0.8f;
    public const float ShakeSeconds = 0.3f;
    public const float BannerSeconds = 2.6f;
    /// <summary>Pop-ups of other holes are shown only this close to the player's hole (roughly the view).</summary>
    public const float ViewReach = 60f;

    public Text? comboText;
    public Text? bannerText;
    /// <summary>Layout units kept free at each side of the banner (the leaderboards' corners); 0 lets it span the screen.</summary>
    public float bannerSideClear;
    /// <summary>The smallest font the banner shrinks to when the room between the corners is short.</summary>
    public float bannerMinFont = UiKit.SmallestFont;
    private float _bannerFont;
    /// <summary>Set by the first-match coach while a clearly bigger hole is close to the player's.</summary>
    public bool danger;

    private sealed class Popup
    {
        public required Node Node;
        public required Text Text;
        public required Hole Hole;
        public float Age;
        public int Points;
        public float Size;
        public Color Color;
        /// <summary>+1 right of the name, -1 left of it.</summary>
        public float Side = 1f;
    }

    private readonly List<Popup> _popups = new();

    /// <summary>The hole a points pop-up belongs to, or null when the node is not one of them.</summary>
    public Hole? PopupHole(Node node) => _popups.FirstOrDefault(p => p.Node == node)?.Hole;
    private readonly Dictionary<Hole, Popup> _latest = new();
    private readonly Dictionary<GroundOpening, float> _pulses = new();
    // Kept between frames so the rims' pulse allocates nothing.
    private readonly List<GroundOpening> _openings = new();
    private readonly List<GroundOpening> _pulseKeys = new();
    private int _combo;
    private float _lastPlayerSwallow = float.NegativeInfinity;
    private float _shakeUntil = float.NegativeInfinity;
    private float _shakeStrength;
    private float _bannerUntil = float.NegativeInfinity;
    private Camera? _shaken;

    /// <summary>Swallows by the player in the current combo.</summary>
    public int ComboCount => _combo;

    /// <summary>
    /// The points a credit adds to the leaderboard: the difference of the shown points before and after (shown points are
    /// ten times the score, rounded half to even).
    /// </summary>
    public static int PointsAdded(float scoreBefore, float amount)
    {
        float before = MathF.Round(scoreBefore * 10f, MidpointRounding.ToEven);
        float after = MathF.Round((scoreBefore + amount) * 10f, MidpointRounding.ToEven);
        return (int)(after - before);
    }

    protected override void OnEnabled() => SwallowNews.Of(World).Swallowed += OnSwallow;
    protected override void OnDisabled() => SwallowNews.Of(World).Swallowed -= OnSwallow;
    protected override void OnDestroyed() => SwallowNews.Of(World).Swallowed -= OnSwallow;

    private void OnSwallow(Swallow s)
    {
        if (s.Hole == null || s.Hole.IsDestroyed) return;
        var player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
        bool mine = s.Hole.isPlayer;
        bool inView = mine || (player != null && Vector3.Distance(player.Node.Position, s.Hole.Node.Position) < ViewReach + s.Hole.Width);
        int points = PointsAdded(s.ScoreBefore, s.Amount);
        if (inView && points > 0) ShowPoints(s.Hole, points, mine);
        if (inView) foreach (var o in s.Hole.Node.GetComponentsInChildren<GroundOpening>()) _pulses[o] = 1f;

        // The combo counter and the shake belong to one player's screen; with two players the halves share the HUD and
        // the main camera, so only the pop-ups and the rim's pulse show.
        if (mine && GameMenu.Instance is not { playerCount: 2 })
        {
            _combo = Time.Time - _lastPlayerSwallow <= ComboGap ? _combo + 1 : 1;
            _lastPlayerSwallow = Time.Time;
            if (_combo >= 3 && comboText != null)
            {
                comboText.Value = string.Format(CultureInfo.InvariantCulture, FeelTexts.Combo, _combo);
                comboText.Node.KillTweens();
                comboText.Node.LocalScale = Vector3.One;
                comboText.Node.PunchScale(new Vector3(0.35f), 0.25f);
            }
            if (s.Building || s.Victim != null)
            {
                World.Sfx.Play("bigSwallow");
                _shakeUntil = Time.Time + ShakeSeconds;
                _shakeStrength = s.Victim != null ? 1f : 0.6f;
            }
        }

        if (s.Victim != null && bannerText != null)
        {
            // Two players: "you" would not say which of them; the banner names both holes.
            if (GameMenu.Instance is { playerCount: 2 } && (mine || s.Victim.isPlayer))
                Banner(string.Format(CultureInfo.InvariantCulture, DuoTexts.Swallowed, Nick(s.Hole), Nick(s.Victim)), s.Hole.color);
            else if (mine) Banner(string.Format(CultureInfo.InvariantCulture, FeelTexts.YouSwallowed, Nick(s.Victim)), s.Victim.color);
            else if (s.Victim.isPlayer) Banner(string.Format(CultureInfo.InvariantCulture, FeelTexts.SwallowedBy, Nick(s.Hole)), s.Hole.color);
        }
    }

    private static string Nick(Hole h) => h.nickText?.Value is { Length: > 0 } n ? n : h.Node.Name;

    private void Banner(string text, Color color)
    {
        if (bannerText == null) return;
        bannerText.Value = text;
        FitBanner();
        bannerText.Color = new Color(color.R, color.G, color.B, 1f);
        _bannerUntil = Time.Time + BannerSeconds;
        bannerText.Node.KillTweens();
        bannerText.Node.LocalScale = Vector3.One;
        // It only swells (no spring back under its size), so its smallest font stays readable through the punch.
        bannerText.Node.PunchScale(new Vector3(BannerPunch - 1f), 0.3f, elasticity: 0f);
    }

    /// <summary>
    /// The banner's line at its full size where it fits between the corners, else smaller, down to
    /// <see cref="bannerMinFont"/> (a narrow window or the two-player view with a leaderboard in each top corner).
    /// </summary>
    private void FitBanner()
    {
        if (bannerText == null || UiLayout.RootCanvas(bannerText.Node) is not { } canvas) return;
        if (_bannerFont <= 0) _bannerFont = bannerText.FontSize;
        var rect = bannerText.Node.GetComponent<UiRect>();
        if (rect != null && _bannerY == null) _bannerY = rect.AnchoredPosition.Y;
        float canvasWidth = UiLayout.CanvasSize(canvas, Input.ScreenSize).X;
        float min = MathF.Min(bannerMinFont, _bannerFont);
        // The line is measured at the top of its punch, so it never swells over the corners.
        float width = TextMetrics.EstimateWidth(bannerText.Value, _bannerFont) * BannerPunch;
        float font = Fit(width, canvasWidth - 2f * bannerSideClear);
        // A window too narrow for the line between the corners even at the smallest size: the banner goes under them.
        bool low = font < min && bannerLowY < 0 && rect != null;
        if (low) font = Fit(width, canvasWidth - 2f * bannerEdgeClear);
        if (rect != null && _bannerY is { } y)
        {
            float want = low ? bannerLowY : y;
            if (rect.AnchoredPosition.Y != want) rect.AnchoredPosition = rect.AnchoredPosition with { Y = want };
        }
        bannerText.FontSize = Math.Clamp(font, min, _bannerFont);

        float Fit(float w, float room) => w > room && w > 0 ? _bannerFont * room / w : _bannerFont;
    }

    /// <summary>How far the banner's punch swells it at the most (its scale, 1 + the punch).</summary>
    public const float BannerPunch = 1.25f;
    /// <summary>Where the banner hangs when it goes under the corners (its top, layout units from the canvas top); 0 keeps it up.</summary>
    public float bannerLowY;
    /// <summary>Layout units kept free at each side of the banner once it is under the corners.</summary>
    public float bannerEdgeClear = 16f;
    private float? _bannerY;

    private void ShowPoints(Hole hole, int points, bool mine)
    {
        // Quick credits to one hole add up in the pop-up they started rather than stacking new ones.
        if (_latest.TryGetValue(hole, out var last) && last.Age < 0.15f && !last.Node.IsDestroyed)
        {
            last.Points += points;
            last.Text.Value = string.Format(CultureInfo.InvariantCulture, FeelTexts.PointsPopup, last.Points);
            return;
        }
        var node = new Node("points");
        var color = mine ? UiKit.Gold : hole.color;
        var text = node.AddComponent(new Text
        {
            Value = string.Format(CultureInfo.InvariantCulture, FeelTexts.PointsPopup, points),
            FontSize = mine ? 40 : 24,
            Color = new Color(color.R, color.G, color.B, 1f),
            Outline = true,
        });
        Node.AddChild(node);
        // A pop-up that follows close on the last one rises on the other side of the name, so the two never overlap.
        float side = last is { Node.IsDestroyed: false } && last.Age < PopupSeconds * 0.5f ? -last.Side : 1f;
        var p = new Popup { Node = node, Text = text, Hole = hole, Points = points, Size = text.FontSize, Color = text.Color, Side = side };
        Place(p);
        _popups.Add(p);
        _latest[hole] = p;
    }

    /// <summary>
    /// Beside the hole's name, rising as the pop-up ages, so it never runs through the name ("P+2layer"). A hole without a
    /// name shows it on the rim nearest the camera.
    /// </summary>
    private void Place(Popup p)
    {
        var cam = p.Hole.followCamera ?? Camera.Main(World);
        var centre = p.Hole.Node.Position;
        float rise = 3.5f * (p.Age / PopupSeconds) * MathF.Max(1f, MathF.Sqrt(p.Hole.Width));
        if (cam != null && p.Hole.nickText is { Enabled: true, Value.Length: > 0 } name && name.Node.ActiveInHierarchy)
        {
            var at = name.Node.Position;
            float d = Vector3.Distance(cam.Node.Position, at);
            // Half of each label and a letter's gap between them, in world units at the name's distance.
            float side = 0.5f * (WorldLabels.WorldWidth(name.Value, name.FontSize, cam, d) + WorldLabels.WorldWidth(p.Text.Value, p.Size, cam, d))
                + WorldLabels.WorldWidth("+", p.Size, cam, d);
            p.Node.Position = at + cam.Node.Right * (side * p.Side) + new Vector3(0, rise, 0);
            return;
        }
        float r = (p.Hole.sphereCollider?.Radius ?? HoleTemplate.OpeningRadius) * p.Hole.Width;
        var toward = Vector3.Zero;
        if (cam != null)
        {
            var dir = cam.Node.Position - centre;
            dir.Y = 0;
            if (dir.LengthSquared() > 1e-6f) toward = Vector3.Normalize(dir);
        }
        p.Node.Position = centre + toward * r + new Vector3(0, 0.6f + rise, 0);
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var p = _popups[i];
            p.Age += dt;
            if (p.Age >= PopupSeconds || p.Hole.IsDestroyed || p.Node.IsDestroyed)
            {
                if (!p.Node.IsDestroyed) p.Node.Destroy();
                if (_latest.TryGetValue(p.Hole, out var l) && l == p) _latest.Remove(p.Hole);
                _popups.RemoveAt(i);
                continue;
            }
            Place(p);
            float k = p.Age / PopupSeconds;
            // Pops in slightly larger, then fades over the last third.
            p.Text.FontSize = p.Size * (k < 0.15f ? 1f + (0.15f - k) * 2f : 1f);
            p.Text.Color = new Color(p.Color.R, p.Color.G, p.Color.B, k < 0.66f ? 1f : 1f - (k - 0.66f) / 0.34f);
        }

        var player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
        if (player != null)
        {
            _openings.Clear();
            player.Node.GetComponentsInChildren(_openings);
            foreach (var o in _openings) _pulses.TryAdd(o, 0f);
        }
        // A bigger hole close by makes the player's rim throb until it is gone.
        float warn = danger ? 0.55f + 0.45f * MathF.Sin(Time.Time * 12f) : 0f;
        _pulseKeys.Clear();
        _pulseKeys.AddRange(_pulses.Keys);
        foreach (var o in _pulseKeys)
        {
            float v = MathF.Max(0f, _pulses[o] - dt * 3.5f);
            if (o.IsDestroyed) { _pulses.Remove(o); continue; }
            bool mine = player != null && o.Node.GetComponentInParent<Hole>() == player;
            o.Pulse = mine ? MathF.Max(v, warn) : v;
            if (v <= 0 && !mine) _pulses.Remove(o);
            else _pulses[o] = v;
        }

        if (comboText != null && comboText.Value.Length > 0 && Time.Time - _lastPlayerSwallow > ComboGap + 0.6f)
        {
            comboText.Value = "";
            _combo = 0;
        }
        if (bannerText != null && bannerText.Value.Length > 0)
        {
            FitBanner();
            float left = _bannerUntil - Time.Time;
            if (left <= 0) bannerText.Value = "";
            else if (left < 0.5f) bannerText.Color = bannerText.Color with { A = left / 0.5f };
        }

        var cam = Camera.Main(World);
        if (cam != null && Time.Time < _shakeUntil)
        {
            float k = (_shakeUntil - Time.Time) / ShakeSeconds;
            float dist = GameMenu.Instance != null ? MathF.Max(10f, Hole.InstanceArray.FirstOrDefault(h => h.isPlayer)?.cameraY ?? 18f) : 18f;
            float amp = 0.02f * dist * _shakeStrength * k;
            float t = Time.Time * 60f;
            cam.ShakeOffset = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f) * 0.6f, MathF.Cos(t * 1.1f)) * amp;
            _shaken = cam;
        }
        else if (_shaken != null)
        {
            if (!_shaken.IsDestroyed) _shaken.ShakeOffset = Vector3.Zero;
            _shaken = null;
        }
    }
}
