using System.CommandLine;
using System.Text.Json;

namespace Sinkhole.Sim;

/// <summary>Headless runner: one JSON object per line on standard output; messages go to standard error.</summary>
public static class Program
{
    private static readonly JsonSerializerOptions _json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Main(string[] args)
    {
        SimLog.WarningsToStandardError(); // standard output stays JSON only
        return Run(args, Console.Out, Console.Error);
    }

    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
        => Cli.Run("Sinkhole.Sim", Commands(), args, stdout, stderr);

    /// <summary>The simulator's commands. A new command is a file in Commands/ that defines it, and one line here.</summary>
    internal static RootCommand Commands() => new(
        "Headless Sinkhole: whole matches, swallow trials, benchmarks and the city generator. Prints one JSON object per "
        + "line on standard output. Exit codes: 0 success, 1 failure while running, 2 bad arguments.")
    {
        MatchCommand.Create(),
        DriveCommand.Create(),
        BenchCommand.Create(),
        GenCityCommand.Create(),
        UiCheckCommand.Create(),
        MonkeyCommand.Create(),
        SoakCommand.Create(),
        PrefsCrashCommand.Create(),
        PrefsCrashCommand.Writer(),
        PrefsCrashCommand.Game(),
        // Recorded matches played back.
        ReplayCommand.Create(),
        // Online play
        NetMatchCommand.Create(),
    };

    internal static string Json(object value) => JsonSerializer.Serialize(value, _json);

    /// <summary>A bench line with the rigid solver's breakdown added at its end; the line is unchanged without one.</summary>
    internal static object WithRigid(object line, object? rigid)
    {
        if (rigid == null) return line;
        var node = JsonSerializer.SerializeToNode(line, line.GetType(), _json)!.AsObject();
        node["rigid"] = JsonSerializer.SerializeToNode(rigid, rigid.GetType(), _json);
        return node;
    }

    /// <summary>Prints one JSON line on the command's standard output.</summary>
    internal static void Emit(this ParseResult result, object value)
    {
        var stdout = result.InvocationConfiguration.Output;
        stdout.WriteLine(Json(value));
        stdout.Flush();
    }
}
