using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// An exit trigger in a hole's shaft. A unit touching it is held on <see cref="LayerOnExit"/>; a unit leaving it also
/// loses its claim by a hole, unless it is on its way down another hole's shaft: holes that overlap carry each other's
/// falling props through their exits, and a prop that has dropped into one hole is not lost to the other. Kill triggers
/// of other holes register their names here.
/// </summary>
public class HoleExit : Component
{
    public int LayerOnExit;
    public List<string> enterPlayerNameList = new();

    private Hole? _hole;
    private bool _holeLooked;

    public override void OnTriggerStay(Collider other)
    {
        if (other.Node.Tag != "Unit") return;
        other.Node.Layer = LayerOnExit;
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (other.Node.Tag != "Unit") return;
        other.Node.Layer = LayerOnExit;
        if (InAnotherShaft(other)) return;
        var unit = other.Node.GetComponent<Unit>();
        if (unit != null) unit.eatHoleUniqID = -1;
    }

    private bool InAnotherShaft(Collider other)
    {
        if (other.AttachedBody is not { IsFalling: true, Shaft: { } shaft }) return false;
        if (!_holeLooked) { _hole = Node.GetComponentInParent<Hole>(); _holeLooked = true; }
        return shaft.Node.GetComponentInParent<Hole>() != _hole;
    }
}
