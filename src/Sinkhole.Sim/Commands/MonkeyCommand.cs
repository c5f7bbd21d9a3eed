/*
 * Offers the random-input run of the game on the command line. Create declares two options and an
 * action; nothing runs until the parsed command is invoked. The action passes both values to
 * Monkey.Run, prints what Record makes of the result and turns the result's Clean into the exit
 * code. Record only reshapes a finished result, so the printed names can change without touching
 * the run.
 */
using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>monkey</c>: the game from its start scene under random input, with a gold ledger.</summary>
internal static class MonkeyCommand
{
    /// <summary>
    /// Each option appears twice: in the command's initializer, so the parser recognises it, and in
    /// the action, which reads its value. A new option needs both places.
    /// </summary>
    public static Command Create()
    {
        var inputs = Cli.Int("--inputs", "number of random inputs", min: 1, fallback: 20000);
        var seed = Cli.Int("--seed", "seed of the inputs", fallback: 1, helpName: "S");

        var command = new Command("monkey", "The real game scenes from the start scene, fed random pointer presses, drags and "
            + "releases, keys (Escape, Enter, Space, arrows, WASD, the desktop's F11 and M), gamepad sticks and buttons across "
            + "every screen, through matches, replays, relaunches and hard kills, with days passing on its own clock, "
            + "interstitial cards in part of the launches and the window resized mid-run; counts exceptions, error lines, "
            + "screens and the longest stay on one, and checks every change of gold and that each purchase delivered its "
            + "item. Exit 1 unless clean.") { inputs, seed };
        command.SetAction(r =>
        {
            // The whole run happens in this call, and its result is the only source for both the
            // record and the exit code.
            var m = Monkey.Run(r.GetValue(inputs), r.GetValue(seed));
            // Printed before the verdict, so a run that fails still leaves its full record,
            // including its seed and input count for repeating it.
            r.Emit(Record(m));
            // The exit code follows the Clean of the whole result, which the record does not
            // print; the clean inside goldLedger is the ledger's own.
            return m.Clean ? Cli.Ok : Cli.Failed;
        });
        return command;
    }

    /// <summary>The line printed for a monkey run.</summary>
    internal static object Record(Monkey.Result r) => new
    {
        command = "monkey", seed = r.Seed, inputs = r.Inputs, frames = r.Frames, gameSeconds = r.GameSeconds,
        launches = r.Launches, matchesStarted = r.MatchesStarted, matchesFinished = r.MatchesFinished,
        exceptions = r.Exceptions, errors = r.Errors,
        covered = new
        {
            daysPassed = r.Covered.DaysPassed, daysMissed = r.Covered.DaysMissed, cardLaunches = r.Covered.CardLaunches,
            cardsShown = r.Covered.CardsShown, hardKills = r.Covered.HardKills, resizes = r.Covered.Resizes,
            fullscreenToggles = r.Covered.FullscreenToggles, musicToggles = r.Covered.MusicToggles, padButtons = r.Covered.PadButtons,
        },
        screensVisited = r.Screens.Count, screens = r.Screens,
        longestStay = new { screen = r.LongestStayScreen, seconds = r.LongestStaySeconds },
        goldLedger = new
        {
            clean = r.Ledger.Clean, changes = r.Ledger.Changes, unexplained = r.Ledger.Unexplained,
            mismatches = r.Ledger.Mismatches, delivered = r.Ledger.Delivered, undelivered = r.Ledger.Undelivered,
            lostAfterKill = r.Ledger.LostAfterKill, signInDays = r.Ledger.SignInDays,
            byReason = r.Ledger.ByReason.OrderBy(p => p.Key).ToDictionary(p => p.Key.ToString().ToLowerInvariant(), p => p.Value),
            problems = r.Ledger.Problems,
        },
        problems = r.FirstProblems, wallMs = Math.Round(r.WallMs, 1),
    };
}
