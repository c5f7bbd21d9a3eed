using System.Globalization;

/// <summary>The texts of two players on one screen, kept together so they can move into the language table as one block.</summary>
public static class DuoTexts
{
    /// <summary>A player's name when none is saved: "Player 1", "Player 2".</summary>
    public const string PlayerFormat = "Player {0}";
    /// <summary>Shown to a swallowed player; {0} is the name of the hole that did it.</summary>
    public const string SwallowedBy = "Swallowed by {0}!";
    /// <summary>The kill banner when a player's hole swallows or is swallowed; {0} the swallower, {1} the swallowed.</summary>
    public const string Swallowed = "{0} swallowed {1}!";
    /// <summary>The results board's headline in a two-player match; {0} is the winner's name.</summary>
    public const string Wins = "{0} wins!";
    /// <summary>Above a player's respawn countdown.</summary>
    public const string BackIn = "Back in";
    /// <summary>The main menu's switch, followed by the number of players.</summary>
    public const string PlayersSwitch = "Players: {0}";
    /// <summary>Player 2's skin picker on the skill panel; {0} is the skin's name.</summary>
    public const string PlayerTwoSkin = "P2 skin: {0}";

    public static string PlayerName(int n) => string.Format(CultureInfo.InvariantCulture, PlayerFormat, n);
}
