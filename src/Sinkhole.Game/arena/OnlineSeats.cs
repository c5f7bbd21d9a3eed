using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>One person in an online room: the name over their hole and the skin they picked in the lobby.</summary>
public sealed record OnlineSeat(string Name, string Skin);

/// <summary>
/// The people of an online room, for the match a server plays: each steers one hole from another machine (their stick
/// comes through the world's <see cref="IStickSource"/>), bots fill the rest. Set on the server's world before the match
/// scene loads (<c>world.Set(new OnlineSeats(...))</c>); a world without it plays the offline match as it always has.
/// </summary>
public sealed class OnlineSeats
{
    /// <summary>At most this many people play one online match.</summary>
    public const int MaxPeople = 8;

    public OnlineSeats(IReadOnlyList<OnlineSeat> people)
    {
        if (people.Count is < 1 or > MaxPeople) throw new ArgumentOutOfRangeException(nameof(people), people.Count, "1 to 8 people");
        People = people;
    }

    /// <summary>The people in seat order: seat k steers player k + 1's hole.</summary>
    public IReadOnlyList<OnlineSeat> People { get; }

    /// <summary>The seats of the match in that world, or null offline.</summary>
    public static OnlineSeats? Of(World world) => world.Find<OnlineSeats>();
}
