using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.City;

namespace Sinkhole.Game.Arena;

/// <summary>The bot brain's driving: hunt the nearest fitting unit, wait for it to drop, roam when nothing fits.</summary>
public partial class BotHole
{
    /// <summary>Marker index of the roaming placeholder target.</summary>
    public const int RoamingIndex = 99999;

    protected override void OnUpdate()
    {
        var menu = MatchState.Of(World);
        if (menu == null || !menu.isStartGame || hole == null) return;
        float now = Time.Time;

        if (now - keepUniqIDClearTime > 15f)
        {
            keepUniqIDClearTime = now;
            keepuniqID.Clear();
        }
        if (lively && LivelyStep(now)) return;

        if (targetIndex == -1 || target == null || target.IsDestroyed)
        {
            targetIndex = getNearest();
            isFind = false;
            if (targetIndex == -1)
            {
                targetIndex = RoamingIndex;
                target = menu.spawnPointTransformArray.Length > 0 ? menu.spawnPointTransformArray[0] : Node;
                isRandomMove = true;
                isRandomPoint = false;
            }
            return;
        }

        float W = Node.LocalScale.X;
        float wait, reach;
        Vector3 aim;
        // A classic bot reads its prop by list index (which shifts as props leave the list, and past the list's end
        // sends it roaming); a lively one keeps to the prop it chose.
        Unit? hunted = null;
        if (lively) { if (targetIndex != RoamingIndex) hunted = target.GetComponent<Unit>(); }
        else if (!isRandomMove && targetIndex >= 0 && targetIndex < Unit.list.Count) hunted = Unit.list[targetIndex];
        if (lively && temper == LivelyTemper.Sharp && hunted != null && Gone(hunted))
        {
            // A sharp bot sees its prop going down (or taken by another hole) and is off to the next at once.
            target = null;
            targetIndex = -1;
            return;
        }
        if (hunted != null)
        {
            var u = hunted;
            float boxY = u.boxCollider?.Size.Y ?? 1f;
            wait = boxY * u.Node.LocalScale.Y * 0.1f;
            if (W > 6) { wait = 0.1f; reach = 0.55f; }
            else reach = 0.3f;
            if (W > 9) { reach = 1.1f; wait = 0f; }
            aim = TargetGround(target);
        }
        else if (isRandomPoint)
        {
            aim = targetPosition;
            reach = 0.3f;
            wait = 0.1f;
        }
        else
        {
            isRandomPoint = true;
            var rnd = MatchState.DiceOf(World);
            wait = rnd.Range(0.1f, 0.5f);
            var roam = CityWater.RoamOf(World); // downtown's: x -160..100, z -70..159 in whole metres
            aim = new Vector3(rnd.Range(roam.MinX, roam.MaxX), Node.Position.Y, rnd.Range((int)MathF.Floor(roam.MinZ), (int)MathF.Floor(roam.MaxZ) + 1));
            reach = 0.3f;
        }

        var pos = Node.Position;
        targetPosition = new Vector3(aim.X, pos.Y, aim.Z);
        float d = Vector3.Distance(targetPosition, pos);
        if (d > reach)
        {
            Node.LookAt(targetPosition);
            Node.Translate(new Vector3(0, 0, hole.speed * Time.DeltaTime));
        }
        else if (isFind)
        {
            if (now - keepTime > wait)
            {
                target = null;
                targetIndex = -1;
            }
        }
        else
        {
            isFind = true;
            keepTime = now;
        }
    }

    private Node? _groundFor;
    private Vector3 _groundAt;

    /// <summary>
    /// Where the target is on the ground. A prop that has dropped into a shaft is carried along, fixed in the moving hole's
    /// frame; the place where it went down is where it fell, so a bot steering at it arrives there instead of chasing it
    /// around inside its own (or another hole's) shaft.
    /// </summary>
    private Vector3 TargetGround(Node t)
    {
        var body = t.GetComponent<Body>();
        if (_groundFor != t || body is not { IsFalling: true })
        {
            _groundFor = t;
            _groundAt = t.Position;
        }
        return _groundAt;
    }

