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
        public ModelVisual? Visual;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Vector3 Min, Max, Centre;
        public float Radius;
        public bool Known;
    }

    private readonly Dictionary<Unit, Entry> _entries = new();
    private readonly HashSet<ModelVisual> _covering = new();
    private readonly List<ModelVisual> _faded = new();
    private readonly List<GroundOpening> _openings = new();
    private Hole? _player;
    private int _frame = LookEvery;

    /// <summary>The props that covered the player's hole at the last look.</summary>
    public IReadOnlyCollection<ModelVisual> Covering => _covering;

    /// <summary>Looks over the city so far, and the time they took (for the frame bench's log).</summary>
    public int Looks { get; private set; }
    public double LookMs { get; private set; }

    protected override void OnLateUpdate()
    {
        // The city is looked over every few frames (the fades ease in between): the camera moves little in that time.
        if (++_frame >= LookEvery)
        {
            _frame = 0;
            _covering.Clear();
            if (_player == null || _player.IsDestroyed || !_player.isPlayer) _player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
            var cam = Camera.Main(World);
            if (_player != null && cam != null) Look(cam, _player);
            // Two players: what covers player 2's hole in its own view fades too.
            if (GameMenu.Instance is { playerCount: 2, camera2: { } cam2 } && GameMenu.PlayerHole(2) is { } second) Look(cam2, second);
        }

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

    private void Look(Camera cam, Hole player)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        LookOver(cam, player);
        Looks++;
        LookMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void LookOver(Camera cam, Hole player)
    {
        _openings.Clear();
        player.Node.GetComponentsInChildren(_openings);
        foreach (var o in _openings) o.ShowThrough = true;
        var eye = cam.Node.Position;
        var fwd = cam.Node.Forward;
        var centre = player.Node.Position;
        float radius = (player.sphereCollider?.Radius ?? HoleTemplate.OpeningRadius) * player.Node.LocalScale.X;
        float reach = radius + SightLine.Margin(radius);
        float holeDepth = Vector3.Dot(centre - eye, fwd);
        var coneMin = Vector3.Min(eye, centre - new Vector3(reach, 0, reach));
        var coneMax = Vector3.Max(eye, centre + new Vector3(reach, reach, reach));
        foreach (var u in Unit.list)
        {
            if (u.IsDestroyed) continue;
            if (!_entries.TryGetValue(u, out var e)) { e = new Entry { Visual = u.Node.GetComponent<ModelVisual>() }; _entries[u] = e; }
            if (e.Visual == null) continue;
            var n = u.Node;
            if (!e.Known || n.LocalPosition != e.Position || n.LocalScale != e.Scale || n.LocalRotation != e.Rotation)
            {
                (e.Min, e.Max) = SightLine.Bounds(u);
                e.Centre = (e.Min + e.Max) * 0.5f;
                e.Radius = (e.Max - e.Min).Length() * 0.5f;
                e.Position = n.LocalPosition; e.Scale = n.LocalScale; e.Rotation = n.LocalRotation;
                e.Known = true;
            }
            // Cheap rejections first: outside the cone's box and not clearly nearer than the hole.
            bool nearCone = !(e.Max.X < coneMin.X || e.Min.X > coneMax.X || e.Max.Y < coneMin.Y || e.Min.Y > coneMax.Y || e.Max.Z < coneMin.Z || e.Min.Z > coneMax.Z);
            if (!nearCone)
            {
                float depth = Vector3.Dot(e.Centre - eye, fwd);
                if (depth > holeDepth * 0.7f || depth + e.Radius < 0f) continue;
            }
            if (SightLine.Covers(u, e.Min, e.Max, eye, fwd, cam.FieldOfView, centre, radius) && _covering.Add(e.Visual) && e.Visual.Alpha >= 1f) _faded.Add(e.Visual);
        }
    }
}
