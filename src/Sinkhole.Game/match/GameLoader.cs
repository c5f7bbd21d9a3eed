using System.Collections;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>The loading screen: brings the game scene up in the background and shows how far it got.</summary>
public class GameLoader : Component
{
    public Slider? slider;

    public const string NextScene = "game";

    protected override void OnCreated() => StartRoutine(LoadScene(NextScene));

    private IEnumerator LoadScene(string sceneName)
    {
        var load = World.Scenes.LoadInBackground(sceneName);
        // A scene that cannot be loaded leaves the loading screen up with its bar where it was.
        if (load == null) yield break;
        while (true)
        {
            if (load.IsDone) yield break;
            if (slider != null) slider.Value = load.Progress;
            yield return null;
        }
    }
}
