using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Match;

/// <summary>One finished match as player 1 played it.</summary>
public sealed record MatchEntry
{
    /// <summary>When it ended, UTC.</summary>
    public DateTime At { get; init; }
    /// <summary>0 hole battle, 1 character battle, 2 solo clear.</summary>
    public int Type { get; init; }
    /// <summary>The city's map seed (its name in the list).</summary>
    public int City { get; init; }
    /// <summary>
    /// The city as the picker names it: a theme ("downtown", "harbour", "suburb") or "random" (null in matches recorded
    /// before the name was kept; the seed alone cannot tell the shipped cities apart).
    /// </summary>
    public string? Place { get; init; }
    /// <summary>Player 1's place by score (1 is the winner) among <see cref="Holes"/> holes.</summary>
    public int Rank { get; init; }
    public int Holes { get; init; }
    /// <summary>The points as the board shows them.</summary>
    public int Points { get; init; }
    public float Width { get; init; }
    public int Kills { get; init; }
    public int Deaths { get; init; }
    /// <summary>The share of the city swallowed (solo clear; 0 otherwise).</summary>
    public float Percent { get; init; }
    /// <summary>Props player 1 swallowed.</summary>
    public int Props { get; init; }
    /// <summary>The match's own seed: its recording on the shelf has the same.</summary>
    public int Seed { get; init; }

    /// <summary>A battle won: first by score.</summary>
    public bool Won => Type != 2 && Rank == 1;
}

/// <summary>What a game type's matches add up to.</summary>
public sealed record ModeTotals(int Matches, int Wins, int Kills, float BestWidth, float BestPercent);

/// <summary>A feat: something to aim for beyond gold, earned once and for good.</summary>
/// <param name="Id">Its saved name.</param>
/// <param name="Target">What the progress must reach.</param>
/// <param name="Progress">How far the player is, from the history.</param>
public sealed record Feat(string Id, TextId Name, TextId Goal, int Target, Func<MatchHistory, int> Progress);

/// <summary>
/// The player's record: the last <see cref="RecentCount"/> matches, the totals of each game type, the props swallowed by
/// kind, the days played and the feats earned. It lives in a file of its own beside the preferences, written whole or not
/// at all by the same store (into a file beside it, then moved over it), and stays small: a bounded list, one count per
/// kind of prop and at most <see cref="DayCount"/> days. Two players: everything counts for player 1.
/// </summary>
public sealed class MatchHistory
{
    public const int RecentCount = 30;
    public const int DayCount = 14;
    private const string RecentKey = "Recent", DaysKey = "Days", KindPrefix = "Swallowed_", FeatPrefix = "Feat_";

    private readonly PreferenceStore _store;
    private readonly Func<DateTime> _today;

    /// <param name="path">Its file; null keeps it in memory only.</param>
    /// <param name="readOnly">Another copy of the game holds the profile: read it, never write it.</param>
    /// <param name="today">The local date (the days played and the streak count by it).</param>
    public MatchHistory(string? path, bool readOnly = false, Func<DateTime>? today = null)
    {
        _store = new PreferenceStore(path, readOnly);
        _today = today ?? (() => DateTime.Now.Date);
    }

