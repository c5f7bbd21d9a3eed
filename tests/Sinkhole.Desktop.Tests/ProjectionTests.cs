using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Desktop.Tests;

/// <summary>
/// The window mirrors raylib's right-handed view so that the game's +x lies to the right; the engine's camera maths,
/// which places the off-screen arrows, must put every point where the window draws it.
/// </summary>
public class ProjectionTests
{
    [Theory]
    [InlineData(0f, 0f, 50f, 3f, 0f, 12f)]          // looking along +z
    [InlineData(90f, 0f, 50f, -4f, 1f, 9f)]         // heading +x, tilted down like the follow camera
    [InlineData(-90f, 45f, 60f, 2f, 0f, -3f)]
    [InlineData(30f, 60f, 40f, -1.5f, 0.5f, 2.5f)]
    public void The_engine_camera_maths_agrees_with_the_window(float yaw, float pitch, float fov, float px, float py, float pz)
    {
        var node = new Node("camera") { Position = new Vector3(1, 10, -2) };
        node.EulerAngles = new Vector3(pitch, yaw, 0);
        var cam = node.AddComponent(new Camera { FieldOfView = fov });
        var size = new Vector2(1280, 720);
        var target = node.Position + node.Forward * 15f + new Vector3(px, py, pz) * 0.3f;

        var engine = CameraMath.WorldToScreen(target, CameraMath.ViewProjection(cam, size), size);
        var window = SceneRenderer.ToScreen(target, SceneRenderer.ToRaylib(cam), (int)size.X, (int)size.Y);

        Assert.NotNull(engine);
        Assert.Equal(window.X, engine!.Value.X, 1.0f);
        Assert.Equal(window.Y, engine.Value.Y, 1.0f);
    }

    [Fact]
    public void A_point_to_the_cameras_right_is_on_the_right_of_the_screen()
    {
        var node = new Node("camera");
        var cam = node.AddComponent(new Camera());
        var right = node.Position + node.Forward * 10f + Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(90f)) * 2f;
        var s = SceneRenderer.ToScreen(right, SceneRenderer.ToRaylib(cam), 1280, 720);
        Assert.True(s.X > 640, $"expected the right half, got x={s.X}");
    }
}
