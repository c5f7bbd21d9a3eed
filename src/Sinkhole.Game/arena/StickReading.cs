using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>What a player's hole reads from its stick in a step: how far it is pushed (0–1) and its direction angle in
/// degrees (0 when it is let go).</summary>
public readonly record struct StickReading(float Deflection, float Angle)
{
    /// <summary>The stick as it stands now (nothing when there is no stick).</summary>
    public static StickReading Of(VirtualJoystick? stick) =>
        stick == null ? default : new StickReading(stick.Deflection, stick.DirectionAngle);
}

/// <summary>
/// Decides what a player's hole reads instead of (or on top of) the stick on screen: a recording played back, a player
/// on another machine, or a recorder that passes the live stick through and keeps it. One per world, set with
/// <c>world.Set&lt;IStickSource&gt;(…)</c>; without one the hole reads its stick.
/// </summary>
public interface IStickSource
{
    /// <summary>The reading the player's hole steers by in this step; <paramref name="live"/> is the stick on screen.</summary>
    StickReading Read(int player, StickReading live);
}
