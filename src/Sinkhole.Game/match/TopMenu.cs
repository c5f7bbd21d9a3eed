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
        var board = BoardMenu.Instance;
        if (board != null && board.Node.ActiveSelf && menu != null && menu.isGameDone) { menu.OnClick(); return; }
        // Other states (waiting, in-match, main menu) get their answers with their panels.
    }
}
