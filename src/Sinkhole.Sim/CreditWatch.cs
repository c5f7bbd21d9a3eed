using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Sim;

/// <summary>
/// What the credit checks of a match found: holes whose score is not what they were credited, swallowed holes that were
/// not alive again in time, and holes left with nothing in a battle although props that fell down their shaft were
/// credited.
/// </summary>
internal readonly record struct CreditCounts(int ScoreNotCredits, int LateRespawns, int ScorelessWithDrops);

/// <summary>
/// Keeps its own books of a match, to hold the holes' scores against them. Each prop is entered, at its worth, for the
/// hole it names as its eater in the step it lands there; each swallowed hole's reward is entered for its killer as the
/// swallow is reported. A hole's score must be the sum of what was entered for it. It also times every swallowed hole
/// from the step it died: it must be alive again once the respawn wait and one more step have passed. Look after
/// every step of the world (see <see cref="MatchRun"/>), so the books do not depend on the host's frames.
/// </summary>
internal sealed class CreditWatch : IDisposable
{
    /// <summary>How far a score may drift from the books through single-precision sums (absolute, and per unit of score).</summary>
    internal const double Slack = 1e-3, RelativeSlack = 1e-4;

    private readonly List<Unit> _pending;
    private readonly Dictionary<Hole, double> _books = new();
    private readonly Dictionary<Hole, double> _deadSince = new();
    private readonly HashSet<Hole> _late = new();
    private readonly SwallowNews _news;

    public CreditWatch(World world, IEnumerable<Unit> units)
    {
        _pending = units.ToList();
        _news = SwallowNews.Of(world);
        _news.Swallowed += OnSwallowed;
    }

    /// <summary>Deaths after which the hole was still dead a step past its respawn time.</summary>
    public int LateRespawns { get; private set; }

    /// <summary>What the books hold for <paramref name="hole"/>.</summary>
    public double Credited(Hole hole) => _books.GetValueOrDefault(hole);

    private void OnSwallowed(Swallow s)
    {
        // Props are entered from the props themselves; the report stands only for the hole-on-hole reward.
        if (s.Victim != null) Enter(s.Hole, s.Amount);
    }

    private void Enter(Hole hole, double amount) => _books[hole] = _books.GetValueOrDefault(hole) + amount;

    /// <param name="now">The world's time after the step.</param>
    public void Look(double now)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var u = _pending[i];
            bool done = u.isEat || u.IsDestroyed || u.Node.IsDestroyed;
            // A prop's worth is read in the step it is credited: a character battle's spiral shrinks it from the next one.
            if (u.isEat && u.eatHole != null) Enter(u.eatHole, u.Amount);
            if (!done) continue;
            _pending[i] = _pending[^1];
            _pending.RemoveAt(_pending.Count - 1);
        }

        // A hole swallowed in a step's updates lives again in the routines of the step exactly that many seconds later;
        // still dead a step after that, it is late (the small margin keeps summed step times from judging a step early).
        double due = Hole.RespawnSeconds + World.TickSeconds - 1e-4;
        foreach (var h in Hole.InstanceArray)
        {
            if (!h.isDead)
            {
                _deadSince.Remove(h);
                _late.Remove(h);
                continue;
            }
            if (!_deadSince.TryGetValue(h, out double since)) _deadSince[h] = now;
            else if (now - since >= due && _late.Add(h)) LateRespawns++;
        }
    }

    /// <summary>
    /// The checks of the standings: every hole's score against the books, and in a battle (<paramref name="type"/> 0 or
    /// 1) a hole with a score of 0 although some prop that fell down its own shaft was credited. A prop goes down another
    /// hole's shaft only where two openings overlap, so a hole that swallowed anything has credit of its own; in a solo
    /// clear every credit goes to the first hole by the rules.
    /// </summary>
    public CreditCounts Judge(int type, DropWatch drops)
    {
        int wrong = 0, scoreless = 0;
        var creditedDown = type == 2 ? null : drops.CreditedByShaft();
        foreach (var h in Hole.InstanceArray)
        {
            double books = Credited(h);
            if (Math.Abs(h.score - books) > Slack + RelativeSlack * Math.Abs(books)) wrong++;
            if (creditedDown != null && h.score == 0 && creditedDown.GetValueOrDefault(h) > 0) scoreless++;
        }
        return new CreditCounts(wrong, LateRespawns, scoreless);
    }

    public void Dispose() => _news.Swallowed -= OnSwallowed;
}
