using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Front;

/// <summary>
/// The records page of the main menu: the recent matches, the totals of each game type with the props swallowed by kind,
/// and the feats with how far each one is. It reads the world's record when it opens or changes tab.
/// </summary>
public class RecordsPage : Component
{
    /// <summary>The current world's records page (set by the scene that builds it).</summary>
    public static RecordsPage? Instance => State.PerWorld.Get<RecordsPage>();

    /// <summary>The three tabs' pages: recent matches, totals, feats.</summary>
    public Node[] pages = Array.Empty<Node>();
    public Button[] tabs = Array.Empty<Button>();
    /// <summary>The recent list's cells, a row per match and a column per field.</summary>
    public Text[][] recentCells = Array.Empty<Text[]>();
    public Text? emptyNote;
    /// <summary>Each row's "Watch" and "Keep" for its match's recording (hidden once the shelf has let it go).</summary>
    public Button[] watchButtons = Array.Empty<Button>();
    public Button[] keepButtons = Array.Empty<Button>();
    public Text[] keepCaptions = Array.Empty<Text>();
    // The recording shown on each row, or null.
    private string?[] _rowRecordings = Array.Empty<string?>();
    /// <summary>The totals' cells: a row per figure, a column per game type.</summary>
    public Text[][] totalCells = Array.Empty<Text[]>();
    /// <summary>Props swallowed by kind, most first: name and count.</summary>
    public Text[] kindNames = Array.Empty<Text>();
    public Text[] kindCounts = Array.Empty<Text>();
    /// <summary>Each feat's name, goal, progress and bar, in the catalogue's order.</summary>
    public Text[] featNames = Array.Empty<Text>();
    public Text[] featGoals = Array.Empty<Text>();
    public Text[] featProgress = Array.Empty<Text>();
    public Slider[] featBars = Array.Empty<Slider>();
    /// <summary>The game types' names, for the recent list's mode column.</summary>
    public TextId[] modeNames = Array.Empty<TextId>();

    public int Tab { get; private set; }

    /// <summary>The recent list's row stripes are named so: they show behind matches only, never behind the empty note.</summary>
    public const string StripeName = "Stripe";

    public void Open()
    {
        Node.SetActive(true);
        ShowTab(Tab);
    }

    public void Close() => Node.SetActive(false);

    public void ShowTab(int tab)
    {
        Tab = Math.Clamp(tab, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == Tab);
        for (int i = 0; i < tabs.Length; i++) if (tabs[i].TargetImage is { } img) img.Color = i == Tab ? Color.White : new Color(1, 1, 1, 0.55f);
        Fill();
    }

    private void Fill()
    {
        var history = World.Find<MatchHistory>();
        FillRecent(history);
        FillTotals(history);
        FillFeats(history);
    }

    private void FillRecent(MatchHistory? history)
    {
        var recent = history?.Recent ?? Array.Empty<MatchEntry>();
        emptyNote?.Node.SetActive(recent.Count == 0);
        if (pages.Length > 0)
        {
            int row = 0;
            foreach (var stripe in pages[0].Children)
                if (stripe.Name.StartsWith(StripeName, StringComparison.Ordinal)) stripe.SetActive(row++ < recent.Count);
        }
        var shelf = World.Find<RecordingShelf>();
        _rowRecordings = new string?[recentCells.Length];
        for (int r = 0; r < recentCells.Length; r++)
        {
            string? path = r < recent.Count && shelf != null && recent[r].Seed != 0 ? shelf.FindBySeed(recent[r].Seed) : null;
            _rowRecordings[r] = path;
            if (r < watchButtons.Length) watchButtons[r].Node.SetActive(path != null);
            if (r < keepButtons.Length)
            {
                keepButtons[r].Node.SetActive(path != null);
                bool kept = shelf?.IsKept(path) ?? false;
                keepButtons[r].Interactable = !kept;
                if (r < keepCaptions.Length) LocalText.Attach(keepCaptions[r], kept ? TextId.ReplayKept : TextId.ReplayKeep);
            }
        }
        for (int r = 0; r < recentCells.Length; r++)
        {
            var row = recentCells[r];
            if (r >= recent.Count) { foreach (var c in row) { LocalText.Detach(c); c.Value = ""; } continue; }
            var e = recent[r];
            string[] values =
            {
                e.At.ToLocalTime().ToString("MM-dd HH:mm", CultureInfo.InvariantCulture), "",
                "—",
                e.Type == 2 ? "—" : e.Rank.ToString(CultureInfo.InvariantCulture) + "/" + e.Holes.ToString(CultureInfo.InvariantCulture),
                e.Points.ToString(CultureInfo.InvariantCulture), e.Width.ToString("0.0", CultureInfo.InvariantCulture),
                e.Kills.ToString(CultureInfo.InvariantCulture), e.Deaths.ToString(CultureInfo.InvariantCulture),
                e.Type == 2 ? e.Percent.ToString("0.0", CultureInfo.InvariantCulture) : "—",
            };
            for (int c = 0; c < row.Length && c < values.Length; c++)
            {
                if (c == 1 && e.Type >= 0 && e.Type < modeNames.Length) { LocalText.Attach(row[c], modeNames[e.Type]); continue; }
                if (c == 2 && e.Place != null) { LocalText.Attach(row[c], CitySwitch.NameOf(e.Place)); continue; }
                LocalText.Detach(row[c]);
                row[c].Value = values[c];
            }
        }
    }

