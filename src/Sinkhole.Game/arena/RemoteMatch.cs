using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>One hole of a match played on a server, as this window sets it up: its name, colour id and skin.</summary>
public sealed record RemoteHole(int UniqID, string Name, int ColorIndex, string Skin, bool Person);

/// <summary>
/// A match that a server plays and this world only shows: the holes are the server's (set up from this list, in registry
/// order), and whoever drives the world from the network moves them, scores them, starts props down their shafts and ends
/// the match. While a world holds one, the holes here swallow nothing and take no credit on their own: every number comes
/// from the server, so the picture can never disagree with the board. Set before the match scene loads
/// (<c>world.Set(new RemoteMatch(...))</c>); a world without it plays the offline match as it always has.
/// </summary>
public sealed class RemoteMatch
{
    public RemoteMatch(int gameType, float gameTime, float cameraYaw, int ownHole, IReadOnlyList<RemoteHole> holes, string? cityPath)
    {
        if (holes.Count == 0) throw new ArgumentException("a match has at least one hole", nameof(holes));
        for (int i = 0; i < holes.Count; i++)
            if (holes[i].UniqID != i) throw new ArgumentException("holes come in registry order", nameof(holes));
        GameType = gameType;
        GameTime = gameTime;
        CameraYaw = cameraYaw;
        OwnHole = ownHole;
        Holes = holes;
        CityPath = cityPath;
    }

    /// <summary>0 hole battle, 1 character battle.</summary>
    public int GameType { get; }
    /// <summary>Seconds on the server's clock.</summary>
    public float GameTime { get; }
    /// <summary>The camera's yaw on the server: steering is relative to it, so the view here must stand the same way.</summary>
    public float CameraYaw { get; }
    /// <summary>The hole this window steers (its registry number), or −1 to watch.</summary>
    public int OwnHole { get; }
    public IReadOnlyList<RemoteHole> Holes { get; }
    /// <summary>The city the server plays (null: the shipped one).</summary>
    public string? CityPath { get; }

    /// <summary>
    /// Seconds until the server's clock starts, as well as this window can tell (null until it can): the countdown here
    /// counts to the server's start, however long the scene took to come up.
    /// </summary>
    public Func<float?>? SecondsToGo { get; set; }

    /// <summary>What leaving the finished match does (the window goes back to its menu); set by whoever drives the match.</summary>
    public Action? LeaveAsked { get; set; }

    /// <summary>The player leaves the results board: not a replay, which the server decides, but the way back.</summary>
    public void Leave() => LeaveAsked?.Invoke();

    /// <summary>The server's match in that world, or null when the world plays its own.</summary>
    public static RemoteMatch? Of(World? world) => world?.Find<RemoteMatch>();
}
