using Sinkhole.Engine;

/// <summary>
/// An exit trigger in a hole's shaft. A unit touching it is held on <see cref="LayerOnExit"/>; a unit leaving it also
/// loses its claim by a hole. Kill triggers of other holes register their names here.
/// </summary>
public class HoleExit : Component
{
    public int LayerOnExit;
    public List<string> enterPlayerNameList = new();

    public override void OnTriggerStay(Collider other)
    {
        if (other.Node.Tag != "Unit") return;
        other.Node.Layer = LayerOnExit;
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (other.Node.Tag != "Unit") return;
        other.Node.Layer = LayerOnExit;
        var unit = other.Node.GetComponent<Unit>();
        if (unit != null) unit.eatHoleUniqID = -1;
    }
}
