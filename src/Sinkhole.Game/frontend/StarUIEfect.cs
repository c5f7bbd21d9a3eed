using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Front;

/// <summary>A one-shot punch of the element's scale, played by controls of the scene.</summary>
public class StarUIEfect : Component
{
    public static StarUIEfect? Instance;

    protected override void OnStart() => Instance = this;

    public void starAnim()
    {
        Node.PunchScale(new Vector3(0.07f, 0.07f, 0.07f), 0.55f, 10, 1f);
    }
}
