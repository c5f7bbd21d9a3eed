/*
 * Tests that saved preferences survive a process killed in the middle of saving. Create makes the
 * command a person runs: it does the kill trials of a bare writer, then those of the game, and
 * prints both in one record. Writer and Game make the hidden commands that the trials start as
 * child processes. Their names come from constants in PrefsCrash, which ties the registered
 * commands to the class that runs the trials.
 */
using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>prefs-crash</c>: a child saving through the preference store, killed mid-save; and the child's hidden command.</summary>
internal static class PrefsCrashCommand
{
    public static Command Create()
    {
        var trials = Cli.Int("--trials", "number of kills", min: 1, fallback: 200);
        // Zero is allowed here, unlike for the writer's trials, so the game's part can be left
        // out.
        var gameTrials = Cli.Int("--game-trials", "number of kills of the game itself", min: 0, fallback: 20);
        var seed = Cli.Int("--seed", "seed of the kill moments", fallback: 1, helpName: "S");

        var command = new Command("prefs-crash", "Starts a child process that saves through the real preference store, kills it "
            + "at random moments mid-save, and checks every file left behind parses and holds the last finished save; then "
            + "does the same to the game itself: a child playing the real game scenes (holding the profile, saving as it "
            + "plays), killed mid-save and relaunched on the file it left. Exit 1 on any failure.") { trials, gameTrials, seed };
        command.SetAction(r =>
        {
            // Both sets of trials take the same seed and run one after the other; failures in the
            // first do not stop the second.
            var p = PrefsCrash.Run(r.GetValue(trials), r.GetValue(seed));
            var g = PrefsCrash.RunGame(r.GetValue(gameTrials), r.GetValue(seed));
            // The writer's figures stand at the top level and the game's under game, where
            // killedMidSave is reported as well. wallMs is the sum of both parts.
            r.Emit(new
            {
                command = "prefs-crash", trials = p.Trials, failures = p.Failures, savesReported = p.SavesReported,
                killedBeforeFirstSave = p.KilledBeforeFirstSave, tempFilesLeft = p.TempFilesLeft, problems = p.Problems,
                game = new
                {
                    trials = g.Trials, failures = g.Failures, savesReported = g.SavesReported,
                    killedBeforeFirstSave = g.KilledBeforeFirstSave, killedMidSave = g.KilledMidSave,
                    tempFilesLeft = g.TempFilesLeft, problems = g.Problems,
                },
                wallMs = Math.Round(p.WallMs + g.WallMs, 1),
            });
            // Only the two failure counts decide the exit code. Temporary files left behind and
            // kills before the first save are reported without failing the run.
            return p.Failures == 0 && g.Failures == 0 ? Cli.Ok : Cli.Failed;
        });
        return command;
    }

    /// <summary>The writer the trials start and kill; not listed in the help.</summary>
    public static Command Writer()
    {
        var path = Cli.Text("--path", "preference file to save to", "PATH");
        // The parser turns away a call without a path, which is what the null-forgiving read in
        // the action relies on.
        path.Required = true;
        var command = new Command(PrefsCrash.WriterCommand, "Saves through the preference store until killed.") { path };
        // Hiding only keeps the command out of the help; it still has to be parsed and invoked
        // like any other for the trials to start it.
        command.Hidden = true;
        // The writer gets the invocation's configured output, not the console directly, so a
        // caller that redirects the output also receives what is written there.
        command.SetAction(r => PrefsCrash.Writer(r.GetValue(path)!, r.InvocationConfiguration.Output));
        return command;
    }

    /// <summary>The game the game trials start and kill; not listed in the help.</summary>
    public static Command Game()
    {
        var path = Cli.Text("--path", "preference file of the profile", "PATH");
        path.Required = true;
        var seed = Cli.Int("--seed", "seed of the player's inputs", fallback: 1, helpName: "S");
        var command = new Command(PrefsCrash.GameCommand, "Plays the game scenes under random input on the profile until killed, "
            + "reporting each save.") { path, seed };
        command.Hidden = true;
        // Unlike the writer, the game also takes a seed, since its saves come from random play; it
        // reports them through the same configured output.
        command.SetAction(r => PrefsCrash.Game(r.GetValue(path)!, r.GetValue(seed), r.InvocationConfiguration.Output));
        return command;
    }
}
