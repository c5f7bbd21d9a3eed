namespace Sinkhole.Desktop.Tests;

/// <summary>The measuring switch that leaves parts of the picture out.</summary>
public class DrawPhasesTests
{
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("shadows", (int)DrawPhase.Shadows)]
    [InlineData("Ground, UI", (int)(DrawPhase.Ground | DrawPhase.Ui))]
    [InlineData("props,,seethrough,", (int)(DrawPhase.Props | DrawPhase.SeeThrough))]
    // Unknown names, numbers and "none" leave nothing out by themselves; the names beside them still count.
    [InlineData("fog,openings", (int)DrawPhase.Openings)]
    [InlineData("3", 0)]
    [InlineData("none,labels", (int)DrawPhase.Labels)]
    public void Names_in_the_list_leave_their_parts_out(string? names, int expected)
    {
        Assert.Equal((DrawPhase)expected, DrawPhases.Parse(names));
    }
}
