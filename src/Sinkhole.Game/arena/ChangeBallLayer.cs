using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>A layer-switch trigger for colliders tagged "Player": one layer while inside, another once they leave.</summary>
public class ChangeBallLayer : Component
{
    public int LayerOnEnter;
    public int LayerOnExit;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == "Player") other.Node.Layer = LayerOnEnter;
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (other.Node.Tag == "Player") other.Node.Layer = LayerOnExit;
    }
}
