using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// A hole's kill trigger. It carries its hole's name, and while its hole is alive it writes that name into the lists of
/// the exit triggers it overlaps (and takes it out again when it leaves them).
/// </summary>
public class HolePlayerDead : Component
{
    public Hole? hole;

    protected override void OnStart()
    {
        hole = Node.GetComponentInParent<Hole>();
        if (hole == null) { Log.Warn($"Kill trigger '{Node.Name}' has no hole above it."); return; }
        Node.Name = hole.Node.Name;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (hole == null || hole.isDead || other.Node.Name != "exit") return;
        var exit = other.Node.GetComponent<HoleExit>();
        if (exit == null || exit.enterPlayerNameList.Contains(Node.Name)) return;
        exit.enterPlayerNameList.Add(Node.Name);
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (hole == null || hole.isDead || other.Node.Name != "exit") return;
        other.Node.GetComponent<HoleExit>()?.enterPlayerNameList.Remove(Node.Name);
    }
}
