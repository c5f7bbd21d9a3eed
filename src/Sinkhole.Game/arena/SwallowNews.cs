namespace Sinkhole.Game.Arena;

/// <summary>One credit to a hole: a prop (or building) that dropped in, or a swallowed hole.</summary>
/// <param name="Hole">The hole credited.</param>
/// <param name="ScoreBefore">Its score just before the credit.</param>
/// <param name="Amount">The amount credited.</param>
/// <param name="Building">The prop was a building.</param>
/// <param name="Victim">The hole swallowed, when it was a hole.</param>
public readonly record struct Swallow(Hole Hole, float ScoreBefore, float Amount, bool Building, Hole? Victim);

/// <summary>Tells whoever listens (the match's feedback) about every credit, after the hole has taken it.</summary>
public static class SwallowNews
{
    public static event Action<Swallow>? Swallowed;

    public static void Report(in Swallow swallow) => Swallowed?.Invoke(swallow);
}
