using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Match;

/// <summary>
/// Which props hide the player's hole from the camera. A prop covers the hole when its box reaches into the cone of
/// sight from the camera to the opening widened by a margin, or when it stands nearer to the camera than the hole and is
/// big enough to fill a good part of the view. Low props that fit the opening are never counted: they are what the
/// player wants to watch drop in.
/// </summary>
public static class SightLine
{
    /// <summary>Steps along the line of sight at which the cone is tested.</summary>
    private const int Steps = 24;
    /// <summary>A prop nearer than the hole whose bounding radius spans this share of the half view fills the view.</summary>
    public const float FillShare = 0.8f;

    /// <summary>Margin around the opening that is kept clear too: a unit and a half plus half the radius.</summary>
    public static float Margin(float openingRadius) => 1.5f + 0.5f * openingRadius;

    /// <summary>True when the box lies in the cone from <paramref name="eye"/> to the disc of radius <paramref name="reach"/> at <paramref name="centre"/>.</summary>
    public static bool InCone(Vector3 eye, Vector3 centre, float reach, Vector3 min, Vector3 max)
    {
        // Quick reject: the cone lies inside the box spanned by the eye and the widened disc.
        var cmin = Vector3.Min(eye, centre - new Vector3(reach, 0, reach));
        var cmax = Vector3.Max(eye, centre + new Vector3(reach, reach, reach));
        if (max.X < cmin.X || min.X > cmax.X || max.Y < cmin.Y || min.Y > cmax.Y || max.Z < cmin.Z || min.Z > cmax.Z) return false;
        for (int i = 1; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            var p = Vector3.Lerp(eye, centre, t);
            var q = Vector3.Clamp(p, min, max);
            float r = reach * t;
            if (Vector3.DistanceSquared(p, q) <= r * r) return true;
        }
        return false;
    }

    /// <summary>True when the box stands nearer to the camera than the hole and would fill a large part of the view.</summary>
    public static bool FillsView(Vector3 eye, Vector3 forward, float fieldOfViewDegrees, float holeDepth, Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f;
        float radius = (max - min).Length() * 0.5f;
        float depth = Vector3.Dot(c - eye, forward);
        // Only what stands clearly nearer than the hole: a tower behind it is scenery, however big.
        if (depth > holeDepth * 0.7f || depth + radius < 0f) return false;
        float tanHalf = MathF.Tan(fieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        float d = MathF.Max(depth, 0.5f);
        // Off to the side of the view it fills nothing.
        var lateral = (c - eye) - forward * depth;
        if (lateral.Length() - radius > d * tanHalf * 1.8f) return false;
        return radius >= d * tanHalf * FillShare;
    }

    /// <summary>The unit's box in world space (axis-aligned around its turned box).</summary>
    public static (Vector3 min, Vector3 max) Bounds(Unit unit)
    {
        var node = unit.Node;
        var size = unit.boxCollider?.Size ?? Vector3.One;
        var centre = unit.boxCollider?.Center ?? Vector3.Zero;
        var m = node.WorldMatrix;
        var c = Vector3.Transform(centre, m);
        var h = size * 0.5f;
        var ax = new Vector3(m.M11, m.M12, m.M13) * h.X;
        var ay = new Vector3(m.M21, m.M22, m.M23) * h.Y;
        var az = new Vector3(m.M31, m.M32, m.M33) * h.Z;
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return (c - e, c + e);
    }

    /// <summary>The whole decision for one unit and the player's hole seen from the camera.</summary>
    public static bool Covers(Unit unit, Vector3 eye, Vector3 forward, float fieldOfViewDegrees, Vector3 holeCentre, float openingRadius)
    {
        var (min, max) = Bounds(unit);
        return Covers(unit, min, max, eye, forward, fieldOfViewDegrees, holeCentre, openingRadius);
    }

    /// <summary>The same, for a unit whose world box is already known.</summary>
    public static bool Covers(Unit unit, Vector3 min, Vector3 max, Vector3 eye, Vector3 forward, float fieldOfViewDegrees, Vector3 holeCentre,
        float openingRadius)
    {
        // Low props that fit are food: the player wants to see them drop in. A tower that fits still stands in the way.
        if (max.Y - min.Y <= 1.2f * openingRadius && unit.FitsOpening(openingRadius)) return false;
        // Sunk into an opening already: it is on its way down, not in the way.
        if (max.Y <= 0.05f) return false;
        float reach = openingRadius + Margin(openingRadius);
        if (InCone(eye, holeCentre, reach, min, max)) return true;
        float holeDepth = Vector3.Dot(holeCentre - eye, forward);
        return FillsView(eye, forward, fieldOfViewDegrees, holeDepth, min, max);
    }
}

/// <summary>
/// Keeps the player's hole in sight: props that cover it fade to see-through while they do and come back after, and
/// the hole's rim is drawn over whatever still stands in front of it.
/// </summary>
public class HoleSight : Component
{
    /// <summary>Opacity of a prop that covers the hole.</summary>
    public const float SeeThroughAlpha = 0.22f;
    public const float FadeOutSeconds = 0.12f;
    public const float FadeInSeconds = 0.35f;
    /// <summary>Frames between two looks over the city.</summary>
    public const int LookEvery = 3;

