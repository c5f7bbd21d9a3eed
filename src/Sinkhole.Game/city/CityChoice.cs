using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.City;

/// <summary>
/// The city the main menu's picker chose: downtown, one of the shipped themed maps, or a random city (a new seeded city
/// of a random theme for every match). Saved under <see cref="SaveKeys.City"/>.
/// </summary>
public static class CityChoice
{
    public const string Random = "random";

    /// <summary>What the picker steps through: the themes the game has, then the random city.</summary>
    public static IReadOnlyList<string> Choices => [.. CityThemes.Names, Random];

    /// <summary>The saved choice, or downtown when nothing (or something unknown) is saved.</summary>
    public static string Saved(PreferenceStore prefs)
    {
        string s = SaveKeys.City.GetString(prefs);
        return Choices.Contains(s) ? s : CityThemes.Downtown;
    }

    /// <summary>The choice after <paramref name="current"/> (<paramref name="step"/> −1 goes back), round the list.</summary>
    public static string Next(string current, int step = 1)
    {
        var all = Choices;
        int i = Math.Max(0, all.IndexOf(current));
        return all[((i + step) % all.Count + all.Count) % all.Count];
    }

    /// <summary>The shipped map of a theme (null: downtown's own file, the default).</summary>
    public static string? PathOf(string theme) =>
        theme == CityThemes.Downtown ? null : Path.Combine(AppContext.BaseDirectory, "assets", "cities", theme + ".json");

    /// <summary>
    /// The map a match of this choice plays: the shipped map of a theme, or for the random city a new city of the theme
    /// and seed <paramref name="dice"/> draws.
    /// </summary>
    public static CityMap MapFor(string choice, Random dice)
    {
        if (choice != Random) return CityCache.Get(PathOf(choice));
        var themes = CityThemes.Names;
        string theme = themes[dice.Next(themes.Count)];
        int seed = dice.Next(1, 1_000_000);
        var map = CityGenerator.Generate(theme, seed);
        Log.Info($"Random city: {theme}, seed {seed}.");
        return map;
    }
}

internal static class ListIndex
{
    public static int IndexOf<T>(this IReadOnlyList<T> list, T item)
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], item)) return i;
        return -1;
    }
}
