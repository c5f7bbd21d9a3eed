using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Scenes;

/// <summary>
/// Builds the world a recording is played back in: a world of its own with the recorded player's skills, skins and name
/// in preferences kept in memory (the player's own are never touched), the recorded match's scene loaded and its
/// replay waiting for the match's setup. The simulator and the window watch recordings through it alike.
/// </summary>
public static class ReplayBoot
{
    /// <summary>
    /// Why the recording cannot be played here, in one sentence, or null when it can: another game version, or a city
    /// whose map is not the one it was recorded on.
    /// </summary>
    public static string? Refusal(MatchRecording recording, string? cityPath, Language language = Language.English)
    {
        var h = recording.Header;
        if (h.GameVersion != MatchRecording.GameVersion)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(TextId.ReplayOtherVersion, language), h.GameVersion, MatchRecording.GameVersion);
        var map = cityPath == null && GeneratedOf(h) is { } made ? CityCache.Generated(made) : CityCache.Get(CityOf(recording, cityPath));
        if (h.CityHash != PlayedCity.HashOf(map)) return Texts.Get(TextId.ReplayOtherCity, language);
        return null;
    }

    /// <summary>
    /// A new world (current on this thread) with the recording's match scene loaded; stepping it plays the match. The
    /// caller checks <see cref="Refusal"/> first. <paramref name="options"/> gives the host's own settings (presentation,
    /// language, screen); its preferences, players, game type and city are the recording's.
    /// </summary>
    public static (World world, MatchReplay replay) CreateWorld(MatchRecording recording, GameBootOptions? options = null, string? cityPath = null)
    {
        var h = recording.Header;
        options ??= new GameBootOptions();
        var generated = cityPath == null ? GeneratedOf(h) : null;
        var world = GameBoot.CreateWorld(options with
        {
            World = options.World with { PrefsPath = null, PrefsReadOnly = false },
            Ads = false,
            GameType = h.Type,
            Players = h.Players,
            NamePlayer = false,
            Autopilot = false,
            Newcomer = false,
            CityPath = generated == null ? CityOf(recording, cityPath) : null,
            City = generated,
            Physics = h.Physics == "rigid" ? PhysicsKind.Rigid : PhysicsKind.Classic,
            LoadSettings = false,
            Prefs = prefs =>
            {
                options.Prefs?.Invoke(prefs);
                SaveKeys.SkillRange.SetInt(prefs, h.Skills[0]);
                SaveKeys.SkillSpeed.SetInt(prefs, h.Skills[1]);
                SaveKeys.SkillTime.SetInt(prefs, h.Skills[2]);
                if (h.Names.Length > 0) SaveKeys.Nick.SetString(prefs, h.Names[0]);
                SaveKeys.Bots.SetInt(prefs, h.Bots);
                // A watched match shows no first-match hints.
                SaveKeys.TeachMatches.SetInt(prefs, FirstMatchCoach.TeachingMatches);
            },
        });
        var replay = new MatchReplay(recording);
        world.Set(replay);
        world.Scenes.LoadNow(GameScenes.Match);
        WearRecordedSkins(world, h);
        return (world, replay);
    }

    /// <summary>
    /// The city a recording's match was generated on (a random city), when this game's builder and themes can make it
    /// again; a changed theme file still makes a city of another fingerprint, which the refusal catches.
    /// </summary>
    private static GeneratedCity? GeneratedOf(RecordingHeader h) =>
        h.CityGenerator == CityGenerator.Version && h.CityTheme.Length > 0 && CityThemes.IsKnown(h.CityTheme) ? new GeneratedCity(h.CityTheme, h.CitySeed) : null;

    /// <summary>
    /// The map to play a recording on: the one asked for, or when none is, whichever shipped city it was recorded on (a
    /// match on a city chosen in the main menu); downtown when none matches.
    /// </summary>
    private static string? CityOf(MatchRecording recording, string? cityPath)
    {
        if (cityPath != null) return cityPath;
        foreach (var theme in CityThemes.Names)
        {
            string? path = CityChoice.PathOf(theme);
            if (recording.Header.CityHash == PlayedCity.HashOf(CityCache.Get(path))) return path;
        }
        return null;
    }

    /// <summary>The shop's saved choices made to say the recorded skins, before the match dresses its holes.</summary>
    private static void WearRecordedSkins(World world, RecordingHeader h)
    {
        var shop = world.FindObjectOfType<ISkinChoice>();
        string type = shop?.SkinTypeName(h.Type == 1 ? 1 : 0) ?? "";
        if (h.Skins.Length > 0 && h.Skins[0].Length > 0) world.Prefs.SetString(SaveKeys.CurrentSkin.Name + type, h.Skins[0]);
        if (h.Skins.Length > 1 && h.Skins[1].Length > 0)
        {
            world.Prefs.SetString(SaveKeys.Player2Skin.Name + type, h.Skins[1]);
            SaveKeys.Skin.SetInt(world.Prefs, type + h.Skins[1], 1);
        }
    }
}
