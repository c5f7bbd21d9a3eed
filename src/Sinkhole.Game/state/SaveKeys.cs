using Sinkhole.Engine;

namespace Sinkhole.Game.State;

/// <summary>How a saved value is stored.</summary>
public enum SavedKind
{
    Int,
    String,
    /// <summary>Only whether the key exists matters.</summary>
    Presence,
}

/// <summary>
/// One key the game keeps in the preference store, with the default its readers use. Prefix keys
/// ("Skin_" + type + name) are completed by plain concatenation, with nothing between the parts. An int key may
/// have a range: a stored value above <see cref="MaxInt"/> reads as the top, one below <see cref="MinInt"/> as the
/// bottom, and the first such read of each key in a run says so in the log.
/// </summary>
public sealed record SavedKey(string Name, SavedKind Kind, int IntDefault = 0, string StringDefault = "", bool IsPrefix = false,
    int MinInt = int.MinValue, int MaxInt = int.MaxValue)
{
    // Keys already reported as out of range, per store, so a value read every match is logged once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PreferenceStore, HashSet<string>> _reported = new();

    /// <summary>The int under this key, or the key's default, brought into the key's range.</summary>
    public int GetInt(PreferenceStore prefs) => InRange(prefs, Name, prefs.GetInt(Name, IntDefault));

    /// <summary>The int under this prefix key completed with <paramref name="suffix"/>.</summary>
    public int GetInt(PreferenceStore prefs, string suffix) => InRange(prefs, Name + suffix, prefs.GetInt(Name + suffix, IntDefault));

    public void SetInt(PreferenceStore prefs, int value) => prefs.SetInt(Name, value);

    public void SetInt(PreferenceStore prefs, string suffix, int value) => prefs.SetInt(Name + suffix, value);

    /// <summary>Stores the value one above what <see cref="GetInt(PreferenceStore)"/> reads, stopping at the top of the range.</summary>
    public int Increment(PreferenceStore prefs)
    {
        int now = GetInt(prefs);
        int next = now < MaxInt ? now + 1 : now;
        SetInt(prefs, next);
        return next;
    }

    /// <summary>The string under this key, or the key's default.</summary>
    public string GetString(PreferenceStore prefs) => prefs.GetString(Name, StringDefault);

    public void SetString(PreferenceStore prefs, string value) => prefs.SetString(Name, value);

    public bool IsPresent(PreferenceStore prefs) => prefs.HasKey(Name);

    private int InRange(PreferenceStore prefs, string key, int value)
    {
        if (value >= MinInt && value <= MaxInt) return value;
        int bounded = value < MinInt ? MinInt : MaxInt;
        var seen = _reported.GetOrCreateValue(prefs);
        bool first;
        lock (seen) first = seen.Add(key);
        if (first)
        {
            string side = value < MinInt ? $"below its lowest {MinInt}" : $"above its top {MaxInt}";
            Log.Warn($"Saved \"{key}\" is {value}, {side}; read as {bounded}.");
        }
        return bounded;
    }
}

/// <summary>
/// Every key the game stores between launches, with its type and the default at read. Readers and writers
/// go through these entries rather than repeating the strings.
/// </summary>
public static class SaveKeys
{
    /// <summary>0 hole battle, 1 character battle (when absent), 2 solo clear.</summary>
    public static readonly SavedKey GameType = new("GameType", SavedKind.Int, IntDefault: 1);
    /// <summary>Skill levels: 0 to the number of levels the skill panel sells.</summary>
    public static readonly SavedKey SkillRange = new("Skill_Range", SavedKind.Int, MinInt: 0, MaxInt: SkillLevels.Range);
    public static readonly SavedKey SkillSpeed = new("Skill_Speed", SavedKind.Int, MinInt: 0, MaxInt: SkillLevels.Speed);
    public static readonly SavedKey SkillTime = new("Skill_Time", SavedKind.Int, MinInt: 0, MaxInt: SkillLevels.Time);
    /// <summary>The purse; may go negative, the store keeps what it is given.</summary>
    public static readonly SavedKey Gold = new("Gold", SavedKind.Int);
    public static readonly SavedKey Nick = new("nick", SavedKind.String);
    /// <summary>0 until the first start of the main menu has paid the starting grant.</summary>
    public static readonly SavedKey FirstPlay = new("FirstPlay", SavedKind.Int);
    public static readonly SavedKey GameStartCount = new("gameStartCount", SavedKind.Int, MinInt: 0);
    public static readonly SavedKey GameDoneCount = new("gameDoneCount", SavedKind.Int, MinInt: 0);
    /// <summary>"never" or "done"; once present the rating prompt never asks again.</summary>
    public static readonly SavedKey Rate = new("rate", SavedKind.Presence);
    public static readonly SavedKey RateLater = new("rateLater", SavedKind.Int);
    public static readonly SavedKey AgreePrivacy = new("AgreePrivacy", SavedKind.Int);
    /// <summary>Local ticks (100 ns since 0001-01-01) at which the next sign-in reward is due, as decimal text.</summary>
    public static readonly SavedKey NextRewardTime = new("NextRewardTime", SavedKind.String, StringDefault: "0");
    public static readonly SavedKey NextRewardDay = new("NextRewardDay", SavedKind.Int);
    /// <summary>"Skin_" + skin type + skin name: 1 once that skin is unlocked.</summary>
    public static readonly SavedKey Skin = new("Skin_", SavedKind.Int, IsPrefix: true);
    /// <summary>"CurrentSkin_" + skin type: the selected skin's name (default: the page's first skin, else "default").</summary>
    public static readonly SavedKey CurrentSkin = new("CurrentSkin_", SavedKind.String, StringDefault: "default", IsPrefix: true);
    public static readonly SavedKey SkinPage = new("SkinPage", SavedKind.Int, MinInt: 0);
    /// <summary>Matches started with the first-match hints; they show while it is below three.</summary>
    public static readonly SavedKey TeachMatches = new("TeachMatches", SavedKind.Int);
    /// <summary>1 (when absent) plays the music, 0 keeps it off; M switches it.</summary>
    public static readonly SavedKey Music = new("Music", SavedKind.Int, IntDefault: 1);
    /// <summary>1 or 2: how many people play the battles on this screen (solo clear is always one).</summary>
    public static readonly SavedKey Players = new("Players", SavedKind.Int, IntDefault: 1);
    /// <summary>"Player2Skin_" + skin type: the skin player 2 wears, one of those player 1 owns (default: the page's first).</summary>
    public static readonly SavedKey Player2Skin = new("Player2Skin_", SavedKind.String, StringDefault: "default", IsPrefix: true);

