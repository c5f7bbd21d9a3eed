/// <summary>
/// The texts of the match's feedback and teaching: points pop-ups, combo, kill banners, first-match hints, the results
/// headline and the music switch. Kept together so they can move into the language table as one block.
/// </summary>
public static class FeelTexts
{
    /// <summary>Points rising from a hole: "+" and the points.</summary>
    public const string PointsPopup = "+{0}";
    public const string Combo = "COMBO x{0}";
    /// <summary>The player swallowed another hole; {0} is its name.</summary>
    public const string YouSwallowed = "You swallowed {0}!";
    /// <summary>The player was swallowed; {0} is the name of the hole that did it.</summary>
    public const string SwallowedBy = "{0} swallowed you!";
    public const string FirstMatchHint = "Drag or use WASD. Swallow small things to grow.";
    public const string DangerHint = "Watch out: a bigger hole!";
    /// <summary>Battles: the player's rank and the number of holes.</summary>
    public const string RankHeadline = "#{0} of {1}";
    /// <summary>Solo clear: the share of the city the player swallowed.</summary>
    public const string PercentHeadline = "{0}% of the city";
    public const string MusicOn = "Music on";
    public const string MusicOff = "Music off";
}
