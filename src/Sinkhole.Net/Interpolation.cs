using System.Numerics;

namespace Sinkhole.Net;

/// <summary>
/// The other holes as the client draws them: a little in the past (about 100 ms, two snapshots), in between the two
/// snapshots around that moment, so a late or lost snapshot does not make them stutter.
/// </summary>
public sealed class SnapshotBuffer
{
    /// <summary>How far behind the newest snapshot the holes are drawn, in steps of the rules (6 = 100 ms).</summary>
    public const float DelaySteps = 6;

    private readonly List<Snapshot> _snapshots = new();
    private double _newestAt;

    public Snapshot? Newest => _snapshots.Count == 0 ? null : _snapshots[^1];
    /// <summary>Draws that found no newer snapshot to move toward and held the newest.</summary>
    public int Held { get; private set; }

    /// <summary>A snapshot arrived at local time <paramref name="now"/> (seconds); older ones than the newest are dropped.</summary>
    public bool Add(Snapshot s, double now)
    {
        if (Newest is { } n && s.Step <= n.Step) return false;
        _snapshots.Add(s);
        _newestAt = now;
        if (_snapshots.Count > 32) _snapshots.RemoveAt(0);
        return true;
    }

    /// <summary>The server step to draw at local time <paramref name="now"/>.</summary>
    public double RenderStep(double now) =>
        Newest is { } n ? n.Step + (now - _newestAt) * 60.0 - DelaySteps : 0;

    /// <summary>Hole <paramref name="uniqID"/> as drawn at server step <paramref name="step"/>: place, width, yaw.</summary>
    public (Vector2 Position, float Width, float Yaw)? HoleAt(int uniqID, double step)
    {
        if (_snapshots.Count == 0) return null;
        Snapshot? before = null, after = null;
        foreach (var s in _snapshots)
        {
            if (s.Step <= step) before = s;
            else { after = s; break; }
        }
        if (before == null) return Of(_snapshots[0], uniqID);
        if (after == null)
        {
            Held++;
            return Of(before, uniqID);
        }
        var a = Of(before, uniqID);
        var b = Of(after, uniqID);
        if (a == null || b == null) return a ?? b;
        float t = (float)((step - before.Step) / (after.Step - before.Step));
        return (Vector2.Lerp(a.Value.Position, b.Value.Position, t), a.Value.Width + (b.Value.Width - a.Value.Width) * t, b.Value.Yaw);
    }

    private static (Vector2 Position, float Width, float Yaw)? Of(Snapshot s, int uniqID)
    {
        foreach (var h in s.Holes)
            if (h.UniqID == uniqID) return (new Vector2(h.X, h.Z), h.Width, h.Yaw);
        return null;
    }
}
