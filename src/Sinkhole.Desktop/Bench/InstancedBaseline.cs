using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using ECamera = Sinkhole.Engine.Camera;

namespace Sinkhole.Desktop.Bench;

/// <summary>
/// The least a renderer of this city must do, kept only to measure the game's renderer against: the props the game's
/// last gathering holds inside the view it culls to, every part at its full mesh (corners shared between faces, as the
/// game's meshes have them), in one instanced draw per mesh with one lit shader (Lambert, each triangle lit at its last
/// corner), on one ground quad. No ground cover, decals, shadows, openings, labels or UI; nothing cached
/// between frames. Its frame time is what the software rasteriser needs for the same props at the least.
/// </summary>
internal sealed unsafe class InstancedBaseline : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        flat out vec3 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 albedo = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 n = normalize(mat3(m) * vertexNormal);
            fragColor = albedo * (0.45 + 0.55 * max(dot(n, -sunDir), 0.0));
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    internal const string FragmentSource = """
        #version 330
        flat in vec3 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor, 1.0); }
        """;

    private readonly SceneRenderer _scene;
    private readonly Dictionary<BatchKey, InstanceList> _lists = new();
    private readonly InstanceList _ground = new();
    private Shader _shader;
    private Material _material;
    private int _sunLoc;

    public InstancedBaseline(SceneRenderer scene) { _scene = scene; }

    public int LastDrawCalls { get; private set; }
    public int LastInstances { get; private set; }

    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The limit renderer's shader did not compile; see the log above.");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _sunLoc = Raylib.GetShaderLocation(_shader, "sunDir");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Fills this frame's instance lists from the game's last gathering (outside the timed draw).</summary>
    public void Prepare(World world, int width, int height)
    {
        foreach (var l in _lists.Values) l.Clear();
        var cam = ECamera.Main(world);
        if (cam == null) return;
        _scene.PropsInView(_scene.ViewFrustum(cam, width, height), k =>
        {
            if (!_lists.TryGetValue(k, out var list)) { list = new InstanceList(); _lists[k] = list; }
            return list;
        });
    }

    public void Draw(World world, Engine.Color groundColor)
    {
        var cam = ECamera.Main(world);
        if (cam == null) { Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); return; }
        Raylib.ClearBackground(cam.Background.ToRl());
        var sun = world.FindObjectOfType<DirectionalLight>();
        var sunDir = sun != null ? Vector3.Normalize(sun.Node.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        Raylib.SetShaderValue(_shader, _sunLoc, sunDir, ShaderUniformDataType.Vec3);
        var camera = SceneRenderer.ToRaylib(cam);
        SceneRenderer.BeginMirrored3D(cam, camera); // the same mirrored view as the game
        Rlgl.SetCullFace(0);
        int calls = 0, instances = 0;
        foreach (var (key, list) in _lists)
        {
            if (list.Count == 0) continue;
            fixed (Matrix4x4* p = list.Items) Raylib.DrawMeshInstanced(_scene.MeshOf(key), _material, p, list.Count);
            calls++;
            instances += list.Count;
        }
        var at = cam.Node.Position;
        var g = Matrix4x4.Transpose(Matrix4x4.CreateScale(4000, 1, 4000) * Matrix4x4.CreateTranslation(at.X, 0, at.Z));
        g.M41 = groundColor.R; g.M42 = groundColor.G; g.M43 = groundColor.B; g.M44 = 1f;
        _ground.Clear();
        _ground.Add(g);
        fixed (Matrix4x4* p = _ground.Items) Raylib.DrawMeshInstanced(_scene.MeshOf(new BatchKey(MeshId.Flat, 0, false)), _material, p, 1);
        calls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        LastDrawCalls = calls;
        LastInstances = instances;
    }

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }
}
