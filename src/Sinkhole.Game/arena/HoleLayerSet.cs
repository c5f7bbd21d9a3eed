using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// Part of the hole template, after <see cref="Hole"/>: once the hole knows its registry index, puts its surface, its
/// exit triggers and the layers they hand to props on the hole's own set of <see cref="Layers"/>.
/// </summary>
public class HoleLayerSet : Component
{
    // Said once per world.
    private sealed class SharedWarning { public bool Given; }

    protected override void OnCreated()
    {
        var hole = Node.GetComponent<Hole>();
        if (hole == null) { Log.Warn($"'{Node.Name}' has layer settings but no hole."); return; }
        if (hole.uniqID >= Layers.HoleSets && World.Get<SharedWarning>() is { Given: false } warning)
        {
            warning.Given = true;
            Log.Warn($"More than {Layers.HoleSets} holes: '{Node.Name}' shares its collision layers with an earlier hole.");
        }
        int set = Layers.SetOf(hole.uniqID);
        hole.LayerOnEnter = Layers.UnitOnEnter(set);
        foreach (var surface in Node.GetComponentsInChildren<PerforatedSurface>(true)) surface.Node.Layer = Layers.UnitOnEnter(set);
        foreach (var exit in Node.GetComponentsInChildren<HoleExit>(true))
        {
            exit.Node.Layer = Layers.HoleExit(set);
            exit.LayerOnExit = Layers.UnitOnExit(set);
        }
    }
}