    /// <summary>The feats, in the order the page shows them.</summary>
    public static readonly IReadOnlyList<Feat> Feats =
    [
        new("FirstWin", TextId.FeatFirstWin, TextId.FeatFirstWinGoal, 1, h => h.Totals(0).Wins + h.Totals(1).Wins),
        new("FirstKill", TextId.FeatFirstKill, TextId.FeatFirstKillGoal, 1, h => h.Totals(0).Kills + h.Totals(1).Kills),
        new("FiveKills", TextId.FeatFiveKills, TextId.FeatFiveKillsGoal, 5, h => h.Best(e => e.Kills)),
        new("Width50", TextId.FeatWidth50, TextId.FeatWidth50Goal, 50, h => (int)MathF.Floor(h.BestWidth)),
        new("Width80", TextId.FeatWidth80, TextId.FeatWidth80Goal, 80, h => (int)MathF.Floor(h.BestWidth)),
        new("HalfCity", TextId.FeatHalfCity, TextId.FeatHalfCityGoal, 50, h => (int)MathF.Floor(h.Totals(2).BestPercent)),
        new("MostCity", TextId.FeatMostCity, TextId.FeatMostCityGoal, 80, h => (int)MathF.Floor(h.Totals(2).BestPercent)),
        new("Untouched", TextId.FeatUntouched, TextId.FeatUntouchedGoal, 1, h => h._store.GetInt("Untouched")),
        new("TenMatches", TextId.FeatTenMatches, TextId.FeatTenMatchesGoal, 10, h => h.AllMatches),
        new("FiftyMatches", TextId.FeatFiftyMatches, TextId.FeatFiftyMatchesGoal, 50, h => h.AllMatches),
        new("ThreeDays", TextId.FeatThreeDays, TextId.FeatThreeDaysGoal, 3, h => h.Streak),
        new("ThousandProps", TextId.FeatThousandProps, TextId.FeatThousandPropsGoal, 1000, h => h.AllProps),
    ];

    /// <summary>
    /// The record that belongs to a preference file: <c>history.json</c> beside the default <c>prefs.json</c>, and
    /// <c>NAME.history.json</c> beside any other <c>NAME.json</c>, so two profiles in one folder keep their own records.
    /// </summary>
    public static string PathFor(string prefsPath)
    {
        string full = Path.GetFullPath(prefsPath);
        string folder = Path.GetDirectoryName(full) ?? ".";
        string file = Path.GetFileName(full);
        if (file == DefaultPrefsName) return Path.Combine(folder, SharedName);
        string stem = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file[..^5] : file;
        return Path.Combine(folder, stem + ".history.json");
    }

