using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>
/// The waiting panel between the skill panel and the match: it rolls in, fills its bar over a few seconds and then
/// hands over to the HUD, which sets the match up.
/// </summary>
public class WaitMenu : Component
{
    /// <summary>The current world's WaitMenu (the last one that registered itself there).</summary>
    public static WaitMenu? Instance { get => PerWorld.Get<WaitMenu>(); set => PerWorld.Set(value); }

    public Slider? slider;
    private float keepY;

    public const float RollTime = 0.4f;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        keepY = Node.LocalScale.Y;
        Node.KillTweens();
        Node.SetLocalScaleY(0f);
        Node.SetActive(false);
    }

    public void OpenMenu()
    {
        PanelMotion.RollIn(Node, keepY, RollTime);

        if (slider != null)
        {
            var s = slider;
            World.Tweens.KillAll(s);
            s.Value = 0f;

            float duration, delay;
            if (Platform.Platform == RuntimePlatform.Editor)
            {
                // Development runs skip the wait.
                duration = 0.05f;
                delay = 0f;
            }
            else
            {
                duration = Platform.Range(2.5f, 5f);
                delay = Platform.Range(0.5f, 1.2f);
            }
            World.Tweens.To(s, () => s.Value, v => s.Value = v, 1f, duration).SetDelay(delay).OnComplete(Filled);
        }
        else
        {
            Log.Warn("WaitMenu has no progress bar; going straight on to the match.");
            Schedule(0f, Filled, "filled");
        }

        Node.SetActive(true);
    }

    private void Filled()
    {
        if (GameMenu.Instance != null) GameMenu.Instance.OpenMenu(0.4f);
        else Log.Warn("WaitMenu filled but there is no match HUD to open.");
        CloseMenu();
    }

    public void CloseMenu() => PanelMotion.RollOut(Node, keepY, RollTime, () => Node.SetActive(false));

    public void OpenMenu(float waitTime) => ScheduleCall(nameof(OpenMenu), waitTime);
    public void CloseMenu(float waitTime) => ScheduleCall(nameof(CloseMenu), waitTime);
}
