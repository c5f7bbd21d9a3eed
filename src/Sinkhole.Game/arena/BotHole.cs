using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>The brain of a bot hole: hunts the nearest unit that fits its opening, or roams the arena.</summary>
public partial class BotHole : Component
{
    public Hole? hole;
    public List<int> keepuniqID = new();
    public Node? target;
    public float keepTime;
    public int targetIndex = -1;
    public float keepUniqIDClearTime;
    public bool isFind;
    public bool isRandomMove;
    public bool isRandomPoint;
    public Vector3 targetPosition = Vector3.Zero;

    protected override void OnStart()
    {
        hole ??= Node.GetComponent<Hole>();
    }

    /// <summary>Forgets the chosen units and the current target; the roaming mode stays as it is.</summary>
    public void reStart()
    {
        keepuniqID.Clear();
        target = null;
        keepTime = 0;
        targetIndex = -1;
    }
}
