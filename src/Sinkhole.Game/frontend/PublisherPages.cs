using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Front;

/// <summary>
/// What the privacy, contact and more-games pages say. The game keeps everything on the player's computer, so the
/// pages tell where (the progress file and the log, with their real paths), that nothing is sent anywhere, and how
/// to start over. The pages and the cards' words are read from the text table each time they show.
/// </summary>
public static class PublisherPages
{
    public static void Apply(World world)
    {
        string Prefs() => world.Prefs.FilePath ?? Texts.Get(TextId.PageNoPrefsFile);
        string LogFile() => Log.FilePath ?? Texts.Get(TextId.PageNoLogFile);
        world.Ads.SetPage(AdCardKind.PrivacyPolicy, () => Privacy(Prefs(), LogFile()));
        world.Ads.SetPage(AdCardKind.CustomerService, () => Contact(Prefs(), LogFile()));
        world.Ads.SetPage(AdCardKind.MoreGames, () => MoreGames());
        world.Ads.Words = CardWords;
    }

    /// <summary>The cards' words in the current language.</summary>
    public static AdCardWords CardWords() => new(Texts.Get(TextId.AdVideoTitle), Texts.Get(TextId.AdVideoHint), Texts.Get(TextId.AdSkip),
        Texts.Get(TextId.AdInterstitial), Texts.Get(TextId.AdPrivacyPolicy), Texts.Get(TextId.AdCustomerService),
        Texts.Get(TextId.AdMoreGames), Texts.Get(TextId.AdClosesIn), Texts.Get(TextId.AdClose), Texts.Get(TextId.GameTitle));

    public static string[] Privacy(string prefs, string log) => new[]
    {
        Texts.Get(TextId.PagePrivacy1),
        Texts.Get(TextId.PagePrivacy2),
        "  " + prefs,
        Texts.Get(TextId.PagePrivacy3),
        "  " + log,
        Texts.Get(TextId.PagePrivacy4),
        Texts.Get(TextId.PagePrivacy5),
    };

    public static string[] Contact(string prefs, string log) => new[]
    {
        Texts.Get(TextId.PageContact1),
        Texts.Get(TextId.PageContact2),
        "  " + log,
        Texts.Get(TextId.PageContact3),
        Texts.Get(TextId.PageContact4),
        "  " + prefs,
        Texts.Get(TextId.PageContact5),
    };

    public static string[] MoreGames() => new[]
    {
        Texts.Get(TextId.PageMore1),
        Texts.Get(TextId.PageMore2),
        Texts.Get(TextId.PageMore3),
        Texts.Get(TextId.PageMore4),
        Texts.Get(TextId.PageMore5),
    };
}