    // Time spent in searches (stopwatch ticks) and their number, over every bot of one world.
    private sealed class SearchCounts { public long Ticks, Count; }

    /// <summary>Time the current world's bots spent in searches, in stopwatch ticks; the benchmark reads it.</summary>
    public static long SearchTicks => World.Current?.Find<SearchCounts>()?.Ticks ?? 0;

    /// <summary>How many searches the current world's bots made.</summary>
    public static long Searches => World.Current?.Find<SearchCounts>()?.Count ?? 0;

    /// <summary>The nearest unit that fits this bot's opening and nobody has chosen yet; -1 when none.</summary>
    public int getNearest()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int found = lively && temper != LivelyTemper.Easy ? LivelySearch() : Search();
        var counts = World.Get<SearchCounts>();
        counts.Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        counts.Count++;
        return found;
    }

    /// <summary>
    /// The search of <see cref="getNearest"/>: of the units nobody has chosen, resting low and fitting, the nearest (the
    /// earliest in the list at equal distance). The tests are independent of each other, so the cheap distance test
    /// comes first and the rest only for a unit nearer than the best so far; the world position is the node's, computed
    /// with its parent's world matrix taken once for all the units under that parent (the same arithmetic as
    /// <see cref="Node.Position"/>, without rebuilding the matrix chain for each of thousands of props).
    /// </summary>
    private int Search()
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        var me = Node.Position;
        float W = Node.LocalScale.X;
        float r = hole?.sphereCollider?.Radius ?? 0.5f;
        float opening = (2 * r - 0.2f) * W;
        float area = MathF.PI * r * r * W;
        var list = Unit.list;
        var positions = new WorldPositions();
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            var node = u.Node;
            var local = node.LocalPosition;
            var at = positions.Of(node);
            float d = Vector3.Distance(at, me);
            if (!(d < bestDistance)) continue;
            if (u.isTarget) continue;
            if (!(local.Y < 0.1f)) continue;
            if (keepuniqID.Contains(u.uniqID)) continue;
            if (!Fits(u, opening, area, W)) continue;
            best = i;
            bestDistance = d;
        }
        if (best != -1)
        {
            var chosen = list[best];
            chosen.isTarget = true;
            target = chosen.Node;
            keepuniqID.Add(chosen.uniqID);
        }
        return best;
    }

    /// <summary>The bots' fit test: footprint and extents against the opening, tilted units only when flat enough.</summary>
    public static bool Fits(Unit u, float opening, float area, float W)
    {
        var size = u.boxCollider?.Size ?? Vector3.One;
        var s = u.Node.LocalScale;
        float X = size.X * s.X, Z = size.Z * s.Z, H = size.Y * s.Y;
        float F = X * Z;
        if (u.isBuilding) F *= 0.1f;
        var e = u.Node.LocalEulerAngles;
        bool tiltX = e.X >= 1f, tiltZ = e.Z >= 1f;
        if (!tiltX && !tiltZ) return Z < opening && X < opening && F < area;
        if (tiltX && tiltZ) return Z < opening && X < opening && F < area && H < 0.25f * W;
        return false;
    }
}

/// <summary>
/// Props' world positions in one walk over the prop list: neighbours in the list share a parent, so its matrix is read
/// once per run of them rather than once per prop.
/// </summary>
internal struct WorldPositions
{
    private Node? _parent;
    private Matrix4x4 _matrix;

    public Vector3 Of(Node node)
    {
        var p = node.Parent;
        if (p == null) return node.LocalPosition;
        if (p != _parent) { _parent = p; _matrix = p.WorldMatrix; }
        return Vector3.Transform(node.LocalPosition, _matrix);
    }
}
