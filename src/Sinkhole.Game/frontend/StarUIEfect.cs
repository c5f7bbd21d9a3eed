using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Front;

/// <summary>A one-shot punch of the element's scale, played by controls of the scene.</summary>
public class StarUIEfect : Component
{
    /// <summary>The current world's StarUIEfect (the last one that registered itself there).</summary>
    public static StarUIEfect? Instance { get => PerWorld.Get<StarUIEfect>(); set => PerWorld.Set(value); }

    protected override void OnStart() => Instance = this;

    public void starAnim()
    {
        Node.PunchScale(new Vector3(0.07f, 0.07f, 0.07f), 0.55f, 10, 1f);
    }
}
