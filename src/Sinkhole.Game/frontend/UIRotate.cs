using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Front;

public enum DirectionEnum
{
    left = 0,
    right = 1,
}

/// <summary>An endless turn about the element's vertical axis; it pauses while the element is hidden and goes on from there.</summary>
public class UIRotate : Component
{
    public DirectionEnum direction = DirectionEnum.left;
    public float time = 0.6f;
    private Tween? tween;

    protected override void OnStart()
    {
        float turn = direction == DirectionEnum.left ? 359.999f : -359.999f;
        if (time <= 0)
        {
            Log.Warn($"UIRotate on '{Node.Name}': a turn of {time} s does not spin; using 0.6 s.");
            time = 0.6f;
        }
        tween = Node.TweenLocalRotation(new Vector3(0, turn, 0), time)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental);
    }

    protected override void OnEnabled() => tween?.Play();
    protected override void OnDisabled() => tween?.Pause();
}
