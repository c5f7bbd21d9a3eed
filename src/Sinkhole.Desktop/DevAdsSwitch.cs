using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>
/// The development run's advertisement setting: F9 switches what interstitials do (no fill, cards, off) while the game
/// runs, and a note in the corner says which mode is on for a moment.
/// </summary>
internal sealed class DevAdsSwitch
{
    public const KeyboardKey Key = KeyboardKey.F9;
    private const double _noteSeconds = 2.5;
    private readonly AdService _ads;
    private double _noteUntil = double.NegativeInfinity;

    public DevAdsSwitch(AdService ads) { _ads = ads; }

    /// <summary>The mode after <paramref name="mode"/> in the switch's cycle.</summary>
    public static AdMode Next(AdMode mode) => mode switch
    {
        AdMode.NoFill => AdMode.Cards,
        AdMode.Cards => AdMode.Off,
        _ => AdMode.NoFill,
    };

    public void Update(bool pressed, double now)
    {
        if (!pressed) return;
        _ads.Mode = Next(_ads.Mode);
        _noteUntil = now + _noteSeconds;
        Log.Info($"Development run: interstitial advertisements now '{HostOptions.AdModeNames[_ads.Mode]}' (F9 switches).");
    }

    public void Draw(UiText text, int height, double now)
    {
        if (now >= _noteUntil) return;
        float u = height / 720f;
        string label = Texts.Format(TextId.DevAdsMode, HostOptions.AdModeNames[_ads.Mode]);
        var box = new Rectangle(12 * u, 12 * u, 300 * u, 44 * u);
        Raylib.DrawRectangleRounded(box, 0.4f, 8, new RColor(20, 24, 40, 200));
        text.DrawAligned(label, new Vector2(box.X + 16 * u, box.Y + box.Height / 2), 26 * u, TextAlign.Left, new RColor(255, 255, 255, 255), false);
    }
}
