using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Front;

/// <summary>
/// The game scene's top-level controller: makes every panel exist (so each runs its own first-frame set-up, which hides it
/// again) and answers the back key by state. Open dialogs and advertisement cards take the back key before this
/// controller sees it (<see cref="UiInput.HandleBack"/>), so the table below only applies with nothing open.
/// </summary>
public class TopMenu : Component
{
    /// <summary>Seconds in which a second back key on the main menu quits.</summary>
    public const float QuitConfirmTime = 2f;
    /// <summary>The note after a first back key on the main menu, in the language shown.</summary>
    public static string QuitHintText => Texts.Get(TextId.QuitHint);

    /// <summary>The current world's TopMenu (the last one that registered itself there).</summary>
    public static TopMenu? Instance { get => PerWorld.Get<TopMenu>(); set => PerWorld.Set(value); }
    public Node[] menuObjectArr = Array.Empty<Node>();
    /// <summary>The "press again to quit" note shown on the main menu after the first back key.</summary>
    public Node? quitHint;

    private double _quitUntil = double.NegativeInfinity;

    /// <summary>True while a second back key would quit.</summary>
    public bool QuitArmed => Time.RealTime <= _quitUntil;

    protected override void OnCreated()
    {
        Instance = this;
        foreach (var n in menuObjectArr) n?.SetActive(true);
        quitHint?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // The note goes with its time, or as soon as the player does something else (a dialog opens, the menu closes).
        if (_quitUntil > double.NegativeInfinity && (!QuitArmed || World.Ui.Dialogs.Top != null || !IsActive(MainMenu.Instance)))
            Disarm();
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
        // On the main menu: a first press asks for a second one, which leaves the game.
        if (IsActive(MainMenu.Instance))
        {
            if (QuitArmed)
            {
                Log.Info("Back key pressed twice on the main menu: quitting.");
                Platform.Quit();
                return;
            }
            _quitUntil = Time.RealTime + QuitConfirmTime;
            quitHint?.SetActive(true);
        }
    }

    private void Disarm()
    {
        _quitUntil = double.NegativeInfinity;
        quitHint?.SetActive(false);
    }

    /// <summary>The panel object's own active flag (still set while it plays its closing tween).</summary>
    private static bool IsActive(Component? panel) => panel != null && !panel.IsDestroyed && panel.Node.ActiveSelf;
}
