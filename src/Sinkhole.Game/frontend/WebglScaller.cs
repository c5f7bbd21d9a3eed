using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Front;

/// <summary>
/// Layout fix-up for desktop and browser builds: the popup becomes a fixed centred box, the desktop canvas is fitted to
/// the window like every other canvas (a constant pixel size left its text unreadably small on large windows), and the
/// desktop panel is shown. Phone builds remove that panel.
/// </summary>
public class WebglScaller : Component
{
    public Node? uiRoot;
    public UiCanvas? uiScaler;
    public UiRect? popupRect;
    public Node? webGLMenu;

    protected override void OnStart()
    {
        var p = Platform.Platform;
        bool desktopOrBrowser = p is RuntimePlatform.WebGLPlayer or RuntimePlatform.Editor or RuntimePlatform.WindowsPlayer
            or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer;
        if (!desktopOrBrowser)
        {
            webGLMenu?.Destroy();
            return;
        }
        if (popupRect != null)
        {
            popupRect.AnchorMin = new Vector2(0.5f, 0.5f);
            popupRect.AnchorMax = new Vector2(0.5f, 0.5f);
            popupRect.Pivot = new Vector2(0.5f, 0.5f);
            popupRect.SizeDelta = new Vector2(588, 271);
            popupRect.AnchoredPosition = new Vector2(0, 4);
        }
        if (uiScaler != null)
        {
            uiScaler.ScaleMode = UiScaleMode.FitReference;
            uiScaler.ScaleFactor = 1f;
        }
        webGLMenu?.SetActive(true);
    }
}
