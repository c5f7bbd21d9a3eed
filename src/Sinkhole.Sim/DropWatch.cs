using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Sim;

/// <summary>What became of the props that started to fall down a hole's shaft.</summary>
internal readonly record struct DropCounts(int Dropped, int Credited, int Uncredited, int CreditedToOther, int DeadHoleDrops);

/// <summary>
/// Follows every prop from the moment it starts to fall down a hole's shaft until it is credited or gone. Look at it
/// after every frame: a frame's physics steps run before its per-frame updates, so a drop seen after a frame happened
/// while the holes were as they were after the frame before (a kill or a respawn takes effect in the updates).
/// </summary>
internal sealed class DropWatch
{
    private sealed class Drop
    {
        public required Unit Unit;
        public required Hole Shaft;
        public bool IntoDeadHole;
    }

    private readonly List<(Unit Unit, Body Body)> _resting = new();
    private readonly List<Drop> _drops = new();
    private bool[] _deadBefore = Array.Empty<bool>();

    public DropWatch(IEnumerable<Unit> units)
    {
        foreach (var u in units)
            if (u.Node.GetComponent<Body>() is { } b) _resting.Add((u, b));
        NoteHoles();
    }

    /// <summary>Props still waiting for a credit (falling, or credited in a later frame).</summary>
    public int InFlight => _drops.Count(d => !d.Unit.isEat && !d.Unit.Node.IsDestroyed);

    public void Look()
    {
        for (int i = _resting.Count - 1; i >= 0; i--)
        {
            var (u, b) = _resting[i];
            if (u.IsDestroyed || b.IsDestroyed) { _resting.RemoveAt(i); continue; }
            if (!b.IsFalling || b.Shaft?.Node.GetComponentInParent<Hole>() is not { } shaft) continue;
            _resting.RemoveAt(i);
            int k = Hole.InstanceArray.IndexOf(shaft);
            _drops.Add(new Drop { Unit = u, Shaft = shaft, IntoDeadHole = k >= 0 && k < _deadBefore.Length && _deadBefore[k] });
        }
        NoteHoles();
    }

    private void NoteHoles()
    {
        var holes = Hole.InstanceArray;
        if (_deadBefore.Length != holes.Count) _deadBefore = new bool[holes.Count];
        for (int i = 0; i < holes.Count; i++) _deadBefore[i] = holes[i].isDead;
    }

    /// <summary>For each hole, the props that fell down its shaft and have been credited, to it or to another hole.</summary>
    public Dictionary<Hole, int> CreditedByShaft()
    {
        var byShaft = new Dictionary<Hole, int>();
        foreach (var d in _drops)
            if (d.Unit.isEat && d.Unit.eatHole != null) byShaft[d.Shaft] = byShaft.GetValueOrDefault(d.Shaft) + 1;
        return byShaft;
    }

    public DropCounts Counts()
    {
        int credited = 0, uncredited = 0, other = 0, dead = 0;
        foreach (var d in _drops)
        {
            if (d.IntoDeadHole) dead++;
            if (d.Unit.isEat && d.Unit.eatHole != null)
            {
                credited++;
                if (d.Unit.eatHole != d.Shaft) other++;
            }
            // Gone below the credit line, or out of the game, with nobody credited.
            else if (d.Unit.isEat || d.Unit.Node.IsDestroyed) uncredited++;
        }
        return new DropCounts(_drops.Count, credited, uncredited, other, dead);
    }
}
