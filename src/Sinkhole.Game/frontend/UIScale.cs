using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Front;

/// <summary>An endless gentle pulse of the element's scale.</summary>
public class UIScale : Component
{
    protected override void OnStart()
    {
        Node.PunchScale(new Vector3(0.02f, 0.02f, 0.02f), 1.3f, 2, 1f).SetLoops(-1, LoopType.Restart);
    }
}
