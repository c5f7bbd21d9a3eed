using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using ECamera = Sinkhole.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>
/// Two people on one screen: each half is the same scene drawn through that player's follow camera into a target of the
/// half's size (so it culls for its own view), with its own off-screen arrows; the HUD is drawn once over both.
/// </summary>
internal sealed class SplitScreen : IDisposable
{
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private readonly bool[] _loaded = new bool[2];

    /// <summary>Arrows drawn in both halves by the last frame.</summary>
    public int LastArrows { get; private set; }

    /// <summary>The match controller when a two-player match is on screen, else null.</summary>
    public static GameMenu? Active()
    {
        var menu = GameMenu.Instance;
        if (menu == null || menu.IsDestroyed || menu.playerCount != 2 || menu.camera2 is not { IsDestroyed: false }) return null;
        return menu.Node.ActiveInHierarchy ? menu : null;
    }

    /// <summary>
    /// Draws both halves and the seam; <paramref name="hud"/> tells (in window pixels) where the HUD hides world labels
    /// and arrows.
    /// </summary>
    public void Draw(World world, GameMenu menu, SceneRenderer scene, OverlayRenderer overlay, int width, int height,
        HudCover? hud = null)
    {
        var screen = new Vector2(width, height);
        LastArrows = 0;
        var labelsHidden = scene.LabelHidden;
        for (int p = 1; p <= 2; p++)
        {
            var (x, y, w, h) = SplitView.Half(p, screen);
            var target = Target(p - 1, (int)w, (int)h);
            ECamera? cam = p == 1 ? ECamera.Main(world) : menu.camera2;
            // The half draws in its own pixels; the HUD's cover is asked in the window's.
            var offset = new Vector2(x, y);
            Func<Vector2, bool>? hidden = hud == null ? null : q => hud.Covers(q + offset);
            scene.LabelHidden = hud == null ? null : r => hud.Covers(r with { X = r.X + offset.X, Y = r.Y + offset.Y });
            Raylib.BeginTextureMode(target);
            scene.Draw(world, (int)w, (int)h, cam);
            if (scene.HasCamera)
            {
                overlay.DrawArrows(world, (int)w, (int)h, hidden, cam, GameMenu.PlayerHole(p)?.Node);
                LastArrows += overlay.LastArrows;
            }
            Raylib.EndTextureMode();
            // Render targets come out upside down: flip the source rectangle. The half covers its part of the window
            // outright: blended, any pixel its drawing left less than opaque would let the last frame show through.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        scene.LabelHidden = labelsHidden;

        // The seam between the halves, broken where the HUD lies on it: a panel or a line of text stands on the seam.
        foreach (var r in SplitView.Seam(screen, hud?.Rects ?? Array.Empty<Engine.Rect>()))
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), new RColor(255, 255, 255, 230));
    }

    private RenderTexture2D Target(int i, int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (_loaded[i] && _targets[i].Texture.Width == w && _targets[i].Texture.Height == h) return _targets[i];
        if (_loaded[i]) Raylib.UnloadRenderTexture(_targets[i]);
        _targets[i] = Raylib.LoadRenderTexture(w, h);
        _loaded[i] = true;
        return _targets[i];
    }

    public void Dispose()
    {
        for (int i = 0; i < 2; i++)
            if (_loaded[i]) { Raylib.UnloadRenderTexture(_targets[i]); _loaded[i] = false; }
    }
}
