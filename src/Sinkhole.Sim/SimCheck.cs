namespace Sinkhole.Sim;

/// <summary>The <c>--check</c> verdict shared by the commands that count invariants.</summary>
internal static class SimCheck
{
    /// <summary>
    /// When checking: 1 and one line naming every count that is not 0 on <paramref name="stderr"/>; otherwise 0 (also when
    /// not checking, whatever the counts).
    /// </summary>
    public static int Verdict(bool check, TextWriter stderr, string command, params (string Name, int Count)[] counts)
    {
        if (!check) return 0;
        var bad = counts.Where(c => c.Count != 0).ToArray();
        if (bad.Length == 0) return 0;
        stderr.WriteLine($"Sinkhole.Sim: {command} check failed: " + string.Join(", ", bad.Select(c => $"{c.Name} {c.Count}")));
        return 1;
    }

    /// <summary>The counts of a drive run that must be 0.</summary>
    public static (string, int)[] Counts(DriveResult r) =>
    [
        ("fitMissed", r.FitMissed), ("bigSwallowed", r.BigSwallowed), ("fellThroughGround", r.FellThroughGround),
        ("floatingOverOpening", r.FloatingOverOpening), ("wrongCredit", r.WrongCredit), ("uncredited", r.Uncredited),
        ("deadHoleDrops", r.DeadHoleDrops), ("errors", r.Errors), ("guarded", r.Guarded),
        ("escapedShaft", r.EscapedShaft), ("stuckOverOpening", r.StuckOverOpening),
    ];

    /// <summary>The counts of some matches that must be 0.</summary>
    public static (string, int)[] Counts(IReadOnlyCollection<MatchRun.Result> matches) =>
    [
        ("fellThroughGround", matches.Sum(m => m.FellThroughGround)),
        ("floatingOverOpening", matches.Sum(m => m.FloatingOverOpening)),
        ("uncredited", matches.Sum(m => m.Drops.Uncredited)), ("deadHoleDrops", matches.Sum(m => m.Drops.DeadHoleDrops)),
        ("errors", matches.Sum(m => m.Errors.Count)), ("guarded", matches.Count(m => m.HitGuard)),
        ("scoreNotCredits", matches.Sum(m => m.Credit.ScoreNotCredits)), ("lateRespawns", matches.Sum(m => m.Credit.LateRespawns)),
        ("scorelessWithDrops", matches.Sum(m => m.Credit.ScorelessWithDrops)),
        ("escapedShaft", matches.Sum(m => m.EscapedShaft)), ("stuckOverOpening", matches.Sum(m => m.StuckOverOpening)),
    ];

    /// <summary>The counts of a bench run with the bots that must be 0.</summary>
    public static (string, int)[] Counts(BotsBenchResult r) =>
    [
        ("fellThroughGround", r.FellThroughGround), ("floatingOverOpening", r.FloatingOverOpening), ("errors", r.Errors),
        ("guarded", r.Guarded),
    ];

    // The ways `match --break` spoils the arena, by the name the command line takes; "none" first.
    private static readonly (string Name, MatchBreak Kind)[] _matchBreaks =
    [
        ("none", MatchBreak.None), ("ground-strip", MatchBreak.GroundStrip), ("credit-to-first", MatchBreak.CreditToFirst),
        ("eat-adds-nothing", MatchBreak.EatAddsNothing), ("no-respawn", MatchBreak.NoRespawn),
    ];

    /// <summary>The way <c>match --break</c> spoils the arena for a name (the command line accepts only these).</summary>
    public static MatchBreak MatchBreakKind(string s) => Array.Find(_matchBreaks, b => b.Name == s).Kind;

    /// <summary>The names <c>match --break</c> takes, "none" first.</summary>
    public static readonly string[] MatchBreakNames = _matchBreaks.Select(b => b.Name).ToArray();
}
