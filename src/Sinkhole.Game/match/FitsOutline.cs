using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>
/// Outlines the props lying near the player's hole that would drop into its opening right now, so a new player learns
/// the rule by seeing it: in the matches the first-match coach teaches, and in every match with the What fits setting.
/// It marks the props' models (<see cref="ModelVisual.Outlined"/>); the renderer draws the line.
/// </summary>
public class FitsOutline : Component
{
    /// <summary>Seconds between looks; the hole grows in small steps, so a few looks a second keep up.</summary>
    public const float LookSeconds = 0.2f;
    /// <summary>Props farther than this (plus four widths) are off screen anyway.</summary>
    public const float Reach = 40f;

    private readonly HashSet<ModelVisual> _marked = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ModelVisual> _now = new(ReferenceEqualityComparer.Instance);
    private FirstMatchCoach? _coach;
    private bool _coachLooked;
    private float _nextLook;

    /// <summary>Whether the outline shows in this match.</summary>
    public bool Showing { get; private set; }

    /// <summary>How many props carry the outline now.</summary>
    public int MarkedCount => _marked.Count;

    protected override void OnUpdate()
    {
        if (Time.Time < _nextLook) return;
        _nextLook = Time.Time + LookSeconds;
        var menu = MatchState.Of(World);
        if (!_coachLooked) { _coach = World.FindObjectsOfType<FirstMatchCoach>().FirstOrDefault(); _coachLooked = true; }
        Showing = menu is { isStartGame: true } && (SaveKeys.ShowFits.GetInt(Prefs) == 1 || _coach is { Teaching: true });
        _now.Clear();
        if (Showing)
        {
            foreach (var hole in Hole.InstanceArray)
                if (hole.isPlayer && !hole.isDead) Collect(hole);
        }
        foreach (var v in _marked)
            if (!_now.Contains(v) && !v.IsDestroyed) v.Outlined = false;
        foreach (var v in _now) v.Outlined = true;
        _marked.Clear();
        _marked.UnionWith(_now);
    }

    private void Collect(Hole hole)
    {
        float radius = (hole.sphereCollider?.Radius ?? HoleTemplate.OpeningRadius) * hole.Width;
        var me = hole.Node.Position;
        float reach = Reach + 4 * hole.Width;
        foreach (var u in Unit.list)
        {
            if (u.IsDestroyed || u.isEat) continue;
            var p = u.Node.Position;
            if (!(p.Y < 0.1f) || MathF.Abs(p.X - me.X) > reach || MathF.Abs(p.Z - me.Z) > reach || !u.FitsOpening(radius)) continue;
            if (u.Node.GetComponent<ModelVisual>() is { } v) _now.Add(v);
        }
    }

    protected override void OnDisabled()
    {
        foreach (var v in _marked) if (!v.IsDestroyed) v.Outlined = false;
        _marked.Clear();
    }
}
