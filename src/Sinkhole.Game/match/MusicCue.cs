using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>Asks for the match music while a match is on (countdown to results), the menu music otherwise.</summary>
public class MusicCue : Component
{
    public const string Menu = "menu";
    public const string Match = "match";

    protected override void OnUpdate()
    {
        var menu = GameMenu.Instance;
        World.Sfx.Music = menu != null && menu.Node.ActiveInHierarchy && !menu.isGameDone ? Match : Menu;
    }

    protected override void OnDestroyed()
    {
        if (World != null) World.Sfx.Music = Menu;
    }
}