    /// <summary>A unit's look and its box in the world, kept while the unit stands still (most of them, all match long).</summary>
    private sealed class Entry
    {
        public Unit Unit = null!;
        public ModelVisual? Visual;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Vector3 Min, Max, Centre;
        public float Radius;
        public bool Known;
        /// <summary>The round of sweeps that last found the unit in the registry.</summary>
        public long Round;
    }

    private readonly Dictionary<Unit, Entry> _entries = new();
    // The same entries in a plain list, walked by the looks (a unit's box is read, not recomputed, there).
    private readonly List<Entry> _live = new();
    private readonly HashSet<ModelVisual> _covering = new();
    private readonly List<ModelVisual> _faded = new();
    private readonly List<GroundOpening> _openings = new();
    private Hole? _player;
    private int _frame = LookEvery;
    // Which share of the registry this frame's sweep reads (a third a frame, the whole of it between two looks).
    private int _slice;
    private long _round;
    private bool _swept;
    // What the last look saw: while neither the view, the hole nor any prop's box changed, it would see the same.
    private bool _boxesChanged = true;
    private int _unitsAtLook = -1;
    private (Vector3 Eye, Vector3 Forward, Vector3 Centre, float Radius, float Fov) _lastLook;

    /// <summary>The props that covered the player's hole at the last look.</summary>
    public IReadOnlyCollection<ModelVisual> Covering => _covering;

    /// <summary>Looks over the city so far, and the time they took (for the frame bench's log).</summary>
    public int Looks { get; private set; }
    public double LookMs { get; private set; }
    /// <summary>What the last look saw from: the camera, its view, the hole's centre and opening radius, the field of view.</summary>
    public (Vector3 Eye, Vector3 Forward, Vector3 Centre, float Radius, float Fov) LastLook => _lastLook;
    /// <summary>Looks left out because nothing had moved since the one before.</summary>
    public int LooksSpared { get; private set; }

    /// <summary>How far the camera or the hole must move, or the view turn, before the city is looked over again.</summary>
    public const float StillDistance = 0.01f, StillTurn = 1e-4f;

    protected override void OnLateUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The props' boxes are read a share a frame, so the cost is even from frame to frame; the look, every few frames,
        // then reads the kept boxes of the whole city. The first look reads them all at once.
        if (!_swept) { Sweep(0, 1); _swept = true; _slice = 0; }
        else Sweep(_slice, LookEvery);
        _slice = (_slice + 1) % LookEvery;
        // The city is looked over every few frames (the fades ease in between): the camera moves little in that time.
        if (++_frame >= LookEvery)
        {
            _frame = 0;
            if (_player == null || _player.IsDestroyed || !_player.isPlayer) _player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
            var cam = Camera.Main(World);
            bool two = GameMenu.Instance is { playerCount: 2, camera2: not null } && GameMenu.PlayerHole(2) != null;
            if (!two && _player != null && cam != null && Unchanged(cam, _player)) LooksSpared++;
            else
            {
                _covering.Clear();
                if (_player != null && cam != null) Look(cam, _player);
                // Two players: what covers player 2's hole in its own view fades too.
                if (two) Look(GameMenu.Instance!.camera2!, GameMenu.PlayerHole(2)!);
                // With two views the last look is not one view's: the next look is never spared.
                if (two) _unitsAtLook = -1;
            }
        }
        LookMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        float dt = Time.DeltaTime;
        for (int i = _faded.Count - 1; i >= 0; i--)
        {
            var v = _faded[i];
            if (v.IsDestroyed) { _faded.RemoveAt(i); continue; }
            if (_covering.Contains(v))
                v.Alpha = MathF.Max(SeeThroughAlpha, v.Alpha - dt * (1f - SeeThroughAlpha) / FadeOutSeconds);
            else
            {
                v.Alpha = MathF.Min(1f, v.Alpha + dt * (1f - SeeThroughAlpha) / FadeInSeconds);
                if (v.Alpha >= 1f) _faded.RemoveAt(i);
            }
        }
    }

