using Sinkhole.Engine;

namespace Sinkhole.Sim;

/// <summary>The simulator's log: warnings and errors of the game on standard error, standard output left to the JSON lines.</summary>
internal static class SimLog
{
    /// <summary>Sends WARN and ERROR lines to standard error; informational lines are dropped.</summary>
    public static void WarningsToStandardError()
    {
        Log.Quiet = true;
        Log.Sink = line =>
        {
            if (!line.Contains("[WARN]", StringComparison.Ordinal) && !line.Contains("[ERROR]", StringComparison.Ordinal)) return;
            try { Console.Error.WriteLine(line); }
            catch (IOException) { } // standard error closed: nothing left to tell
        };
    }

    /// <summary>A message on one line.</summary>
    public static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
