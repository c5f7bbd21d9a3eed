namespace Sinkhole.Engine;

/// <summary>
/// A wide hole swallowing a whole block sends hundreds of props down its shaft at once; tumbling all of them against each
/// other costs the solver more than a frame has. Only so many props tumble in one shaft: beyond that, the deepest of
/// those wholly below the rim leave the solver and fall on by themselves, as every prop does past the deep line. They are
/// the ones under the others, where the opening shows least; the props tipping in over the rim always stay.
/// </summary>
public sealed partial class RigidPhysicsWorld
{
    /// <summary>The most props that tumble below the rim of one shaft at once (a busy match's widest hole holds about 70).</summary>
    public const int ShaftCrowd = 96;

    private readonly Dictionary<int, int> _crowds = new();
    private readonly List<Prop> _crowdBuffer = new();

    /// <summary>Props let go of because their shaft was crowded, since the world was made.</summary>
    public long ThinnedProps { get; private set; }

    private void ThinCrowdedShafts()
    {
        _crowds.Clear();
        int overGroup = 0;
        foreach (var p in _moving)
        {
            if (p.Group <= _surfaceGroup || p.Deep || p.Removed || p.Rb == null) continue;
            int n = _crowds.GetValueOrDefault(p.Group) + 1;
            _crowds[p.Group] = n;
            if (n > ShaftCrowd && overGroup == 0) overGroup = p.Group;
        }
        if (overGroup == 0) return;
        foreach (var (group, count) in _crowds.OrderBy(kv => kv.Key))
        {
            if (count <= ShaftCrowd) continue;
            _crowdBuffer.Clear();
            foreach (var p in _moving)
                if (p.Group == group && !p.Deep && !p.Removed && p.Rb != null) _crowdBuffer.Add(p);
            // Deepest first; registration order settles a tie, so the same steps let go of the same props.
            _crowdBuffer.Sort((a, b) =>
            {
                int byDepth = a.Rb!.Position.Y.CompareTo(b.Rb!.Position.Y);
                return byDepth != 0 ? byDepth : a.Body.Order.CompareTo(b.Body.Order);
            });
            for (int i = 0; i < count - ShaftCrowd; i++) GoDeep(_crowdBuffer[i], _crowdBuffer[i].Rb!);
            ThinnedProps += count - ShaftCrowd;
            _costs.Thinned += count - ShaftCrowd;
        }
        _crowdBuffer.Clear();
    }
}
