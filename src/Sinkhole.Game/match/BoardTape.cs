using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Match;

/// <summary>
/// The finished board's "Watch" and "Keep" beside "Play again": watch the match just played, or keep its recording
/// for good (the shelf otherwise lets it go after twenty more). Shown only where the world keeps recordings, once the
/// match is over, and never while a recording is being watched.
/// </summary>
public class BoardTape : Component
{
    public Node? watchButton;
    public Node? keepButton;
    public Text? keepCaption;

    private string? _shownFor;

    protected override void OnUpdate()
    {
        var shelf = World.Find<RecordingShelf>();
        bool show = shelf?.LastPath != null && GameMenu.Instance is { isGameDone: true } && World.Find<MatchReplay>() == null;
        if (watchButton != null && watchButton.ActiveSelf != show) watchButton.SetActive(show);
        if (keepButton != null && keepButton.ActiveSelf != show) keepButton.SetActive(show);
        if (!show || shelf == null) return;
        if (_shownFor != shelf.LastPath)
        {
            _shownFor = shelf.LastPath;
            bool kept = shelf.IsKept(shelf.LastPath);
            if (keepCaption != null) LocalText.Attach(keepCaption, kept ? TextId.ReplayKept : TextId.ReplayKeep);
            if (keepButton?.GetComponent<Button>() is { } b) b.Interactable = !kept;
        }
    }

    /// <summary>"Watch": the host opens the last match's recording.</summary>
    public void Watch()
    {
        if (World.Find<RecordingShelf>() is { LastPath: { } path } shelf) { shelf.WatchAsked = path; shelf.AfterWatch = null; }
    }

    /// <summary>"Keep": the last match's recording moves to the kept ones.</summary>
    public void Keep()
    {
        if (World.Find<RecordingShelf>() is not { } shelf || shelf.KeepLast() == null) return;
        _shownFor = null; // the caption turns to "Kept"
    }
}
