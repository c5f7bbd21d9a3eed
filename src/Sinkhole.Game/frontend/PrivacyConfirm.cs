using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Front;

/// <summary>
/// The privacy gate of the start scene: the game goes on only after consent, which is asked until it is given once; the
/// health tips are then shown for three seconds before the next scene.
/// </summary>
public class PrivacyConfirm : Component
{
    public Node? HealthTipsPanel;
    /// <summary>"Agree": selected from the start, so a keyboard or gamepad player gets past the gate with Enter or A.</summary>
    public Button? YesButton;
    private float timer;
    private bool agree;

    public const float TipsSeconds = 3f;

    protected override void OnStart()
    {
        HealthTipsPanel?.SetActive(false);
        timer = 0f;
        agree = false;
        if (SaveKeys.AgreePrivacy.GetInt(Prefs) == 1) OnYesBtnClick();
        else if (YesButton != null) World.Ui.Focus(YesButton);
    }

    public void OnYesBtnClick()
    {
        SaveKeys.AgreePrivacy.SetInt(Prefs, 1);
        agree = true;
        HealthTipsPanel?.SetActive(true);
    }

    /// <summary>Refusing changes nothing: the gate stays and waits for consent.</summary>
    public void OnNoBtnClick()
    {
    }

    protected override void OnUpdate()
    {
        if (!agree) return;
        if (timer > TipsSeconds && !World.Scenes.Load(1))
        {
            // Nothing to hand over to: stay on the tips rather than asking again every frame.
            agree = false;
            return;
        }
        timer += Time.DeltaTime;
    }
}
