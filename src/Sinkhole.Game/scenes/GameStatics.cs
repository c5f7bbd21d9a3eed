using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Front;
using UniversalComponents;

namespace Sinkhole.Game.Scenes;

/// <summary>The game's static registries and singletons, shared by everything in one process.</summary>
public static class GameStatics
{
    /// <summary>
    /// Forgets every registry and singleton, as a fresh launch starts: for headless runs that build several worlds in one
    /// process (the simulator's commands, tests).
    /// </summary>
    public static void Reset()
    {
        Hole.MainReset();
        Unit.MainReset();
        UniversalComponentsController.ResetStatics();
        SkinManager.ResetStatics();
        GoldManager.instance = null;
        GachaManager.instance = null;
        GameMenu.Instance = null;
        BoardMenu.Instance = null;
        MainMenu.Instance = null;
        WaitMenu.Instance = null;
        PopupMenu.Instance = null;
        RateMenu.Instance = null;
        TopMenu.Instance = null;
        SettingsMenu.Instance = null;
        StarUIEfect.Instance = null;
        ShowAdByTime.ResetStatics();
    }
}
