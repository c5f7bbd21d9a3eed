using System.Numerics;
using Raylib_cs;

namespace Sinkhole.Desktop;

/// <summary>
/// Builds the low-poly primitive meshes on the CPU (flat-shaded triangles with normals and texture coordinates)
/// and uploads them. Sizes follow the engine's shapes: unit extents centred on the origin.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();

    public int VertexCount => _pos.Count;
    /// <summary>The triangles' corners, three by three (before upload).</summary>
    internal IReadOnlyList<Vector3> Corners => _pos;
    /// <summary>The normals of <see cref="Corners"/>.</summary>
    internal IReadOnlyList<Vector3> Normals => _nrm;
    /// <summary>The texture coordinates of <see cref="Corners"/>.</summary>
    internal IReadOnlyList<Vector2> TexCoords => _uv;

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        TriN(a, b, c, n, n, n, ua, ub, uc);
    }

    public void TriN(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc,
        Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        _nrm.Add(na); _nrm.Add(nb); _nrm.Add(nc);
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Tri(a, b, c, new(0, 0), new(1, 0), new(1, 1));
        Tri(a, c, d, new(0, 0), new(1, 1), new(0, 1));
    }

    /// <summary>Uploads the mesh indexed: corners shared by neighbouring triangles (same position, normal and texture
    /// coordinate) are stored once, so software GL shades each only once per instance.</summary>
    public Mesh Upload()
    {
        var unique = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var order = new List<int>();
        var indices = new ushort[_pos.Count];
        for (int i = 0; i < _pos.Count; i++)
        {
            var k = (_pos[i], _nrm[i], _uv[i]);
            if (!unique.TryGetValue(k, out var idx))
            {
                idx = NewCorner(order.Count);
                unique[k] = idx;
                order.Add(i);
            }
            indices[i] = idx;
        }
        return Upload(order, indices);
    }

    private static ushort NewCorner(int count) =>
        count < ushort.MaxValue ? (ushort)count : throw new InvalidOperationException("Mesh has too many vertices for 16-bit indices.");

    /// <summary>
    /// Uploads a flat-faced mesh for shaders that take each triangle's light from its last corner alone (a <c>flat</c>
    /// output): every position is stored about once, and a triangle is turned (its winding kept) so that its last corner
    /// is one carrying its own normal, shared with the triangles beside it that lie in the same plane. The software
    /// rasteriser then shades a box's 8-odd corners instead of 24, a sphere's sixty-odd instead of 300. The corners'
    /// texture coordinates are not kept.
    /// </summary>
    public Mesh UploadSharedCorners() => Upload(SharedCorners(out var indices), indices);

    /// <summary>The corners (as indices into this builder's lists) and triangles of <see cref="UploadSharedCorners"/>.</summary>
    internal List<int> SharedCorners(out ushort[] indices)
    {
        var order = new List<int>();
        var atPosition = new Dictionary<Vector3, List<ushort>>();
        indices = new ushort[_pos.Count];
        var lasts = new int[_pos.Count / 3];
        ushort Add(int source)
        {
            ushort idx = NewCorner(order.Count);
            order.Add(source);
            if (!atPosition.TryGetValue(_pos[source], out var list)) atPosition[_pos[source]] = list = new List<ushort>();
            list.Add(idx);
            return idx;
        }
        // A corner at this position already carrying (about) this normal.
        int WithNormal(Vector3 p, Vector3 n)
        {
            if (!atPosition.TryGetValue(p, out var list)) return -1;
            foreach (var idx in list)
                if (Vector3.DistanceSquared(_nrm[order[idx]], n) < 1e-8f) return idx;
            return -1;
        }
        for (int t = 0; t < _pos.Count; t += 3)
        {
            var n = _nrm[t];
            // The corner to put last: one that already carries this normal, else one the next triangle shares when it
            // lies in the same plane (the other half of a quad), else one at a position not stored yet (a corner is
            // needed there anyway), else the first.
            int last = -1, reuse = -1;
            for (int k = 0; k < 3 && reuse < 0; k++)
                if ((reuse = WithNormal(_pos[t + k], n)) >= 0) last = k;
            if (last < 0 && t + 3 < _pos.Count && Vector3.DistanceSquared(_nrm[t + 3], n) < 1e-8f)
                for (int k = 0; k < 3 && last < 0; k++)
                    if (_pos[t + k] == _pos[t + 3] || _pos[t + k] == _pos[t + 4] || _pos[t + k] == _pos[t + 5]) last = k;
            if (last < 0)
                for (int k = 0; k < 3 && last < 0; k++)
                    if (!atPosition.ContainsKey(_pos[t + k])) last = k;
            if (last < 0) last = 0;
            lasts[t / 3] = last;
            indices[t + 2] = reuse >= 0 ? (ushort)reuse : Add(t + last);
        }
        // Turned so the chosen corner comes third; the other two take any corner stored at their positions, once every
        // triangle's own has been stored.
        for (int t = 0; t < _pos.Count; t += 3)
            for (int j = 0; j < 2; j++)
            {
                int k = t + (lasts[t / 3] + 1 + j) % 3;
                indices[t + j] = atPosition.TryGetValue(_pos[k], out var list) ? list[0] : Add(k);
            }
        return order;
    }

    private unsafe Mesh Upload(List<int> order, ushort[] indices)
    {
        var mesh = new Mesh(order.Count, _pos.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < order.Count; i++) { v[i] = _pos[order[i]]; n[i] = _nrm[order[i]]; t[i] = _uv[order[i]]; }
        for (int i = 0; i < indices.Length; i++) ix[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // ---- shapes ----

    public static MeshBuilder Box()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -z
        b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +y
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -y
        return b;
    }

    /// <summary>
    /// The unit box with only three of its faces, one of each pair: bit 0 of <paramref name="faces"/> keeps +x (else -x),
    /// bit 1 +y (else -y), bit 2 +z (else -z). An eye on the + side of a box's middle along an axis can never see its
    /// face on the - side, so this draws the same picture as <see cref="Box"/> with half the corners (see
    /// <see cref="BoxFacing"/>).
    /// </summary>
    public static MeshBuilder BoxSeen(int faces)
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        if ((faces & 1) != 0) b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x
        else b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));                  // -x
        if ((faces & 2) != 0) b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +y
        else b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));                  // -y
        if ((faces & 4) != 0) b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        else b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));                  // -z
        return b;
    }

    private static Vector3 Rim(int i, int n, float r, float y)
    {
        float a = i * MathF.Tau / n;
        return new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
    }

    public static MeshBuilder Cylinder(int sides = 10)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < sides; i++)
        {
            var a0 = Rim(i, sides, 0.5f, -0.5f); var a1 = Rim(i + 1, sides, 0.5f, -0.5f);
            var b0 = Rim(i, sides, 0.5f, 0.5f); var b1 = Rim(i + 1, sides, 0.5f, 0.5f);
            b.Quad(a0, a1, b1, b0);
            b.Tri(new(0, 0.5f, 0), b0, b1);
            b.Tri(new(0, -0.5f, 0), a1, a0);
        }
        return b;
    }

    public static MeshBuilder Cone(int sides = 10)
    {
        var b = new MeshBuilder();
        var apex = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            var a0 = Rim(i, sides, 0.5f, -0.5f); var a1 = Rim(i + 1, sides, 0.5f, -0.5f);
            b.Tri(a0, a1, apex);
            b.Tri(new(0, -0.5f, 0), a1, a0);
        }
        return b;
    }

    public static MeshBuilder Sphere(int slices = 10, int stacks = 6)
    {
        var b = new MeshBuilder();
        Vector3 P(int i, int j)
        {
            float phi = MathF.PI * j / stacks; // 0 at the top
            float th = MathF.Tau * i / slices;
            return new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th)) * 0.5f;
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                var p00 = P(i, j); var p10 = P(i + 1, j); var p01 = P(i, j + 1); var p11 = P(i + 1, j + 1);
                if (j > 0) b.Tri(p00, p01, p10);
                if (j < stacks - 1) b.Tri(p10, p01, p11);
            }
        return b;
    }

    public static MeshBuilder Pyramid()
    {
        var b = new MeshBuilder();
        var apex = new Vector3(0, 0.5f, 0);
        Vector3 c0 = new(-0.5f, -0.5f, 0.5f), c1 = new(0.5f, -0.5f, 0.5f), c2 = new(0.5f, -0.5f, -0.5f), c3 = new(-0.5f, -0.5f, -0.5f);
        b.Tri(c0, c1, apex); b.Tri(c1, c2, apex); b.Tri(c2, c3, apex); b.Tri(c3, c0, apex);
        b.Quad(c3, c2, c1, c0);
        return b;
    }

    /// <summary>Gable roof: ridge along x.</summary>
    public static MeshBuilder Wedge()
    {
        var b = new MeshBuilder();
        Vector3 l0 = new(-0.5f, -0.5f, 0.5f), l1 = new(-0.5f, -0.5f, -0.5f), lt = new(-0.5f, 0.5f, 0);
        Vector3 r0 = new(0.5f, -0.5f, 0.5f), r1 = new(0.5f, -0.5f, -0.5f), rt = new(0.5f, 0.5f, 0);
        b.Quad(l0, r0, rt, lt);   // front slope (+z)
        b.Quad(r1, l1, lt, rt);   // back slope (-z)
        b.Tri(r0, r1, rt);        // +x gable
        b.Tri(l1, l0, lt);        // -x gable
        b.Quad(l1, r1, r0, l0);   // bottom
        return b;
    }

    /// <summary>Sides of an opening's shaft, of the inner edge of its rim and of its depth cap: the three share corners.</summary>
    public const int OpeningSides = 40;

    public static MeshBuilder Disc(int sides = 24)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < sides; i++)
        {
            var a0 = Rim(i, sides, 0.5f, 0); var a1 = Rim(i + 1, sides, 0.5f, 0);
            b.Tri(Vector3.Zero, a0, a1, new(0.5f, 0.5f), new(a0.X + 0.5f, a0.Z + 0.5f), new(a1.X + 0.5f, a1.Z + 0.5f));
        }
        return b;
    }

    /// <summary>Flat annulus, outer diameter 1, inner diameter <paramref name="inner"/>; facing up.</summary>
    public static MeshBuilder Ring(float inner, int sides = OpeningSides)
    {
        var b = new MeshBuilder();
        float ri = Math.Clamp(inner, 0f, 0.999f) * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            var o0 = Rim(i, sides, 0.5f, 0); var o1 = Rim(i + 1, sides, 0.5f, 0);
            var i0 = Rim(i, sides, ri, 0); var i1 = Rim(i + 1, sides, ri, 0);
            b.Tri(i0, o0, o1, new(0, 0), new(1, 0), new(1, 1));
            b.Tri(i0, o1, i1, new(0, 0), new(1, 1), new(0, 1));
        }
        return b;
    }

    /// <summary>
    /// The inside of a pit: an open cylinder of radius 1 from y = 0 down to y = -1 whose faces look inward,
    /// and a floor at y = -1 facing up. The texture v coordinate is the depth (0 at the rim, 1 at the floor).
    /// </summary>
    public static MeshBuilder Shaft(int sides = OpeningSides)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < sides; i++)
        {
            var t0 = Rim(i, sides, 1f, 0); var t1 = Rim(i + 1, sides, 1f, 0);
            var d0 = Rim(i, sides, 1f, -1); var d1 = Rim(i + 1, sides, 1f, -1);
            var n0 = Vector3.Normalize(new(-t0.X, 0, -t0.Z)); var n1 = Vector3.Normalize(new(-t1.X, 0, -t1.Z));
            // Counter-clockwise seen from inside.
            b.TriN(t0, d1, d0, n0, n1, n0, new(0, 0), new(1, 1), new(0, 1));
            b.TriN(t0, t1, d1, n0, n1, n1, new(0, 0), new(1, 0), new(1, 1));
            b.TriN(new(0, -1, 0), d0, d1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, new(0.5f, 1), new(0, 1), new(1, 1));
        }
        return b;
    }

    /// <summary>A flat unit quad in the xz plane facing up, texture coordinates 0..1.</summary>
    /// <summary>
    /// The part of <see cref="FlatQuad"/> a blob shadow can darken: a polygon round the circle its quad's texture
    /// coordinates reach the edge at, with the quad's own coordinates. The round shadow fades out at that circle, so the
    /// corners of the quad held nothing but fragments to throw away (a fifth of its pixels).
    /// </summary>
    public static MeshBuilder BlobDisc(int sides = 12)
    {
        var b = new MeshBuilder();
        float r = 0.5f / MathF.Cos(MathF.PI / sides);
        Vector2 Uv(Vector3 p) => new(p.X + 0.5f, 0.5f - p.Z);
        for (int i = 0; i < sides; i++)
        {
            var a0 = Rim(i, sides, r, 0); var a1 = Rim(i + 1, sides, r, 0);
            b.Tri(Vector3.Zero, a0, a1, Uv(Vector3.Zero), Uv(a0), Uv(a1));
        }
        return b;
    }

    public static MeshBuilder FlatQuad()
    {
        var b = new MeshBuilder();
        Vector3 a = new(-0.5f, 0, 0.5f), c = new(0.5f, 0, 0.5f), d = new(0.5f, 0, -0.5f), e = new(-0.5f, 0, -0.5f);
        // The picture's top edge lies toward +z (the node's forward axis).
        b.Tri(a, c, d, new(0, 0), new(1, 0), new(1, 1));
        b.Tri(a, d, e, new(0, 0), new(1, 1), new(0, 1));
        return b;
    }
}
