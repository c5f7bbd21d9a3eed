/*
 * Sets the player count to 2, reports swallows by hand through SwallowNews, and reads the
 * feedback's texts after some frames. Kills come first and must show in the banner. Then the two
 * players' holes take turns at plain swallows, which must raise points but no combo.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Tests;

/// <summary>The match's feedback when two people share the screen.</summary>
[Collection("game")]
public sealed class TwoPlayerFeedbackTests
{
    [Fact]
    public void Kill_banners_name_both_holes_and_no_combo_is_counted_for_the_shared_screen()
    {
        var a = Arena.Create(running: true, language: Language.English);
        a.Menu.playerCount = 2;
        var (canvas, world, feedback, _) = FeedbackUi.Build();
        a.World.Scenes.Active.Add(canvas);
        a.World.Scenes.Active.Add(world);
        var one = a.AddHole(Vector3.Zero, 3);
        var two = a.AddHole(new Vector3(30, 0, 0), 2);
        var bot = a.AddHole(new Vector3(-30, 0, 0), 1);
        (one.isPlayer, one.player, one.nickText!.Value) = (true, 1, "Ann");
        (two.isPlayer, two.player, two.nickText!.Value) = (true, 2, "Player 2");
        bot.nickText!.Value = "Bot7";
        a.Frames(2);

        // The last argument is the swallowed hole, whose name ends the banner; the reports in the
        // loop below pass null there and stand for ordinary things.
        SwallowNews.Report(new Swallow(one, 0, 1, false, two));
        a.Frames(1);
        Assert.Equal("Ann swallowed Player 2!", feedback.bannerText!.Value);
        SwallowNews.Report(new Swallow(bot, 0, 1, false, one));
        a.Frames(1);
        Assert.Equal("Bot7 swallowed Ann!", feedback.bannerText.Value);
        a.Run(0.3f); // later credits start pop-ups of their own

        // Four swallows in a row, two for each player's hole, each worth 0.5 and shown as "+5".
        for (int i = 0; i < 4; i++)
        {
            SwallowNews.Report(new Swallow(i % 2 == 0 ? one : two, one.score, 0.5f, false, null));
            a.Frames(6);
        }
        Assert.Equal(0, feedback.ComboCount);
        Assert.Equal("", feedback.comboText!.Value);
        // The points still rise from both players' holes.
        Assert.Equal(4, world.GetComponentsInChildren<Text>().Count(t => t.Value == "+5"));
    }
}
