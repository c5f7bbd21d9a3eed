using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Game.Front;

/// <summary>
/// The settings dialog, opened from the main menu's gear and from the in-match popup: three volumes, fullscreen, the
/// language, how the bots play and the outline of what fits, a page with the controls and a reset of progress behind a confirmation. Every change is saved at once
/// through <see cref="GameSettings"/>; the host applies volumes and fullscreen.
/// </summary>
public class SettingsMenu : Component
{
    /// <summary>The current world's SettingsMenu (the last one that registered itself there).</summary>
    public static SettingsMenu? Instance { get => PerWorld.Get<SettingsMenu>(); set => PerWorld.Set(value); }

    public Node? MainPage, ControlsPage, ResetPage;
    public Text? Title;
    /// <summary>Master, music, effects.</summary>
    public Text?[] VolumeTexts = new Text?[3];
    public Slider?[] VolumeBars = new Slider?[3];
    public Text? FullscreenText;
    public Text? LanguageText;
    public Text? BotsText, ShowFitsText;

    public enum Volume { Master, Music, Effects }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The running game's settings; a world without a host (tests, the simulator) gets its own, in the language shown.</summary>
    public GameSettings Settings => GameSettings.Current ??= GameSettings.Load(Prefs, Texts.Current);

    public bool IsOpen => Node.ActiveInHierarchy;

    public void Open()
    {
        Node.SetActive(true);
        ShowPage(MainPage);
        Refresh();
        World.Sfx.Play("click");
    }

    public void Close() => Node.SetActive(false);

    /// <summary>The back key and the pages' back buttons: a sub-page goes back to the settings, the settings close.</summary>
    public void Back()
    {
        if (ControlsPage is { ActiveSelf: true } || ResetPage is { ActiveSelf: true }) ShowPage(MainPage);
        else Close();
    }

    public void ChangeVolume(Volume which, int delta)
    {
        var s = Settings;
        switch (which)
        {
            case Volume.Master: s.MasterVolume += delta; break;
            case Volume.Music: s.MusicVolume += delta; break;
            default: s.EffectsVolume += delta; break;
        }
        Refresh();
        World.Sfx.Play("click");
    }

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Refresh();
    }

    /// <summary>Goes on to the next language; every label on screen follows in its next frame.</summary>
    public void NextLanguage()
    {
        var values = Enum.GetValues<Language>();
        var next = values[(Array.IndexOf(values, Texts.Current) + 1) % values.Length];
        Settings.SetLanguage(next);
        Refresh();
    }

    /// <summary>Classic bots or lively ones, from the next match on.</summary>
    public void ToggleBots()
    {
        Settings.LivelyBots = !Settings.LivelyBots;
        Refresh();
    }

    public void ToggleShowFits()
    {
        Settings.ShowFits = !Settings.ShowFits;
        Refresh();
    }

    public void ShowControls() => ShowPage(ControlsPage);

    public void AskReset() => ShowPage(ResetPage);

    /// <summary>
    /// Clears the progress, gives back the skins every player starts with and reloads the game scene, so the main menu
    /// starts over as on a first launch (with its starting gold).
    /// </summary>
    public void ConfirmReset()
    {
        // The purse empties through the wallet, so whatever follows the gold sees the change and its reason.
        var gold = UniversalComponentsController.Instance?.Gold;
        int had = SaveKeys.Gold.GetInt(Prefs);
        if (gold != null && had != 0) gold.ChangeGold(-had, GoldReason.Reset);
        GameSettings.ResetProgress(Prefs);
        var shop = UniversalComponentsController.Instance?.Skin;
        if (shop != null)
            foreach (var page in shop.SkinPageInfos)
                if (page.SkinItemName is { Length: > 0 }) shop.UnlockSkin(page.SkinTypeName, page.SkinItemName[0]);
        Close();
        Hole.MainReset();
        Unit.MainReset();
        World.Scenes.Load(GameMenu.SceneName);
    }

    private void ShowPage(Node? page)
    {
        foreach (var p in new[] { MainPage, ControlsPage, ResetPage }) p?.SetActive(p == page);
        if (Title != null)
            LocalText.Attach(Title, page == ControlsPage ? TextId.ControlsTitle : page == ResetPage ? TextId.ResetTitle : TextId.SettingsTitle);
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Shows the current values (F11 may switch fullscreen while the dialog is open).</summary>
    private void Refresh()
    {
        var s = Settings;
        int[] volumes = { s.MasterVolume, s.MusicVolume, s.EffectsVolume };
        for (int i = 0; i < volumes.Length; i++)
        {
            if (i < VolumeTexts.Length && VolumeTexts[i] is { } t) t.Value = Texts.Format(TextId.Percent, volumes[i]);
            if (i < VolumeBars.Length && VolumeBars[i] is { } b) b.Value = volumes[i] / 100f;
        }
        if (FullscreenText != null) FullscreenText.Value = Texts.Get(s.Fullscreen ? TextId.SettingsOn : TextId.SettingsOff);
        if (LanguageText != null) LanguageText.Value = Texts.Get(TextId.LanguageName);
        if (BotsText != null) BotsText.Value = Texts.Get(s.LivelyBots ? TextId.BotsLively : TextId.BotsClassic);
        if (ShowFitsText != null) ShowFitsText.Value = Texts.Get(s.ShowFits ? TextId.SettingsOn : TextId.SettingsOff);
    }
}
