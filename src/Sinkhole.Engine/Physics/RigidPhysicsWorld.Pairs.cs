using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Sinkhole.Engine;

/// <summary>
/// Which pairs the solver's broad phase keeps. A prop belongs to one group at a time: the surface, the part of a shaft
/// below its rim, or none (dropping in over the rim, held only by the ground's contacts we make ourselves). Props meet
/// only props of their own group, and walls only props on the surface, so a pair across groups never enters the broad
/// phase's list, which the solver walks through in full every step: with thousands of props tumbling down wide shafts,
/// pairs of a falling prop with the still ones round the rim (or with props of other shafts) would fill it a hundred times
/// over.
/// <para>The list is kept true to the groups: a prop that changes group leaves the tree with all its pairs and comes back
/// with the pairs of its new group.</para>
/// </summary>
public sealed partial class RigidPhysicsWorld
{
    /// <summary>A prop meeting no other prop: it is dropping into a shaft over the rim.</summary>
    private const int _noGroup = -1;
    /// <summary>The surface, outside every shaft.</summary>
    private const int _surfaceGroup = 0;

    private readonly Dictionary<IFloor, int> _shaftGroups = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RigidBodyShape Shape, bool Active)> _regroupBuffer = new();
    private int _lastShaftGroup = _surfaceGroup;
    private Prop? _leaving;     // a prop taking its pairs out of the tree: every pair of it goes, whatever its group

    /// <summary>The group the prop's state puts it in.</summary>
    private int GroupOf(Prop prop)
    {
        if (prop.Shaft == null) return _surfaceGroup;
        if (!prop.BelowRim) return _noGroup;
        if (!_shaftGroups.TryGetValue(prop.Shaft, out int g)) _shaftGroups[prop.Shaft] = g = ++_lastShaftGroup;
        return g;
    }

    /// <summary>Moves a prop whose shaft or rim state changed into its new group, pairs and all.</summary>
    private void Regroup(Prop prop)
    {
        int group = GroupOf(prop);
        if (group == prop.Group) return;
        if (prop.Rb is not { } rb || _disposed)
        {
            prop.Group = group;
            return;
        }
        var tree = _jw.DynamicTree;
        _regroupBuffer.Clear();
        _leaving = prop;
        try
        {
            foreach (var s in rb.Shapes)
            {
                _regroupBuffer.Add((s, tree.IsActive(s)));
                tree.RemoveProxy(s);
            }
        }
        finally { _leaving = null; }
        prop.Group = group;
        foreach (var (s, active) in _regroupBuffer) tree.AddProxy(s, active);
        _regroupBuffer.Clear();
        _costs.Regroups++;
    }

    /// <summary>The broad phase's test, asked as a pair enters or leaves its list: true for pairs that may touch now.</summary>
    private bool MayMeetNow(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        if (ra == rb) return false;
        object? ta = ra.Tag, tb = rb.Tag;
        if (_leaving != null && (ta == _leaving || tb == _leaving)) return true;
        // Two asleep: the solver passes them by; the one that wakes first lists its pairs afresh as it wakes.
        if (!ra.Data.IsActive && !rb.Data.IsActive) return false;
        if (ta is Prop p)
        {
            if (tb is Prop q)
                return p.Group == q.Group && p.Group != _noGroup && (p.Ignored == null || !p.Ignored.Contains(q));
            return tb is not Wall || p.Group == _surfaceGroup;
        }
        if (ta is Wall)
        {
            if (tb is Prop q) return q.Group == _surfaceGroup;
            return tb is not Wall;
        }
        return true;
    }

    /// <summary>How many props built in one step make it worth listing the broad phase's pairs afresh once they sleep.</summary>
    private const int _bulkBuild = 1000;
    private int _relistPairsAt = int.MinValue;

    /// <summary>
    /// A city's props are made awake and put to sleep a step later; meanwhile the broad phase listed every pair of
    /// neighbours, which it would otherwise drop only a little at a time, walking the whole list every step until then.
    /// Setting the tree's test again lists them afresh: with all of them asleep, hardly any are left.
    /// </summary>
    private void RelistPairsAfterBulkBuild(int built)
    {
        if (built >= _bulkBuild) _relistPairsAt = _stepStamp + 2;
        else if (_stepStamp == _relistPairsAt)
        {
            _jw.DynamicTree.Filter = MayMeetNow;
            _costs.Relists++;
        }
    }
}
