using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>A box turned any way: its middle, its three unit axes and its half sizes along them.</summary>
public readonly record struct OrientedBox(Vector3 Centre, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half)
{
    public static OrientedBox From(Vector3 centre, Quaternion rotation, Vector3 half) => new(centre,
        Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation),
        Vector3.Transform(Vector3.UnitZ, rotation), half);

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
}

/// <summary>
/// Whether two turned boxes are certainly apart, by the separating-axis test on their 15 axes: a few hundred
/// nanoseconds where the rigid solver's general contact search takes microseconds, so pairs that only stand close go no further.
/// </summary>
public static class BoxSeparation
{
    /// <summary>True when some axis shows a gap wider than <paramref name="margin"/> between the boxes; never true for boxes that touch.</summary>
    public static bool Apart(in OrientedBox a, in OrientedBox b, float margin)
    {
        // b's axes in a's frame, and the distance between the middles in a's frame.
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        var d = b.Centre - a.Centre;
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            t[i] = Vector3.Dot(d, ai);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                r[i * 3 + j] = v;
                // Slack for near-parallel edges, whose cross products are nearly zero.
                abs[i * 3 + j] = MathF.Abs(v) + 1e-5f;
            }
        }
        float ah0 = a.Half.X, ah1 = a.Half.Y, ah2 = a.Half.Z, bh0 = b.Half.X, bh1 = b.Half.Y, bh2 = b.Half.Z;
        float Ah(int i) => i == 0 ? ah0 : i == 1 ? ah1 : ah2;
        float Bh(int j) => j == 0 ? bh0 : j == 1 ? bh1 : bh2;
        for (int i = 0; i < 3; i++)
        {
            float rb = bh0 * abs[i * 3] + bh1 * abs[i * 3 + 1] + bh2 * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > Ah(i) + rb + margin) return true;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ah0 * abs[j] + ah1 * abs[3 + j] + ah2 * abs[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + Bh(j) + margin) return true;
        }
        // a's axis i crossed with b's axis j, whose length is the sine of the angle between them: the margin is scaled to it.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = Ah(i1) * abs[i2 * 3 + j] + Ah(i2) * abs[i1 * 3 + j];
                float rb = Bh(j1) * abs[i * 3 + j2] + Bh(j2) * abs[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                float rij = r[i * 3 + j];
                if (dist > ra + rb + margin * MathF.Sqrt(MathF.Max(0, 1 - rij * rij))) return true;
            }
        }
        return false;
    }
}