    /// <summary>Reads the boxes of share <paramref name="slice"/> of <paramref name="of"/> of the registry: a unit that
    /// moved gets its box again, a unit new to the registry gets an entry.</summary>
    private void Sweep(int slice, int of)
    {
        var list = Unit.list;
        int n = list.Count;
        int from = (int)((long)n * slice / of), to = (int)((long)n * (slice + 1) / of);
        if (slice == 0) _round++;
        for (int i = from; i < to; i++)
        {
            var u = list[i];
            if (u.IsDestroyed) continue;
            if (!_entries.TryGetValue(u, out var e))
            {
                e = new Entry { Unit = u, Visual = u.Node.GetComponent<ModelVisual>() };
                _entries[u] = e;
                _live.Add(e);
            }
            e.Round = _round;
            if (e.Visual == null) continue;
            var node = u.Node;
            if (!e.Known || node.LocalPosition != e.Position || node.LocalScale != e.Scale || node.LocalRotation != e.Rotation)
            {
                (e.Min, e.Max) = SightLine.Bounds(u);
                e.Centre = (e.Min + e.Max) * 0.5f;
                e.Radius = (e.Max - e.Min).Length() * 0.5f;
                e.Position = node.LocalPosition; e.Scale = node.LocalScale; e.Rotation = node.LocalRotation;
                e.Known = true;
                _boxesChanged = true;
            }
        }
    }

    /// <summary>True when the last look saw this very view of this hole and no prop's box has changed since.</summary>
    private bool Unchanged(Camera cam, Hole player)
    {
        if (_boxesChanged || _unitsAtLook != Unit.list.Count) return false;
        var l = _lastLook;
        float radius = OpeningRadius(player);
        return Vector3.DistanceSquared(cam.Node.Position, l.Eye) < StillDistance * StillDistance
            && Vector3.DistanceSquared(cam.Node.Forward, l.Forward) < StillTurn * StillTurn
            && Vector3.DistanceSquared(player.Node.Position, l.Centre) < StillDistance * StillDistance
            && MathF.Abs(radius - l.Radius) < StillDistance && cam.FieldOfView == l.Fov;
    }

    private static float OpeningRadius(Hole player) => (player.sphereCollider?.Radius ?? HoleTemplate.OpeningRadius) * player.Node.LocalScale.X;

    private void Look(Camera cam, Hole player)
    {
        LookOver(cam, player);
        Looks++;
        _boxesChanged = false;
        _unitsAtLook = Unit.list.Count;
    }

    private void LookOver(Camera cam, Hole player)
    {
        _openings.Clear();
        player.Node.GetComponentsInChildren(_openings);
        foreach (var o in _openings) o.ShowThrough = true;
        var eye = cam.Node.Position;
        var fwd = cam.Node.Forward;
        var centre = player.Node.Position;
        float radius = OpeningRadius(player);
        _lastLook = (eye, fwd, centre, radius, cam.FieldOfView);
        float reach = radius + SightLine.Margin(radius);
        float holeDepth = Vector3.Dot(centre - eye, fwd);
        var coneMin = Vector3.Min(eye, centre - new Vector3(reach, 0, reach));
        var coneMax = Vector3.Max(eye, centre + new Vector3(reach, reach, reach));
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var list = Unit.list;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            // Not met by the last two rounds of sweeps: gone from the registry (swallowed), or gone altogether.
            if (e.Round < _round - 1 && (e.Unit.IsDestroyed || !list.Contains(e.Unit))) { Drop(i); continue; }
            if (e.Visual == null || !e.Known) continue;
            // Cheap rejections first: outside the cone's box and not clearly nearer than the hole.
            bool nearCone = !(e.Max.X < coneMin.X || e.Min.X > coneMax.X || e.Max.Y < coneMin.Y || e.Min.Y > coneMax.Y || e.Max.Z < coneMin.Z || e.Min.Z > coneMax.Z);
            if (!nearCone)
            {
                // Away from the cone only a prop filling the view counts: nearer than the hole and big for its depth.
                float depth = Vector3.Dot(e.Centre - eye, fwd);
                if (depth > holeDepth * 0.7f || depth + e.Radius < 0f) continue;
                if (e.Radius < MathF.Max(depth, 0.5f) * tanHalf * SightLine.FillShare) continue;
            }
            var u = e.Unit;
            if (u.IsDestroyed || !list.Contains(u)) continue;
            if (SightLine.Covers(u, e.Min, e.Max, eye, fwd, cam.FieldOfView, centre, radius) && _covering.Add(e.Visual) && e.Visual.Alpha >= 1f) _faded.Add(e.Visual);
        }
    }

    /// <summary>Forgets the entry at <paramref name="i"/> of the looks' list (the last one takes its place).</summary>
    private void Drop(int i)
    {
        _entries.Remove(_live[i].Unit);
        _live[i] = _live[^1];
        _live.RemoveAt(_live.Count - 1);
    }
}
