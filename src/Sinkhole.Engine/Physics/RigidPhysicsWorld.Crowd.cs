namespace Sinkhole.Engine;

/// <summary>
/// A wide hole swallowing a whole block sends hundreds of props down its shaft at once; moving all of them in the solver
/// costs more than a frame has. Only so many props are the solver's in one shaft: beyond that, the deepest of those that
/// have tipped in (wholly below the rim, or past the time a tip takes) leave the solver and fall on by themselves, as every
/// prop does past the deep line; so too when all shafts together hold more than a busy match ever does (eight wide holes
/// each swallowing a block a second). They are the ones under the others, where the opening shows least; props still
/// tipping in over the rim always stay.
/// </summary>
public sealed partial class RigidPhysicsWorld
{
    /// <summary>The most props one shaft keeps in the solver at once (a busy match's widest hole holds about 70 below its rim).</summary>
    public const int ShaftCrowd = 96;
    /// <summary>The most props all shafts together keep in the solver at once (a busy match has about 120 moving at its peak).</summary>
    public const int ShaftsCrowd = 256;

    private readonly Dictionary<IFloor, int> _crowds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Prop> _crowdBuffer = new();

    /// <summary>Props let go of because their shaft was crowded, since the world was made.</summary>
    public long ThinnedProps { get; private set; }

    private static bool InSolverShaft(Prop p) => p.Shaft != null && !p.Deep && !p.Removed && p.Rb != null;

    private void ThinCrowdedShafts()
    {
        _crowds.Clear();
        bool over = false;
        int total = 0;
        foreach (var p in _moving)
        {
            if (!InSolverShaft(p)) continue;
            int n = _crowds.GetValueOrDefault(p.Shaft!) + 1;
            _crowds[p.Shaft!] = n;
            over |= n > ShaftCrowd;
            total++;
        }
        if (over)
            // In the order the shafts were first met in the moving list, which the same steps keep the same.
            foreach (var (shaft, count) in _crowds)
                if (count > ShaftCrowd) total -= Release(shaft, count - ShaftCrowd);
        if (total > ShaftsCrowd) Release(null, total - ShaftsCrowd);
    }

    /// <summary>Lets go of up to <paramref name="excess"/> of the deepest props that have tipped into the shaft (any shaft
    /// for null); returns how many.</summary>
    private int Release(IFloor? shaft, int excess)
    {
        _crowdBuffer.Clear();
        foreach (var p in _moving)
            if ((shaft == null || p.Shaft == shaft) && InSolverShaft(p) && (p.BelowRim || p.ShaftTime > TipSeconds)) _crowdBuffer.Add(p);
        // Deepest first; registration order settles a tie, so the same steps let go of the same props.
        _crowdBuffer.Sort((a, b) =>
        {
            int byDepth = a.Rb!.Position.Y.CompareTo(b.Rb!.Position.Y);
            return byDepth != 0 ? byDepth : a.Body.Order.CompareTo(b.Body.Order);
        });
        int release = Math.Min(excess, _crowdBuffer.Count);
        for (int i = 0; i < release; i++) GoDeep(_crowdBuffer[i], _crowdBuffer[i].Rb!);
        _crowdBuffer.Clear();
        ThinnedProps += release;
        _costs.Thinned += release;
        return release;
    }
}
