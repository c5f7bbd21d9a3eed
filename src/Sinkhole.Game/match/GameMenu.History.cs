using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Match;

/// <summary>The finished match goes into the player's record, and any feat it earns is announced.</summary>
public partial class GameMenu
{
    // What player 1's hole swallowed in this match, by kind of prop.
    private readonly Dictionary<string, int> _swallowedKinds = new(StringComparer.Ordinal);
    private int _swallowedProps;

    private void CountSwallows() => SwallowNews.Of(World).Swallowed += s =>
    {
        if (!isStartGame || s.Victim != null || !s.Hole.isPlayer || Math.Max(1, s.Hole.player) != 1) return;
        _swallowedProps++;
        if (s.Kind.Length > 0) _swallowedKinds[s.Kind] = _swallowedKinds.GetValueOrDefault(s.Kind) + 1;
    };

    /// <summary>Writes the match into the world's record (a watched recording is not a match played).</summary>
    private void RecordHistory()
    {
        // A server's match has no seed here to watch it again by: the record of matches keeps the player's own.
        if (World.Find<MatchHistory>() is not { } history || World.Find<MatchReplay>() != null || RemoteMatch.Of(World) != null) return;
        var me = Hole.PlayerHole(1);
        if (me == null) return;
        var holes = Hole.InstanceArray;
        var map = World.Find<PlayedCity>()?.Map;
        var entry = new MatchEntry
        {
            At = DateTime.UtcNow,
            Type = gameType,
            City = map?.Seed ?? 0,
            // The picker's choice names the city: a random city is "random" whatever theme it drew.
            Place = map == null ? null : CityChoice.Saved(Prefs) == CityChoice.Random ? CityChoice.Random : map.Theme ?? CityThemes.Downtown,
            Rank = 1 + holes.Count(h => h != me && h.score > me.score),
            Holes = holes.Count,
            Points = int.Parse(PointsText(me.score), System.Globalization.CultureInfo.InvariantCulture),
            Width = MathF.Round(me.Node.LocalScale.X, 2),
            Kills = me.kill,
            Deaths = me.dead,
            Percent = gameType == 2 ? MathF.Round(me.percent, 2) : 0,
            Props = _swallowedProps,
            Seed = Dice.Seed,
        };
        var earned = history.Add(entry, _swallowedKinds);
        foreach (var feat in earned)
        {
            Log.Info($"Feat earned: {feat.Id}.");
            BoardMenu.Instance?.featToast?.Show(feat.Name);
        }
    }
}

/// <summary>Shows each feat earned for a few seconds, one after another, over the results board.</summary>
public class FeatToast : Component
{
    public const float ShowSeconds = 3f;
    public Text? label;
    public Node? panel;
    /// <summary>The solo clear's bar: the line stands above it when it shows.</summary>
    public Node? percentPanel;

    private readonly Queue<TextId> _waiting = new();
    private float _until = -1;

    public void Show(TextId feat) => _waiting.Enqueue(feat);

    protected override void OnUpdate()
    {
        if (_until >= 0 && Time.Time < _until) return;
        if (_waiting.Count == 0)
        {
            if (panel != null && panel.ActiveSelf) panel.SetActive(false);
            _until = -1;
            return;
        }
        var feat = _waiting.Dequeue();
        if (label != null) LocalText.Attach(label, TextId.FeatEarned, new TextRef(feat));
        if (panel?.GetComponent<UiRect>() is { } rect)
            rect.AnchoredPosition = new System.Numerics.Vector2(0, percentPanel is { ActiveSelf: true } ? 136 : 84);
        panel?.SetActive(true);
        World.Sfx.Play("coin");
        _until = Time.Time + ShowSeconds;
    }
}
