using Sinkhole.Engine;

/// <summary>
/// The game scene's top-level controller: makes every panel exist (so each runs its own first-frame set-up, which hides it
/// again) and answers the back key by state.
/// </summary>
public class TopMenu : Component
{
    public static TopMenu? Instance;
    public Node[] menuObjectArr = Array.Empty<Node>();

    protected override void OnCreated()
    {
        Instance = this;
        foreach (var n in menuObjectArr) n?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (!Input.BackPressed) return;
        var menu = GameMenu.Instance;

        // The finished results board: back means replay.
        if (IsActive(BoardMenu.Instance) && menu != null && menu.isGameDone) { menu.OnClick(); return; }
        // The waiting panel ignores the key: the match is about to start.
        if (IsActive(WaitMenu.Instance)) return;
        // During the countdown and the match: the popup (the match goes on behind it).
        if (IsActive(menu))
        {
            if (PopupMenu.Instance != null && !PopupMenu.Instance.IsDestroyed) PopupMenu.Instance.OpenMenu();
            return;
        }
        // On the main menu: leave the game.
        if (IsActive(MainMenu.Instance)) Platform.Quit();
    }

    /// <summary>The panel object's own active flag (still set while it plays its closing tween).</summary>
    private static bool IsActive(Component? panel) => panel != null && !panel.IsDestroyed && panel.Node.ActiveSelf;
}