    /// <summary>"Watch" on a row: the page closes and the host opens that match's recording.</summary>
    public void Watch(int row)
    {
        if (row < 0 || row >= _rowRecordings.Length || _rowRecordings[row] is not { } path) return;
        if (World.Find<RecordingShelf>() is not { } shelf) return;
        shelf.WatchAsked = path;
        shelf.AfterWatch = Open; // on the tab it was left on
        Close();
    }

    /// <summary>"Keep" on a row: that match's recording moves to the kept ones.</summary>
    public void Keep(int row)
    {
        if (row < 0 || row >= _rowRecordings.Length || _rowRecordings[row] is not { } path) return;
        World.Find<RecordingShelf>()?.Keep(path);
        Fill();
    }

    private void FillTotals(MatchHistory? history)
    {
        for (int type = 0; type < 3; type++)
        {
            var t = history?.Totals(type) ?? new ModeTotals(0, 0, 0, 0, 0);
            string[] figures =
            {
                t.Matches.ToString(CultureInfo.InvariantCulture),
                type == 2 ? "—" : t.Wins.ToString(CultureInfo.InvariantCulture),
                type == 2 ? "—" : t.Kills.ToString(CultureInfo.InvariantCulture),
                t.BestWidth.ToString("0.0", CultureInfo.InvariantCulture),
                type == 2 ? t.BestPercent.ToString("0.0", CultureInfo.InvariantCulture) : "—",
            };
            for (int r = 0; r < totalCells.Length && r < figures.Length; r++)
                if (type < totalCells[r].Length) totalCells[r][type].Value = figures[r];
        }
        var kinds = Families(history?.SwallowedByKind ?? new Dictionary<string, int>());
        for (int i = 0; i < kindNames.Length; i++)
        {
            // Nothing swallowed yet: the column says so rather than stand blank.
            if (i == 0 && kinds.Count == 0) { LocalText.Attach(kindNames[i], TextId.RecordsNoneSwallowed); kindNames[i].Color = Color.FromHex("#66728a"); } // muted, as the headings
            else { LocalText.Detach(kindNames[i]); kindNames[i].Value = i < kinds.Count ? PropKindTexts.Get(kinds[i].Key) : ""; kindNames[i].Color = Ui.UiKit.Ink; }
            if (i < kindCounts.Length) kindCounts[i].Value = i < kinds.Count ? kinds[i].Value.ToString(CultureInfo.InvariantCulture) : "";
        }
    }

    private static readonly string[] _colours = ["red", "blue", "green", "yellow", "orange", "purple", "pink", "white", "black", "grey", "gray", "teal", "peach"];

    /// <summary>
    /// Kinds of prop put together by what they are, whatever their colour ("person_red" and "person_blue" are people),
    /// named as a player reads them ("Lamp post"), most first.
    /// </summary>
    public static List<KeyValuePair<string, int>> Families(IReadOnlyDictionary<string, int> byKind)
    {
        var families = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (kind, n) in byKind)
        {
            var words = kind.Split('_', StringSplitOptions.RemoveEmptyEntries).Where(w => !_colours.Contains(w)).ToArray();
            string name = words.Length == 0 ? kind : string.Join(' ', words);
            name = name.Length == 0 ? kind : char.ToUpperInvariant(name[0]) + name[1..];
            families[name] = families.GetValueOrDefault(name) + n;
        }
        return families.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
    }

    private void FillFeats(MatchHistory? history)
    {
        var feats = MatchHistory.Feats;
        for (int i = 0; i < featNames.Length && i < feats.Count; i++)
        {
            var f = feats[i];
            int progress = history?.ProgressOf(f) ?? 0;
            bool earned = history?.Earned(f) ?? false;
            LocalText.Attach(featNames[i], f.Name);
            if (i < featGoals.Length) LocalText.Attach(featGoals[i], f.Goal);
            if (i < featProgress.Length)
                featProgress[i].Value = earned ? "✓" : progress.ToString(CultureInfo.InvariantCulture) + " / " + f.Target.ToString(CultureInfo.InvariantCulture);
            if (i < featBars.Length) featBars[i].Value = f.Target <= 0 ? 1 : progress / (float)f.Target;
            featNames[i].Color = earned ? Color.FromHex("#e0a000") : Color.FromHex("#1f2a44");
        }
    }
}
