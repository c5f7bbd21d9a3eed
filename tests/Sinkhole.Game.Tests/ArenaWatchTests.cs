using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Sim;

namespace Sinkhole.Game.Tests;

/// <summary>The simulator's arena watch: a prop resting inside an opening that should take it counts, one on the rim does not.</summary>
[Collection("game")]
public class ArenaWatchTests
{
    // (where the prop stands from the hole's centre, whether the opening lets props through, whether the hole's node
    // stands a little wider at each look than the physics stepped it, floating props counted)
    [Theory]
    [InlineData(0.5f, false, false, 1)]   // inside an opening that holds it: the fault the count is for
    [InlineData(1.56f, true, true, 0)]    // on the rim, outside the opening the floor stepped, inside the eased width
    [InlineData(1.56f, false, false, 0)]  // beside the opening
    public void Floating_counts_props_resting_inside_the_opening_the_physics_stepped(float x, bool open, bool widerAtLooks,
        int floating)
    {
        var a = Arena.Create(running: false);
        var hole = a.AddHole(Vector3.Zero, 3); // opening radius 1.5
        hole.Node.GetComponentInChildren<PerforatedSurface>()!.Open = open;
        a.AddUnit(new Vector3(x, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        a.Frames(30);
        var watch = new MatchRun.ArenaWatch();
        for (int look = 0; look < 4; look++)
        {
            a.Frames(6);
            // A width eased between steps: the node stands wider when the look comes, back before the next step.
            if (widerAtLooks) hole.Node.LocalScale = new Vector3(3.2f, 1, 3.2f);
            watch.Look();
            hole.Node.LocalScale = new Vector3(3, 1, 3);
        }
        Assert.Equal(floating, watch.FloatingOverOpening);
    }

    // (which physics, where the prop's foot is from the hole's centre, props counted as fallen through the ground)
    [Theory]
    [InlineData(PhysicsKind.Rigid, 0.5f, 0)]    // a rigid prop dipping its foot into an opening it leans over
    [InlineData(PhysicsKind.Rigid, 4f, 1)]      // below the ground away from any opening: the fault the count is for
    [InlineData(PhysicsKind.Classic, 0.5f, 1)]  // the arena's own props never dip: below the ground outside a shaft is a fault
    public void Fell_through_counts_props_below_the_ground_outside_a_shaft_but_not_a_rigid_one_dipping_into_an_opening(
        PhysicsKind physics, float x, int fell)
    {
        var a = Arena.Create(running: false, physics: physics);
        var hole = a.AddHole(Vector3.Zero, 3); // opening radius 1.5
        // Shut, so the prop stays out of the shaft: what the count judges is a prop below the ground that no shaft holds.
        hole.Node.GetComponentInChildren<PerforatedSurface>()!.Open = false;
        var unit = a.AddUnit(new Vector3(x, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        a.Frames(3);
        Assert.Equal(physics == PhysicsKind.Rigid, unit.Node.GetComponent<Body>()!.IsRigid);
        Assert.Null(unit.Node.GetComponent<Body>()!.Shaft);
        var watch = new MatchRun.ArenaWatch();
        unit.Node.Position = new Vector3(x, -0.8f, 0);
        watch.Look();
        Assert.Equal(fell, watch.FellThroughGround);
    }
}