    // Settings of the desktop game (see GameSettings for their ranges).
    /// <summary>"zh" or "en"; written at the first launch from the system locale.</summary>
    public static readonly SavedKey Language = new("Language", SavedKind.String);
    /// <summary>Volumes in percent, 0..100.</summary>
    public static readonly SavedKey MasterVolume = new("MasterVolume", SavedKind.Int, IntDefault: 100);
    public static readonly SavedKey MusicVolume = new("MusicVolume", SavedKind.Int, IntDefault: 70);
    public static readonly SavedKey EffectsVolume = new("EffectsVolume", SavedKind.Int, IntDefault: 100);
    /// <summary>1 when the game was fullscreen at quit.</summary>
    public static readonly SavedKey Fullscreen = new("Fullscreen", SavedKind.Int);
    /// <summary>The window's size in pixels at quit (its windowed size when it was fullscreen).</summary>
    public static readonly SavedKey WindowWidth = new("WindowWidth", SavedKind.Int, IntDefault: 1280);
    public static readonly SavedKey WindowHeight = new("WindowHeight", SavedKind.Int, IntDefault: 720);

    // Settings of play.
    /// <summary>How the bots play: 0 (when absent) classic, 1 lively (they notice the other holes).</summary>
    public static readonly SavedKey Bots = new("Bots", SavedKind.Int, MinInt: 0, MaxInt: 1);
    /// <summary>1 outlines the props the player's hole can swallow in every match; 0 (when absent) only in the first three.</summary>
    public static readonly SavedKey ShowFits = new("ShowFits", SavedKind.Int, MinInt: 0, MaxInt: 1);

    // The city picker of the main menu.
    /// <summary>The city played: "downtown" (when absent), a theme with a shipped map, or "random".</summary>
    public static readonly SavedKey City = new("City", SavedKind.String, StringDefault: "downtown");

    /// <summary>
    /// Whether the starting grant has been paid: "FirstPlay" holds anything but the number 0. A value the game did not
    /// write ("0" as text, 7, a list) counts as paid, so a damaged flag never pays the grant twice.
    /// </summary>
    public static bool StartingGoldPaid(PreferenceStore prefs) =>
        FirstPlay.IsPresent(prefs) && !(prefs.TryGetExactInt(FirstPlay.Name, out int flag) && flag == 0);

    /// <summary>The whole table, in a stable order.</summary>
    public static readonly IReadOnlyList<SavedKey> All =
    [
        GameType, SkillRange, SkillSpeed, SkillTime, Gold, Nick, FirstPlay, GameStartCount, GameDoneCount,
        Rate, RateLater, AgreePrivacy, NextRewardTime, NextRewardDay, Skin, CurrentSkin, SkinPage, TeachMatches, Music,
        Language, MasterVolume, MusicVolume, EffectsVolume, Fullscreen, WindowWidth, WindowHeight, Players, Player2Skin,
        Bots, ShowFits,
        City,
    ];

    /// <summary>What "reset progress" clears: the purse, skills, skins, sign-in, match counters and the first-match
    /// hints. Settings (music on or off included), the privacy consent and the answer to the rating prompt stay.</summary>
    public static readonly IReadOnlyList<SavedKey> Progress =
    [
        GameType, SkillRange, SkillSpeed, SkillTime, Gold, FirstPlay, GameStartCount, GameDoneCount,
        NextRewardTime, NextRewardDay, Skin, CurrentSkin, SkinPage, TeachMatches, Player2Skin,
    ];
}

/// <summary>How many levels each skill has: the skill panel shows one level item and one price per level.</summary>
public static class SkillLevels
{
    public const int Range = 2, Speed = 5, Time = 5;
}
