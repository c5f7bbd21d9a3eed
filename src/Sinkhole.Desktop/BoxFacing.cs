using System.Numerics;

namespace Sinkhole.Desktop;

/// <summary>
/// Sorts box instances by the three faces the eye can see. The software rasteriser shades every corner of a mesh before
/// it throws the faces turned away; a box seen from anywhere shows at most one face of each opposite pair, so drawing
/// it with those three faces alone gives the same pixels for half the corner work.
/// </summary>
internal static class BoxFacing
{
    /// <summary>
    /// Which faces of a box instance (stored transposed, as the instanced draws take them) can face <paramref name="eye"/>:
    /// bit 0 +x, bit 1 +y, bit 2 +z, each set when the eye lies on that side of the box's middle in the box's own
    /// space; -1 when the transform is mirrored, flat or broken (the whole box is drawn then).
    /// </summary>
    public static int Of(in Matrix4x4 m, Vector3 eye)
    {
        // The box's axes are the columns; the eye in box space is the inverse 3×3 times the offset from the middle,
        // whose rows are the crossed pairs of columns over the determinant.
        var ax = new Vector3(m.M11, m.M21, m.M31);
        var ay = new Vector3(m.M12, m.M22, m.M32);
        var az = new Vector3(m.M13, m.M23, m.M33);
        var d = eye - new Vector3(m.M14, m.M24, m.M34);
        var yz = Vector3.Cross(ay, az);
        float det = Vector3.Dot(ax, yz);
        // A mirrored box is drawn inside out: from an eye over it the insides of both walls of a pair show, so it is
        // drawn whole.
        if (!(det > 1e-12f) || !float.IsFinite(det)) return -1;
        float x = Vector3.Dot(d, yz) / det;
        float y = Vector3.Dot(d, Vector3.Cross(az, ax)) / det;
        float z = Vector3.Dot(d, Vector3.Cross(ax, ay)) / det;
        if (!float.IsFinite(x + y + z)) return -1;
        return (x >= 0f ? 1 : 0) | (y >= 0f ? 2 : 0) | (z >= 0f ? 4 : 0);
    }

    /// <summary>
    /// Moves every instance of <paramref name="boxes"/> into the list for its faces (<paramref name="into"/>); only those
    /// without a usable transform stay in <paramref name="boxes"/>, drawn whole.
    /// </summary>
    public static void Split(InstanceList boxes, Vector3 eye, Func<int, InstanceList> into)
    {
        int kept = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            ref var m = ref boxes.Items[i];
            int f = Of(m, eye);
            if (f < 0) boxes.Items[kept++] = m;
            else into(f).Add(m);
        }
        boxes.Count = kept;
    }
}