    /// <summary>
    /// The record for a preference file, taking over the shared <c>history.json</c> the game kept before each profile had
    /// its own: a profile without a record of its own yet starts from a copy of that one, so no record is lost.
    /// </summary>
    public static string PrepareFor(string prefsPath)
    {
        string path = PathFor(prefsPath);
        string shared = Path.Combine(Path.GetDirectoryName(path) ?? ".", SharedName);
        if (path == shared || File.Exists(path) || !File.Exists(shared)) return path;
        try { File.Copy(shared, path); Log.Info($"The record {shared} was copied to {path}, the record of this profile."); }
        catch (IOException e) { Log.Warn($"The record {shared} could not be copied to {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warn($"The record {shared} could not be copied to {path}: {e.Message}"); }
        return path;
    }

    private const string DefaultPrefsName = "prefs.json", SharedName = "history.json";

    public static Feat? FeatById(string id) => Feats.FirstOrDefault(f => f.Id == id);

    /// <summary>The last matches, newest first.</summary>
    public IReadOnlyList<MatchEntry> Recent => ReadRecent();

    public ModeTotals Totals(int type) => new(
        _store.GetInt($"Matches_{type}"), _store.GetInt($"Wins_{type}"), _store.GetInt($"Kills_{type}"),
        Float($"BestWidth_{type}"), Float($"BestPercent_{type}"));

    public int AllMatches => Totals(0).Matches + Totals(1).Matches + Totals(2).Matches;
    public float BestWidth => MathF.Max(Totals(0).BestWidth, MathF.Max(Totals(1).BestWidth, Totals(2).BestWidth));
    public int AllProps => SwallowedByKind.Values.Sum();

    /// <summary>Props swallowed in all matches, by kind, most first.</summary>
    public IReadOnlyDictionary<string, int> SwallowedByKind =>
        _store.Keys.Where(k => k.StartsWith(KindPrefix, StringComparison.Ordinal))
            .Select(k => (kind: k[KindPrefix.Length..], n: _store.GetInt(k)))
            .OrderByDescending(p => p.n).ThenBy(p => p.kind, StringComparer.Ordinal)
            .ToDictionary(p => p.kind, p => p.n);

    /// <summary>Days in a row, up to today or yesterday, on which a match was finished.</summary>
    public int Streak
    {
        get
        {
            var days = ReadDays();
            var day = _today().Date;
            if (!days.Contains(day)) day = day.AddDays(-1);
            int n = 0;
            while (days.Contains(day)) { n++; day = day.AddDays(-1); }
            return n;
        }
    }

    public bool Earned(Feat feat) => _store.GetInt(FeatPrefix + feat.Id) == 1;

    /// <summary>How far a feat is: its progress, at most its target.</summary>
    public int ProgressOf(Feat feat) => Earned(feat) ? feat.Target : Math.Clamp(feat.Progress(this), 0, feat.Target);

    /// <summary>The store's trouble writing the file, if any.</summary>
    public SaveProblem Problem => _store.Problem;

    /// <summary>
    /// Adds a finished match with the props player 1 swallowed in it by kind, saves, and returns the feats it earned (in
    /// the page's order).
    /// </summary>
    public List<Feat> Add(MatchEntry entry, IReadOnlyDictionary<string, int>? swallowed = null)
    {
        int t = Math.Clamp(entry.Type, 0, 2);
        _store.SetInt($"Matches_{t}", _store.GetInt($"Matches_{t}") + 1);
        if (entry.Won) _store.SetInt($"Wins_{t}", _store.GetInt($"Wins_{t}") + 1);
        _store.SetInt($"Kills_{t}", _store.GetInt($"Kills_{t}") + Math.Max(0, entry.Kills));
        if (entry.Width > Float($"BestWidth_{t}")) SetFloat($"BestWidth_{t}", entry.Width);
        if (entry.Percent > Float($"BestPercent_{t}")) SetFloat($"BestPercent_{t}", entry.Percent);
        if (t != 2 && entry.Deaths == 0) _store.SetInt("Untouched", 1);
        if (swallowed != null)
            foreach (var (kind, n) in swallowed)
                if (n > 0 && kind.Length is > 0 and <= 40) _store.SetInt(KindPrefix + kind, _store.GetInt(KindPrefix + kind) + n);

        var recent = ReadRecent();
        recent.Insert(0, entry);
        if (recent.Count > RecentCount) recent.RemoveRange(RecentCount, recent.Count - RecentCount);
        _store.SetString(RecentKey, JsonSerializer.Serialize(recent, HistoryJson.Default.ListMatchEntry));

        var days = ReadDays();
        days.Add(_today().Date);
        _store.SetString(DaysKey, string.Join(",", days.OrderByDescending(d => d).Take(DayCount)
            .Select(d => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))));

        var earned = new List<Feat>();
        foreach (var feat in Feats)
        {
            if (Earned(feat) || feat.Progress(this) < feat.Target) continue;
            _store.SetInt(FeatPrefix + feat.Id, 1);
            earned.Add(feat);
        }
        _store.Flush();
        return earned;
    }

    private float Float(string key) =>
        float.TryParse(_store.GetString(key, "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;

    private void SetFloat(string key, float v) => _store.SetString(key, v.ToString("0.###", CultureInfo.InvariantCulture));

    private int Best(Func<MatchEntry, int> of) => ReadRecent().Select(of).DefaultIfEmpty(0).Max();

    private List<MatchEntry> ReadRecent()
    {
        string json = _store.GetString(RecentKey, "");
        if (json.Length == 0) return new List<MatchEntry>();
        try { return JsonSerializer.Deserialize(json, HistoryJson.Default.ListMatchEntry)?.Take(RecentCount).ToList() ?? new List<MatchEntry>(); }
        catch (JsonException)
        {
            Log.Warn("The list of recent matches could not be read; it starts again.");
            return new List<MatchEntry>();
        }
    }

    private HashSet<DateTime> ReadDays()
    {
        var days = new HashSet<DateTime>();
        foreach (var s in _store.GetString(DaysKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) days.Add(d.Date);
        return days;
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(List<MatchEntry>))]
internal sealed partial class HistoryJson : JsonSerializerContext;
