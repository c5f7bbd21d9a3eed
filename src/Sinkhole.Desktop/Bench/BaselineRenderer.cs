using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using ECamera = Sinkhole.Engine.Camera;

namespace Sinkhole.Desktop.Bench;

/// <summary>
/// The plainest way to draw the city, kept only to measure the game's renderer against: one <c>DrawCube</c> per part of
/// every visible model (props and ground cover alike, every frame, nothing culled or cached), on a flat ground plane,
/// with raylib's default shader. It shares no code with the game's renderer.
/// </summary>
internal sealed class BaselineRenderer
{
    public int LastCubes { get; private set; }

    public void Draw(World world, Engine.Color groundColor)
    {
        var cam = ECamera.Main(world);
        if (cam == null) { Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); return; }
        Raylib.ClearBackground(cam.Background.ToRl());
        var camera = SceneRenderer.ToRaylib(cam);
        SceneRenderer.BeginMirrored3D(cam, camera); // the same mirrored view as the game
        Rlgl.DisableBackfaceCulling();
        var ground = groundColor.ToRl();
        var p = cam.Node.Position;
        Raylib.DrawPlane(new Vector3(p.X, 0, p.Z), new Vector2(4000, 4000), ground);
        int cubes = 0;
        foreach (var v in world.FindObjectsOfType<ModelVisual>())
        {
            if (!v.Enabled || v.Model == null) continue;
            var wm = v.Node.WorldMatrix;
            foreach (var part in v.Model.Parts)
            {
                if (part == null) continue;
                var local = Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateRotationY(part.YawDegrees * MathUtil.Deg2Rad)
                            * Matrix4x4.CreateTranslation(part.Offset);
                var m = local * wm;
                var size = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                    new Vector3(m.M31, m.M32, m.M33).Length());
                Raylib.DrawCube(m.Translation, size.X, size.Y, size.Z, (part.Color * v.Tint).ToRl());
                cubes++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        LastCubes = cubes;
    }
}
