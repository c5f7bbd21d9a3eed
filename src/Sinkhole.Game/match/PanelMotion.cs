using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// The two ways a full-screen panel comes and goes. A roll panel unrolls by its node's vertical scale, a fade panel by
/// its group's alpha. Both are active before they show and inactive only once the closing tween has completed; every
/// open or close first stops the running tweens of what it animates, so an open cancels a pending close.
/// </summary>
public static class PanelMotion
{
    public const float FadeTime = 0.3f;

    /// <summary>Stops the node's tweens, collapses it and unrolls it to <paramref name="height"/> (out-quad). Does not activate it.</summary>
    public static void RollIn(Node node, float height, float duration)
    {
        node.KillTweens();
        node.SetLocalScaleY(0f);
        node.TweenScaleY(height, duration).SetEase(Ease.OutQuad);
    }

    /// <summary>Stops the node's tweens, sets it fully open and rolls it up (out-quad); <paramref name="done"/> runs at completion.</summary>
    public static void RollOut(Node node, float height, float duration, Action? done = null)
    {
        node.KillTweens();
        node.SetLocalScaleY(height);
        var t = node.TweenScaleY(0f, duration).SetEase(Ease.OutQuad);
        if (done != null) t.OnComplete(done);
    }

    /// <summary>Stops the group's tweens, clears it and fades it in.</summary>
    public static void FadeIn(PanelGroup group)
    {
        var tweens = Tweens(group);
        tweens.KillAll(group);
        group.Alpha = 0f;
        tweens.To(group, () => group.Alpha, a => group.Alpha = a, 1f, FadeTime);
    }

    /// <summary>Stops the group's tweens, makes it opaque and fades it out; <paramref name="done"/> runs at completion.</summary>
    public static void FadeOut(PanelGroup group, Action? done = null)
    {
        var tweens = Tweens(group);
        tweens.KillAll(group);
        group.Alpha = 1f;
        var t = tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0f, FadeTime);
        if (done != null) t.OnComplete(done);
    }

    /// <summary>The whole open of a plain fade panel: fade in, then make it active.</summary>
    public static void OpenFadePanel(Node panel, PanelGroup? group)
    {
        panel.GetComponent<UiDialog>()?.MarkOpen();
        if (group != null) FadeIn(group);
        panel.SetActive(true);
    }

    /// <summary>The whole close of a plain fade panel: fade out, then make it inactive.</summary>
    public static void CloseFadePanel(Node panel, PanelGroup? group)
    {
        if (panel.ActiveSelf) panel.GetComponent<UiDialog>()?.MarkClosing();
        if (group != null) FadeOut(group, () => panel.SetActive(false));
        else panel.SetActive(false);
    }

    /// <summary>Sets the group's alpha at once through a zero-length fade (stopping any running fade).</summary>
    public static void SetAlphaNow(PanelGroup group, float alpha)
    {
        var tweens = Tweens(group);
        tweens.KillAll(group);
        tweens.To(group, () => group.Alpha, a => group.Alpha = a, alpha, 0f);
    }

    private static TweenRunner Tweens(Component c) => c.World.Tweens;
}
