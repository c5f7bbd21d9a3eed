using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>One credit to a hole: a prop (or building) that dropped in, or a swallowed hole.</summary>
/// <param name="Hole">The hole credited.</param>
/// <param name="ScoreBefore">Its score just before the credit.</param>
/// <param name="Amount">The amount credited.</param>
/// <param name="Building">The prop was a building.</param>
/// <param name="Victim">The hole swallowed, when it was a hole.</param>
/// <param name="Kind">The prop's kind ("" for a hole).</param>
public readonly record struct Swallow(Hole Hole, float ScoreBefore, float Amount, bool Building, Hole? Victim, string Kind = "");

/// <summary>
/// Tells whoever listens in one world (the match's feedback) about every credit there, after the hole has taken it. Each
/// world has its own, so listeners left behind in a dropped world are never called by the next one's swallows.
/// </summary>
public sealed class SwallowNews
{
    public event Action<Swallow>? Swallowed;

    /// <summary>The news of <paramref name="world"/>.</summary>
    public static SwallowNews Of(World world) => world.Get<SwallowNews>();

    /// <summary>Reports a credit to the listeners of the credited hole's world.</summary>
    public static void Report(in Swallow swallow) => Of(swallow.Hole.World).Swallowed?.Invoke(swallow);
}
