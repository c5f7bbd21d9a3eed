namespace Sinkhole.Game.Lang;

/// <summary>
/// The texts of the match's feedback and teaching: points pop-ups, combo, kill banners, first-match hints, the results
/// headline and the music switch, from the text table in the language shown.
/// </summary>
public static class FeelTexts
{
    /// <summary>Points rising from a hole: "+" and the points.</summary>
    public static string PointsPopup => Texts.Get(TextId.FeelPointsPopup);
    public static string Combo => Texts.Get(TextId.FeelCombo);
    /// <summary>The player swallowed another hole; {0} is its name.</summary>
    public static string YouSwallowed => Texts.Get(TextId.FeelYouSwallowed);
    /// <summary>The player was swallowed; {0} is the name of the hole that did it.</summary>
    public static string SwallowedBy => Texts.Get(TextId.FeelSwallowedBy);
    public static string FirstMatchHint => Texts.Get(TextId.FeelFirstMatchHint);
    /// <summary>The first-match hint in player 2's half of a two-player match, naming player 2's keys.</summary>
    public static string FirstMatchHintTwo => Texts.Get(TextId.FeelFirstMatchHintTwo);
    public static string DangerHint => Texts.Get(TextId.FeelDangerHint);
    /// <summary>Battles: the player's rank and the number of holes.</summary>
    public static string RankHeadline => Texts.Get(TextId.FeelRankHeadline);
    /// <summary>Solo clear: the share of the city the player swallowed.</summary>
    public static string PercentHeadline => Texts.Get(TextId.FeelPercentHeadline);
    public static string MusicOn => Texts.Get(TextId.FeelMusicOn);
    public static string MusicOff => Texts.Get(TextId.FeelMusicOff);
}
