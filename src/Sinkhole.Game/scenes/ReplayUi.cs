using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>The replay's controls as built: what the viewer writes and what its buttons are.</summary>
public sealed record ReplayControlsUi(
    Node Canvas, Node Strip, M_Button Back, M_Button PlayPause, Text PlayPauseLabel, M_Button Speed, Text SpeedLabel,
    Node BarArea, Slider Bar, Text Clock, Text Keys, Text Message, Text Following);

/// <summary>
/// The strip of controls along the bottom of a watched match: back, play or pause, the bar of the whole recording (a
/// press on it seeks), the time, the speed; a line of keys above it, the name of the hole followed under the clock and a
/// message in the middle (paused, the end, a recording that no longer matches).
/// </summary>
public static class ReplayUi
{
    /// <summary>Canvases narrower than this (layout units) put the followed hole's name lower down.</summary>
    public const float NarrowControls = 900;
    /// <summary>The keys line's font (layout units): at the canvas' least scale still above the game's smallest text.</summary>
    public const float KeysFont = 22;

    public static ReplayControlsUi Build()
    {
        // Above the HUD and the results board, below the dialogs.
        var canvas = UiKit.Canvas("ReplayControls", sortOrder: 40);
        // The strip spans the window, less a margin; the bar takes what the buttons leave.
        var strip = UiKit.Rect(canvas, "Strip", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(0, 70), new Vector2(0.5f, 0f));
        Stretch(strip, 0, 1, -40);
        UiKit.Panel(strip, new Color(0.04f, 0.06f, 0.14f, 0.78f), 22);

        var back = UiKit.Button(strip, "Back", TextId.ReplayBack, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(120, 52), UiKit.Accent, null, 26);
        var play = UiKit.Button(strip, "PlayPause", "", new Vector2(0f, 0.5f), new Vector2(146, 0), new Vector2(130, 52), UiKit.Good, null, 26);
        var playLabel = UiKit.LabelFill(play.Node, "Text", "", 26, UiKit.Paper, TextAlign.Center, outline: true);

        var area = UiKit.Rect(strip, "BarArea", new Vector2(0.5f, 0.5f), new Vector2((292 - 338) / 2f, 0), new Vector2(0, 52));
        Stretch(area, 0, 1, -(292 + 338));
        UiKit.Panel(area, new Color(1, 1, 1, 0.001f), 0); // takes the press that seeks
        var bar = UiKit.Bar(area, "Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 18), UiKit.Sky);
        Stretch(bar.Node, 0, 1, 0);
        bar.BackColor = new Color(1, 1, 1, 0.18f);

        var clock = UiKit.Label(strip, "Clock", "", 24, new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(206, 40), UiKit.Paper, TextAlign.Center);
        var speed = UiKit.Button(strip, "Speed", "", new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(96, 52), UiKit.Sky, null, 26);
        var speedLabel = UiKit.LabelFill(speed.Node, "Text", "", 26, UiKit.Paper, TextAlign.Center, outline: true);

        // The keys line sits over the city: a backdrop of its own, as wide as its words, and a size that stays above the
        // smallest text on a small window (the canvas stops shrinking there).
        float keysWidth = TextMetrics.EstimateWidth(Texts.Get(TextId.ReplayKeys), KeysFont) + 36;
        var keysBack = UiKit.Rect(canvas, "KeysBack", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(keysWidth, 34), new Vector2(0.5f, 0f));
        UiKit.Panel(keysBack, UiKit.Shade, 17, raycast: false);
        var keys = UiKit.Label(keysBack, "Keys", TextId.ReplayKeys, KeysFont, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(keysWidth, 34),
            new Color(1, 1, 1, 0.92f), TextAlign.Center, outline: true);
        var message = UiKit.Label(canvas, "Message", "", 34, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1100, 60),
            UiKit.Gold, TextAlign.Center, outline: true);
        var following = UiKit.Label(canvas, "Following", "", 22, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(600, 30),
            UiKit.Paper, TextAlign.Center, outline: true, pivot: new Vector2(0.5f, 1f));
        // A narrow window brings the HUD's leaderboard in under the clock's line: the name goes below the leaderboard.
        following.Node.Below(NarrowControls, new Vector2(0, -134));
        return new ReplayControlsUi(canvas, strip, back, play, playLabel, speed, speedLabel, area, bar, clock, keys, message, following);
    }

    /// <summary>Lets a rectangle span its parent across from <paramref name="from"/> to <paramref name="to"/> (0..1), plus <paramref name="extra"/> units.</summary>
    private static void Stretch(Node node, float from, float to, float extra)
    {
        var rect = node.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(from, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(to, rect.AnchorMax.Y);
        rect.SizeDelta = new Vector2(extra, rect.SizeDelta.Y);
    }
}
