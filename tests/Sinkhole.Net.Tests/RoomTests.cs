using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Net.Tests;

/// <summary>A room's match without a network: its people get holes of their own, bots fill the rest.</summary>
public class RoomTests
{
    private sealed class Outbox : IRoomOutbox
    {
        public int Reliable, Latest;
        void IRoomOutbox.Reliable(Seat seat, ReadOnlySpan<byte> data) => Reliable++;
        void IRoomOutbox.Latest(Seat seat, ReadOnlySpan<byte> data) => Latest++;
    }

    private static (Room Room, Outbox Out) Started(int people, string skin = "")
    {
        var outbox = new Outbox();
        var room = new Room("R", outbox, null) { Seed = 3, PeopleWanted = people };
        var tokens = new Random(1);
        var seats = Enumerable.Range(0, people).Select(i => room.Join("P" + i, skin, new object(), tokens)).ToList();
        foreach (var s in seats) room.Choose(s, new LobbyChoice(true, 0, skin));
        Assert.Equal(RoomPhase.Playing, room.Phase);
        for (int i = 0; i < 5 && room.Seats.Any(s => s.Hole == null); i++) room.StepOnce();
        return (room, outbox);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void Every_person_steers_a_hole_of_their_own_and_bots_fill_to_seven_or_eight(int people)
    {
        var (room, _) = Started(people);
        room.World!.MakeCurrent();
        var holes = Hole.InstanceArray;
        Assert.InRange(holes.Count, Math.Max(7, people), 8);
        var persons = holes.Where(h => h.isPlayer).ToList();
        Assert.Equal(people, persons.Count);
        Assert.All(persons, h => Assert.True(h.remote));
        Assert.All(persons, h => Assert.False(h.botHole!.Enabled));
        Assert.All(holes.Where(h => !h.isPlayer), h => Assert.True(h.botHole!.Enabled));
        // Seat k steers player k + 1's hole, named as the lobby named the person.
        for (int k = 0; k < people; k++)
        {
            Assert.Equal(k + 1, room.Seats[k].Hole!.player);
            Assert.Equal("P" + k, room.Seats[k].Hole!.nickText!.Value);
        }
        // Nobody's bought skills: every person's hole starts as wide as a fresh player's.
        Assert.Single(persons.Select(h => h.Width).Distinct());
    }

    [Fact]
    public void Each_person_hears_the_lobby_the_start_and_a_snapshot_every_third_step()
    {
        var (room, outbox) = Started(2);
        int before = outbox.Latest;
        for (int i = 0; i < 30; i++) room.StepOnce();
        Assert.Equal(2 * 10, outbox.Latest - before);
        Assert.True(outbox.Reliable >= 2 * 3);
    }

    [Fact]
    public void The_persons_skin_from_the_lobby_is_the_one_worn()
    {
        var (room, _) = Started(2);
        room.World!.MakeCurrent();
        var hole = room.Seats[0].Hole!;
        string second = hole.HoleSkinParent!.GetChild(1).Name;
        var (other, _) = Started(2, second);
        other.World!.MakeCurrent();
        var worn = other.Seats[0].Hole!.HoleSkinParent!.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Equal([second], worn);
    }
}
