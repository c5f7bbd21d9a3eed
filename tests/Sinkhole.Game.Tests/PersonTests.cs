using System.Numerics;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

/// <summary>The stand-in for a person: it goes only for what the screen shows, acts late, and plays the same for a seed.</summary>
[Collection("game")]
public class PersonTests
{
    /// <summary>A hole at the origin with the camera where the hole's follow keeps it (as far along x as up).</summary>
    /// <param name="still">The hole does not move (its speed is 0), so the view stays as it is.</param>
    private static (Arena a, Hole hole) Scene(bool still = false)
    {
        var a = Arena.Create(running: true);
        var hole = a.AddHole(Vector3.Zero, 1);
        hole.isPlayer = true;
        hole.speedSkillFactor = still ? 0 : 1;
        a.Camera.Node.Position = new Vector3(hole.cameraY, hole.cameraY, 0);
        return (a, hole);
    }

    private static PlayerPerson AddPerson(Arena a, PersonSkill skill = PersonSkill.Mid, int seed = 1) =>
        a.World.Scenes.Active.Create("person").AddComponent(new PlayerPerson { joystick = a.Stick, skill = skill, seed = seed,
            hole = Hole.PlayerHole(1) });

    [Fact]
    public void The_person_passes_over_a_nearer_prop_hidden_behind_a_building_for_one_in_sight()
    {
        var (a, hole) = Scene(still: true);
        var hidden = a.AddUnit(new Vector3(-6, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var building = a.AddUnit(new Vector3(-3, 0, 0), new Vector3(2, 4, 2));
        building.isBuilding = true;
        var inSight = a.AddUnit(new Vector3(-2, 0, 6.2f), new Vector3(0.4f, 0.4f, 0.4f));
        var person = AddPerson(a);
        a.Run(0.6f);
        Assert.Same(inSight, person.CurrentTarget);
        // The newcomer, who sees the whole city, takes the hidden one.
        Assert.Same(hidden, PlayerNewcomer.Nearest(hole));
    }

    [Fact]
    public void The_person_leaves_a_prop_outside_the_view_alone()
    {
        var (a, hole) = Scene(still: true);
        a.AddUnit(new Vector3(0, 0, -30), new Vector3(0.4f, 0.4f, 0.4f)); // off to the side of the screen
        var person = AddPerson(a);
        a.Run(1f);
        Assert.Null(person.CurrentTarget);
        Assert.NotNull(PlayerNewcomer.Nearest(hole));
    }

    [Theory]
    [InlineData(PersonSkill.Low)]
    [InlineData(PersonSkill.Mid)]
    [InlineData(PersonSkill.High)]
    public void The_person_acts_a_reaction_time_late_and_holds_the_stick_within_its_band(PersonSkill skill)
    {
        var (a, _) = Scene();
        a.AddUnit(new Vector3(-8, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        AddPerson(a, skill);
        var t = PlayerPerson.TraitsOf(skill);
        a.Run(t.Reaction - 0.05f);
        Assert.Equal(0f, a.Stick.Deflection);
        a.Run(0.3f);
        Assert.InRange(a.Stick.Deflection, 0.05f, 1f);
        a.Run(0.4f);
        Assert.InRange(a.Stick.Deflection, t.StickMin - 0.02f, t.StickMax + 0.02f);
    }

    [Fact]
    public void The_same_seed_plays_the_same_and_another_seed_differently()
    {
        Vector3 Drive(int seed)
        {
            var (a, hole) = Scene();
            for (int i = 0; i < 12; i++) a.AddUnit(new Vector3(-3 - i, 0, (i % 3 - 1) * 2.5f), new Vector3(0.4f, 0.4f, 0.4f));
            AddPerson(a, PersonSkill.Low, seed);
            a.Run(2.5f);
            return hole.Node.Position;
        }
        Assert.Equal(Drive(5), Drive(5));
        Assert.NotEqual(Drive(5), Drive(6));
    }

    [Fact]
    public void A_mid_person_moves_away_from_a_clearly_wider_hole_in_view_once_it_has_noticed_it()
    {
        // The same person (same seed, same wandering, which heads past the other hole) beside a hole as wide as its own
        // and beside a clearly wider one: how close it comes, before and after the moment it can have noticed.
        (float Before, float After) Closest(float otherWidth)
        {
            var (a, hole) = Scene();
            var other = a.AddHole(new Vector3(-10, 0, 2.5f), otherWidth);
            // It may not swallow the person here: a swallowed hole sits still, which would say nothing of fleeing.
            other.Node.GetComponentInChildren<HolePlayerDead>()!.Enabled = false;
            AddPerson(a);
            var t = PlayerPerson.TraitsOf(PersonSkill.Mid);
            float before = float.MaxValue, after = float.MaxValue;
            for (float s = 0; s < 3f; s += Arena.Frame)
            {
                a.Frames(1);
                float d = Vector3.Distance(hole.Node.Position, other.Node.Position);
                if (s < t.NoticeDelay) before = MathF.Min(before, d);
                else after = MathF.Min(after, d);
            }
            return (before, after);
        }
        var equal = Closest(1);
        var wide = Closest(3);
        Assert.Equal(equal.Before, wide.Before, 3);
        Assert.True(equal.After < 3f, $"the wandering passes the other hole: {equal}");
        Assert.True(wide.After > equal.After + 2f, $"{wide} against {equal}");
    }
}
