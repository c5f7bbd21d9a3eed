using Sinkhole.Engine;

/// <summary>
/// What the privacy, contact and more-games pages say. The game keeps everything on the player's computer, so the
/// pages tell where (the progress file and the log, with their real paths), that nothing is sent anywhere, and how
/// to start over.
/// </summary>
public static class PublisherPages
{
    public static void Apply(World world)
    {
        string prefs = world.Prefs.FilePath ?? "(this run keeps its progress in memory only)";
        string log = Log.FilePath ?? "(this run writes no log file; messages go to the console)";
        world.Ads.SetPage(AdCardKind.PrivacyPolicy, Privacy(prefs, log));
        world.Ads.SetPage(AdCardKind.CustomerService, Contact(prefs, log));
        world.Ads.SetPage(AdCardKind.MoreGames, MoreGames());
    }

    public static string[] Privacy(string prefs, string log) => new[]
    {
        "Sinkhole keeps everything on this computer and sends nothing anywhere.",
        "Your progress (gold, skills, skins, daily gift, settings) is saved in:",
        "  " + prefs,
        "A log of what the game did, to help find faults, is written to:",
        "  " + log,
        "There is no account, no tracking and no network: the adverts are local stand-ins.",
        "To start over, quit the game and delete the progress file.",
    };

    public static string[] Contact(string prefs, string log) => new[]
    {
        "Sinkhole plays offline: there is no service to sign in to and nothing to send.",
        "If something goes wrong, the log tells what happened:",
        "  " + log,
        "Please attach that file when you report a problem.",
        "Your progress lives in:",
        "  " + prefs,
        "Deleting it (with the game closed) resets gold, skills and skins.",
    };

    public static string[] MoreGames() => new[]
    {
        "Sinkhole has three ways to play, all in this game:",
        "Hole battle: grow and swallow the rival holes.",
        "Character battle: your hero grows with the hole.",
        "Solo clear: swallow as much of the city as you can.",
        "Nothing is downloaded and there is no store behind this page.",
    };
}
