using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// The sharp lively bots' choice of the next prop. A classic bot takes the nearest prop that fits; a sharp one looks over the
/// fitting props within sight, gathered into patches about its own width, and heads for the patch that pays best for the
/// drive there, the way a player sweeps a cluster rather than picking up the lone crumb beside it. It takes only props
/// its opening can swallow (the bots' fit test) and nobody else has chosen, and passes over patches beside a clearly
/// wider hole. With nothing fitting in sight it falls back to the classic search.
/// </summary>
public partial class BotHole
{
    /// <summary>How far a lively bot looks for props: this many metres plus <see cref="SightPerWidth"/> per metre of its width.</summary>
    public const float SightBase = 30f;
    public const float SightPerWidth = 4f;
    /// <summary>Seconds a prop costs besides the drive: turning onto it and waiting for it to drop.</summary>
    public const float PropOverheadSeconds = 0.4f;

    /// <summary>
    /// How keenly a lively bot hunts, so that a field of them holds both rivals for a strong player and holes a newer one
    /// can beat. Sharp: sweeps the best patch in sight and moves on the moment its prop goes down. Easy: takes the nearest
    /// prop and waits over it as a classic bot does. Both notice the other holes alike.
    /// </summary>
    public enum LivelyTemper { Sharp, Easy }

    public LivelyTemper temper = LivelyTemper.Sharp;

    // The field, by the bots' order in the match: three sharp bots among easy ones (six or seven bots a battle). More
    // sharp ones and a strong player rarely leads; fewer and it always does, while a newer player still finds holes
    // it can outgrow.
    private static readonly LivelyTemper[] Tempers =
    {
        LivelyTemper.Sharp, LivelyTemper.Easy, LivelyTemper.Sharp, LivelyTemper.Easy, LivelyTemper.Sharp, LivelyTemper.Easy,
        LivelyTemper.Easy,
    };

    /// <summary>The temper of the match's bot number <paramref name="bot"/> (0 for the first bot).</summary>
    public static LivelyTemper TemperOf(int bot) => Tempers[bot % Tempers.Length];

    private sealed class Patch
    {
        public float Value;
        public int Best = -1;
        public float BestScore;
        public float BestDistance;
    }

    private readonly Dictionary<(int, int), Patch> _patches = new();
    private readonly Stack<Patch> _freePatches = new();

    private int LivelySearch()
    {
        var me = Node.Position;
        float W = Node.LocalScale.X;
        float r = hole?.sphereCollider?.Radius ?? 0.5f;
        float opening = (2 * r - 0.2f) * W;
        float area = MathF.PI * r * r * W;
        float sight = SightBase + SightPerWidth * W;
        float cell = MathF.Max(4f, W);
        float speed = MathF.Max(1f, hole?.speed ?? 10f);
        var list = Unit.list;

        foreach (var spent in _patches.Values) _freePatches.Push(spent);
        _patches.Clear();
        var positions = new WorldPositions();
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            var node = u.Node;
            var local = node.LocalPosition;
            var at = positions.Of(node);
            float dx = at.X - me.X, dz = at.Z - me.Z;
            if (MathF.Abs(dx) > sight || MathF.Abs(dz) > sight) continue;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > sight) continue;
            if (u.isTarget || !(local.Y < 0.1f) || keepuniqID.Contains(u.uniqID)) continue;
            if (!Fits(u, opening, area, W)) continue;
            var key = ((int)MathF.Floor(at.X / cell), (int)MathF.Floor(at.Z / cell));
            if (!_patches.TryGetValue(key, out var patch))
            {
                patch = _freePatches.Count > 0 ? _freePatches.Pop() : new Patch();
                patch.Value = 0; patch.Best = -1; patch.BestScore = 0; patch.BestDistance = 0;
                _patches[key] = patch;
            }
            float amount = u.Amount;
            patch.Value += amount;
            // Inside a patch the prop to steer at first: valuable and near (the earlier one of equals).
            float score = amount / (d + 1f);
            if (patch.Best == -1 || score > patch.BestScore) { patch.Best = i; patch.BestScore = score; patch.BestDistance = d; }
        }

        int best = -1;
        float bestRate = 0;
        foreach (var patch in _patches.Values)
        {
            if (NearWiderHole(Unit.list[patch.Best].Node.Position, W)) continue;
            float rate = patch.Value / (patch.BestDistance / speed + PropOverheadSeconds);
            if (rate > bestRate || (rate == bestRate && patch.Best < best)) { bestRate = rate; best = patch.Best; }
        }
        if (best == -1) return Search();
        var chosen = list[best];
        chosen.isTarget = true;
        target = chosen.Node;
        keepuniqID.Add(chosen.uniqID);
        return best;
    }

    /// <summary>A chosen prop that is past hunting: swallowed, falling, or over another hole's opening.</summary>
    private bool Gone(Unit u) =>
        u.IsDestroyed || u.isEat || (u.eatHoleUniqID != -1 && u.eatHoleUniqID != hole!.uniqID) || u.Node.GetComponent<Body>() is { IsFalling: true };

    /// <summary>Whether a point lies where a clearly wider live hole could take this bot on the way.</summary>
    private bool NearWiderHole(Vector3 point, float W)
    {
        foreach (var other in Hole.InstanceArray)
        {
            if (other == hole || other.isDead || other.IsDestroyed) continue;
            float ow = other.Node.LocalScale.X;
            if (ow < W * LivelyDangerRatio) continue;
            if (Flat(point - other.Node.Position).Length() < ow * 0.8f + 2f) return true;
        }
        return false;
    }
}
