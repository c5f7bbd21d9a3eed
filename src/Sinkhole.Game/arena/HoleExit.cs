using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// An exit trigger in a hole's shaft. A unit touching it is held on <see cref="LayerOnExit"/>; a unit leaving it also
/// loses its claim by a hole, unless it still touches another exit of this hole (the shaft carries a prop tipping in
/// from the rim inward, out of a wall exit while the middle one still holds it) or is on its way down another hole's
/// shaft: holes that overlap carry each other's falling props through their exits, and a prop that has dropped into one
/// hole is not lost to the other. Kill triggers of other holes register their names here.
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
        if (InAnotherShaft(other) || InAnotherOwnExit(other)) return;
        var unit = other.Node.GetComponent<Unit>();
        if (unit != null) unit.eatHoleUniqID = -1;
    }

    private Hole? OwnHole()
    {
        if (!_holeLooked) { _hole = Node.GetComponentInParent<Hole>(); _holeLooked = true; }
        return _hole;
    }

    private bool InAnotherShaft(Collider other)
    {
        if (other.AttachedBody is not { IsFalling: true, Shaft: { } shaft }) return false;
        return shaft.Node.GetComponentInParent<Hole>() != OwnHole();
    }

    /// <summary>The unit touches another of this hole's exits as of this step (contacts are settled before they are told).</summary>
    private bool InAnotherOwnExit(Collider other)
    {
        if (OwnHole() is not { holeExitArray: { } exits } || World.Physics is not { } physics) return false;
        foreach (var exit in exits)
        {
            if (exit == this || exit.IsDestroyed || exit.Node.GetComponent<Collider>() is not { } trigger) continue;
            var contacts = physics.ContactsOf(trigger);
            for (int i = 0; i < contacts.Count; i++)
                if (contacts[i] == other) return true;
        }
        return false;
    }
}
