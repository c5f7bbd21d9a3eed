using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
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
    public static string? Refusal(MatchRecording recording, string? cityPath, Lang.Language language = Lang.Language.English)
    {
        var h = recording.Header;
        bool zh = language == Lang.Language.Chinese;
        if (h.GameVersion != MatchRecording.GameVersion)
            return zh ? $"这段录像来自游戏的另一个版本（{h.GameVersion}，当前为 {MatchRecording.GameVersion}），无法播放。"
                : $"This recording was made by another version of the game ({h.GameVersion}; this is {MatchRecording.GameVersion}) and cannot be played.";
        string city = PlayedCity.HashOf(CityCache.Get(cityPath));
        if (h.CityHash != city)
            return zh ? "这段录像所用的城市不在这里，无法播放。"
                : "This recording was made on a city that is not here, so it cannot be played.";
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
        var world = GameBoot.CreateWorld(options with
        {
            World = options.World with { PrefsPath = null, PrefsReadOnly = false },
            Ads = false,
            GameType = h.Type,
            Players = h.Players,
            NamePlayer = false,
            Autopilot = false,
            Newcomer = false,
            CityPath = cityPath,
            LoadSettings = false,
            Prefs = prefs =>
            {
                options.Prefs?.Invoke(prefs);
                SaveKeys.SkillRange.SetInt(prefs, h.Skills[0]);
                SaveKeys.SkillSpeed.SetInt(prefs, h.Skills[1]);
                SaveKeys.SkillTime.SetInt(prefs, h.Skills[2]);
                if (h.Names.Length > 0) SaveKeys.Nick.SetString(prefs, h.Names[0]);
            },
        });
        var replay = new MatchReplay(recording);
        world.Set(replay);
        world.Scenes.LoadNow(GameScenes.Match);
        WearRecordedSkins(world, h);
        return (world, replay);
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
