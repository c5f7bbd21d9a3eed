using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Tests;

/// <summary>The outline of what fits: the props the player's hole can swallow now, and only while it is to show.</summary>
[Collection("game")]
public class FitsOutlineTests
{
    [Theory]
    [InlineData(1, true)]  // the What fits setting on
    [InlineData(0, false)] // off, and no first-match teaching here
    public void Props_the_players_hole_fits_now_carry_the_outline_while_it_shows(int setting, bool shows)
    {
        var a = Arena.Create(running: true);
        SaveKeys.ShowFits.SetInt(a.World.Prefs, setting);
        var hole = a.AddHole(Vector3.Zero, 2);
        hole.isPlayer = true;
        var bot = a.AddHole(new Vector3(200, 0, 0), 2);
        var fits = a.AddUnit(new Vector3(6, 0, 0), new Vector3(0.8f, 0.5f, 0.8f));
        var tooWide = a.AddUnit(new Vector3(-6, 0, 0), new Vector3(2.5f, 0.5f, 0.5f));
        var byTheBot = a.AddUnit(new Vector3(204, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var outline = a.World.Scenes.Active.Create("outline").AddComponent<FitsOutline>();
        a.Run(0.5f);
        static bool Marked(Unit u) => u.Node.GetComponent<ModelVisual>()!.Outlined;
        Assert.Equal(shows, outline.Showing);
        Assert.Equal(shows, Marked(fits));
        Assert.False(Marked(tooWide));
        Assert.False(Marked(byTheBot));

        // The hole grows past the wide prop: it carries the outline from the next look.
        hole.Node.LocalScale = new Vector3(6, 1, 6);
        a.Run(0.5f);
        Assert.Equal(shows, Marked(tooWide));
        Assert.NotNull(bot);

        // Switched off, every outline goes.
        SaveKeys.ShowFits.SetInt(a.World.Prefs, 0);
        a.Run(0.5f);
        Assert.False(Marked(fits) || Marked(tooWide));
        Assert.Equal(0, outline.MarkedCount);
    }
}
