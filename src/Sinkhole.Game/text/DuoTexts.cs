using System.Globalization;

namespace Sinkhole.Game.Lang;

/// <summary>The texts of two players on one screen, from the text table in the language shown.</summary>
public static class DuoTexts
{
    /// <summary>A player's name when none is saved: "Player 1", "Player 2".</summary>
    public static string PlayerFormat => Texts.Get(TextId.DuoPlayerName);
    /// <summary>Shown to a swallowed player; {0} is the name of the hole that did it.</summary>
    public static string SwallowedBy => Texts.Get(TextId.DuoSwallowedBy);
    /// <summary>The kill banner when a player's hole swallows or is swallowed; {0} the swallower, {1} the swallowed.</summary>
    public static string Swallowed => Texts.Get(TextId.DuoSwallowed);
    /// <summary>The results board's headline in a two-player match; {0} is the winner's name.</summary>
    public static string Wins => Texts.Get(TextId.DuoWins);
    /// <summary>The main menu's switch, followed by the number of players.</summary>
    public static string PlayersSwitch => Texts.Get(TextId.DuoPlayersSwitch);
    /// <summary>Player 2's skin picker on the skill panel; {0} is the skin's name.</summary>
    public static string PlayerTwoSkin => Texts.Get(TextId.DuoPlayerTwoSkin);

    public static string PlayerName(int n) => string.Format(CultureInfo.InvariantCulture, PlayerFormat, n);
}
