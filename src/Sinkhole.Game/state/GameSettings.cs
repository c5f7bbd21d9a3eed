using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.State;

/// <summary>
/// The player's settings: volumes, fullscreen, language and the window's size. Read from the preference store at launch
/// (<see cref="Load"/>); a value that is damaged (wrong type, out of range, an unknown language) falls back to its
/// default with a log line, and the stored value stays until the player changes the setting. Changes go to the store
/// at once. <see cref="Current"/> (one per world) is what the host and the settings dialog use.
/// </summary>
public sealed class GameSettings
{
    public const int VolumeStep = 10;
    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;
    public const int MaxWindowSide = 16384;

    private readonly PreferenceStore _prefs;
    private int _master, _music, _effects;
    private bool _fullscreen;

    /// <summary>The settings of the current world's game (null before a host loads them).</summary>
    public static GameSettings? Current { get => PerWorld.Get<GameSettings>(); set => PerWorld.Set(value); }

    private GameSettings(PreferenceStore prefs) { _prefs = prefs; }

    /// <summary>
    /// Reads every setting. The language is <paramref name="commandLine"/> when given (for this run only), else the saved
    /// one, else the system locale's, which is then saved; the table switches to it.
    /// </summary>
    public static GameSettings Load(PreferenceStore prefs, Language? commandLine = null, string? systemLocale = null)
    {
        var s = new GameSettings(prefs)
        {
            _master = ReadInt(prefs, SaveKeys.MasterVolume, 0, 100),
            _music = ReadInt(prefs, SaveKeys.MusicVolume, 0, 100),
            _effects = ReadInt(prefs, SaveKeys.EffectsVolume, 0, 100),
            _fullscreen = ReadInt(prefs, SaveKeys.Fullscreen, 0, 1) == 1,
        };
        Texts.Use(ChooseLanguage(prefs, commandLine, systemLocale ?? Texts.SystemLocale()));
        return s;
    }

    /// <summary>The language to show: the command line's, the saved one, or the locale's (saved at the first launch).</summary>
    public static Language ChooseLanguage(PreferenceStore prefs, Language? commandLine, string systemLocale)
    {
        if (commandLine is { } forced) return forced;
        var fromLocale = Texts.FromLocale(systemLocale);
        if (!SaveKeys.Language.IsPresent(prefs))
        {
            SaveKeys.Language.SetString(prefs, Texts.Code(fromLocale));
            Log.Info($"First launch: language {Texts.Code(fromLocale)} from the system locale '{systemLocale}'.");
            return fromLocale;
        }
        var saved = prefs.GetString(SaveKeys.Language.Name, "\0");
        if (Texts.TryParse(saved, out var language)) return language;
        Log.Warn($"Saved setting {SaveKeys.Language.Name} is damaged ('{(saved == "\0" ? "not a string" : saved)}'); "
            + $"using {Texts.Code(fromLocale)} from the system locale.");
        return fromLocale;
    }

    /// <summary>An int setting within <paramref name="min"/>..<paramref name="max"/>, or its default (logged when damaged).</summary>
    public static int ReadInt(PreferenceStore prefs, SavedKey key, int min, int max)
    {
        if (!key.IsPresent(prefs)) return key.IntDefault;
        if (!prefs.TryGetInt(key.Name, out int value))
        {
            Log.Warn($"Saved setting {key.Name} is damaged (not a whole number); using {key.IntDefault}.");
            return key.IntDefault;
        }
        if (value < min || value > max)
        {
            Log.Warn($"Saved setting {key.Name} is damaged ({value} is outside {min}..{max}); using {key.IntDefault}.");
            return key.IntDefault;
        }
        return value;
    }

    /// <summary>The window size saved at the last quit, or the default size when none is saved or it is damaged.</summary>
    public static (int Width, int Height) ReadWindowSize(PreferenceStore prefs)
    {
        int w = ReadInt(prefs, SaveKeys.WindowWidth, MinWindowWidth, MaxWindowSide);
        int h = ReadInt(prefs, SaveKeys.WindowHeight, MinWindowHeight, MaxWindowSide);
        return (w, h);
    }

    /// <summary>Whether the window was fullscreen at the last quit.</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            _fullscreen = value;
            SaveKeys.Fullscreen.SetInt(_prefs, value ? 1 : 0);
        }
    }

    public int MasterVolume { get => _master; set => _master = Store(SaveKeys.MasterVolume, value); }
    public int MusicVolume { get => _music; set => _music = Store(SaveKeys.MusicVolume, value); }
    public int EffectsVolume { get => _effects; set => _effects = Store(SaveKeys.EffectsVolume, value); }

    /// <summary>The whole mix's gain, 0..1.</summary>
    public float MasterGain => _master / 100f;
    /// <summary>The music's gain under the master, 0..1.</summary>
    public float MusicGain => _music / 100f;
    /// <summary>The sound effects' gain under the master, 0..1.</summary>
    public float EffectsGain => _effects / 100f;

    private int Store(SavedKey key, int value)
    {
        int v = Math.Clamp(value, 0, 100);
        key.SetInt(_prefs, v);
        return v;
    }

    /// <summary>Saves the window's size (its windowed size, when it is fullscreen) for the next launch.</summary>
    public void StoreWindowSize(int width, int height)
    {
        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide) return;
        SaveKeys.WindowWidth.SetInt(_prefs, width);
        SaveKeys.WindowHeight.SetInt(_prefs, height);
    }

    public Language Language => Texts.Current;

    /// <summary>Shows and saves another language; a default player name follows it.</summary>
    public void SetLanguage(Language language)
    {
        var old = Texts.Current;
        SaveKeys.Language.SetString(_prefs, Texts.Code(language));
        if (SaveKeys.Nick.GetString(_prefs) == Texts.Get(TextId.PlayerName, old))
            SaveKeys.Nick.SetString(_prefs, Texts.Get(TextId.PlayerName, language));
        Texts.Use(language);
    }

    /// <summary>Lively bots (they notice the other holes) instead of the classic ones a first launch plays.</summary>
    public bool LivelyBots
    {
        get => SaveKeys.Bots.GetInt(_prefs) == 1;
        set => SaveKeys.Bots.SetInt(_prefs, value ? 1 : 0);
    }

    /// <summary>Outline what the player's hole can swallow in every match, not only in the first three.</summary>
    public bool ShowFits
    {
        get => SaveKeys.ShowFits.GetInt(_prefs) == 1;
        set => SaveKeys.ShowFits.SetInt(_prefs, value ? 1 : 0);
    }

    /// <summary>Clears the progress keys (<see cref="SaveKeys.Progress"/>); settings and consent stay.</summary>
    public static int ResetProgress(PreferenceStore prefs)
    {
        int removed = 0;
        foreach (var name in prefs.Keys)
        {
            foreach (var key in SaveKeys.Progress)
            {
                if (key.IsPrefix ? name.StartsWith(key.Name, StringComparison.Ordinal) : name == key.Name)
                {
                    prefs.DeleteKey(name);
                    removed++;
                    break;
                }
            }
        }
        Log.Info($"Progress reset: {removed} saved values cleared.");
        return removed;
    }
}
