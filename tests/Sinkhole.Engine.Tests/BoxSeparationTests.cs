using System.Numerics;
using Sinkhole.Engine;
using Xunit;

namespace Sinkhole.Engine.Tests;

public class BoxSeparationTests
{
    private static OrientedBox Box(float x, float y, float z, float yawDeg, float pitchDeg, float hx, float hy, float hz) =>
        OrientedBox.From(new Vector3(x, y, z),
            Quaternion.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180, pitchDeg * MathF.PI / 180, 0), new Vector3(hx, hy, hz));

    public static TheoryData<OrientedBox, OrientedBox, float, bool> Cases => new()
    {
        // Side by side with a gap, and the same pair just touching.
        { Box(0, 0, 0, 0, 0, 1, 1, 1), Box(2.5f, 0, 0, 0, 0, 1, 1, 1), 0.05f, true },
        { Box(0, 0, 0, 0, 0, 1, 1, 1), Box(2.0f, 0, 0, 0, 0, 1, 1, 1), 0.05f, false },
        // A gap smaller than the margin counts as touching.
        { Box(0, 0, 0, 0, 0, 1, 1, 1), Box(2.03f, 0, 0, 0, 0, 1, 1, 1), 0.05f, false },
        // Turned 45°: its corner reaches 1.414 out, so at 2.3 it touches, at 2.5 it does not, though the boxes' axis-aligned bounds overlap.
        { Box(0, 0, 0, 0, 0, 1, 1, 1), Box(2.3f, 0, 0, 45, 0, 1, 1, 1), 0.0f, false },
        { Box(0, 0, 0, 0, 0, 1, 1, 1), Box(2.5f, 0, 0, 45, 0, 1, 1, 1), 0.0f, true },
        // A long plank lying diagonally past a small box's corner: only the plank's own axis shows the gap.
        { Box(0, 0, 0, 45, 0, 4, 0.2f, 0.2f), Box(1.5f, 0, 1.5f, 0, 0, 0.3f, 0.3f, 0.3f), 0.0f, true },
        { Box(0, 0, 0, 45, 0, 4, 0.2f, 0.2f), Box(0.3f, 0, -0.3f, 0, 0, 0.3f, 0.3f, 0.3f), 0.0f, false },
        // One inside the other.
        { Box(0, 0, 0, 10, 20, 3, 3, 3), Box(0.2f, 0.1f, 0, 70, 5, 0.5f, 0.5f, 0.5f), 0.05f, false },
        // Stacked: a box resting on another is touching; lifted clear it is apart.
        { Box(0, 0.5f, 0, 0, 0, 1, 0.5f, 1), Box(0.3f, 1.5f, 0, 30, 0, 0.5f, 0.5f, 0.5f), 0.05f, false },
        { Box(0, 0.5f, 0, 0, 0, 1, 0.5f, 1), Box(0.3f, 1.7f, 0, 30, 0, 0.5f, 0.5f, 0.5f), 0.05f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tells_apart_from_touching(OrientedBox a, OrientedBox b, float margin, bool apart)
    {
        Assert.Equal(apart, BoxSeparation.Apart(a, b, margin));
        Assert.Equal(apart, BoxSeparation.Apart(b, a, margin));
    }

    /// <summary>
    /// Against a plain count of the same 15 axes by projecting every corner: the test never calls touching boxes
    /// apart, and calls apart every pair that such an axis separates by more than the margin.
    /// </summary>
    [Fact]
    public void Agrees_with_projecting_the_corners_on_random_pairs()
    {
        var rng = new Random(11);
        float R(float lo, float hi) => lo + rng.NextSingle() * (hi - lo);
        int apartSeen = 0, touchingSeen = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = Box(R(-2, 2), R(-2, 2), R(-2, 2), R(0, 360), R(0, 360), R(0.1f, 2), R(0.1f, 2), R(0.1f, 2));
            var b = Box(R(-2, 2), R(-2, 2), R(-2, 2), R(0, 360), R(0, 360), R(0.1f, 2), R(0.1f, 2), R(0.1f, 2));
            float gap = LargestGap(a, b);
            bool apart = BoxSeparation.Apart(a, b, 0.05f);
            if (gap > 0.06f) { Assert.True(apart, $"pair {i}: gap {gap}"); apartSeen++; }
            if (gap < 0.04f) { Assert.False(apart, $"pair {i}: gap {gap}"); touchingSeen++; }
        }
        Assert.True(apartSeen > 500 && touchingSeen > 500, $"{apartSeen} apart, {touchingSeen} touching");
    }

    private static Vector3[] Corners(OrientedBox o)
    {
        var c = new Vector3[8];
        for (int k = 0; k < 8; k++)
            c[k] = o.Centre + o.AxisX * ((k & 1) == 0 ? -o.Half.X : o.Half.X) + o.AxisY * ((k & 2) == 0 ? -o.Half.Y : o.Half.Y)
                + o.AxisZ * ((k & 4) == 0 ? -o.Half.Z : o.Half.Z);
        return c;
    }

    // The widest gap between the boxes' shadows on any of the 15 axes (negative when every axis shows them overlapping).
    private static float LargestGap(OrientedBox a, OrientedBox b)
    {
        var ca = Corners(a);
        var cb = Corners(b);
        var axes = new List<Vector3>();
        for (int i = 0; i < 3; i++) { axes.Add(a.Axis(i)); axes.Add(b.Axis(i)); }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var x = Vector3.Cross(a.Axis(i), b.Axis(j));
            if (x.Length() > 1e-3f) axes.Add(Vector3.Normalize(x));
        }
        float best = float.MinValue;
        foreach (var axis in axes)
        {
            float aMin = ca.Min(p => Vector3.Dot(p, axis)), aMax = ca.Max(p => Vector3.Dot(p, axis));
            float bMin = cb.Min(p => Vector3.Dot(p, axis)), bMax = cb.Max(p => Vector3.Dot(p, axis));
            best = MathF.Max(best, MathF.Max(bMin - aMax, aMin - bMax));
        }
        return best;
    }
}
