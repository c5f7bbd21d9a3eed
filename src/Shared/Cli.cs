using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;

namespace Sinkhole;

/// <summary>
/// What both programs' command lines share: how a command line is run (exit codes, one-line errors) and the
/// typed options with their value checks. Compiled into the desktop host and the simulator.
/// </summary>
internal static class Cli
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    /// <summary>
    /// Parses <paramref name="args"/> against <paramref name="root"/> and runs the chosen command's action.
    /// Bad arguments print one line on <paramref name="stderr"/> and give 2; an exception the action lets out prints
    /// one line and gives 1; otherwise the action's own exit code. Help and version go to <paramref name="stdout"/>.
    /// </summary>
    public static int Run(string program, RootCommand root, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            stderr.WriteLine($"{program}: {FirstError(result)} (see --help)");
            return BadArguments;
        }
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            stderr.WriteLine($"{program}: {e.GetType().Name}: {OneLine(e.Message)}");
            return Failed;
        }
    }

    /// <summary>The program's version: its assembly's informational version (version and commit).</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(Cli).Assembly; // this file is compiled into each program
            return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "unknown";
        }
    }

    /// <summary>Prints <see cref="Version"/>; the library's own action would name the process's entry assembly.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return Ok;
        }
    }

    /// <summary>A whole-number option, refused below <paramref name="min"/> or above <paramref name="max"/>.</summary>
    public static Option<int> Int(string name, string description, int min = int.MinValue, int max = int.MaxValue,
        int? fallback = null, string helpName = "N", bool required = false)
    {
        var o = new Option<int>(name)
        {
            Description = description,
            HelpName = helpName,
            Required = required,
            CustomParser = r =>
            {
                string s = r.Tokens[0].Value;
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                    r.AddError($"{name} wants a whole number, got '{s}'");
                else if (v < min || v > max)
                    r.AddError(max == int.MaxValue ? $"{name} must be at least {min}, got {v}" : $"{name} must be {min} to {max}, got {v}");
                return v;
            },
        };
        if (fallback is int f) o.DefaultValueFactory = _ => f;
        return o;
    }

    /// <summary>A number option (invariant decimal point), refused when not finite or below <paramref name="min"/>.</summary>
    public static Option<float> Number(string name, string description, float min, float? fallback = null,
        string helpName = "SECONDS", bool required = false)
    {
        var o = new Option<float>(name)
        {
            Description = description,
            HelpName = helpName,
            Required = required,
            CustomParser = r =>
            {
                string s = r.Tokens[0].Value;
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    r.AddError($"{name} wants a number, got '{s}'");
                else if (v < min)
                    r.AddError($"{name} must be at least {min.ToString(CultureInfo.InvariantCulture)}, got {s}");
                return v;
            },
        };
        if (fallback is float f) o.DefaultValueFactory = _ => f;
        return o;
    }

    /// <summary>A text option (a path, a name) that must not be empty or look like another option.</summary>
    public static Option<string> Text(string name, string description, string helpName, string? fallback = null)
    {
        var o = new Option<string>(name) { Description = description, HelpName = helpName };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0) return;
            string v = r.Tokens[0].Value;
            if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal))
                r.AddError($"{name} needs a {helpName.ToLowerInvariant()}, got '{v}'");
        });
        if (fallback != null) o.DefaultValueFactory = _ => fallback;
        return o;
    }

    /// <summary>A text option limited to <paramref name="values"/> (listed in the help and in completions).</summary>
    public static Option<string> Choice(string name, string description, string fallback, params string[] values)
    {
        var o = new Option<string>(name) { Description = description, DefaultValueFactory = _ => fallback, HelpName = string.Join('|', values) };
        o.CompletionSources.Add(values);
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !values.Contains(r.Tokens[0].Value))
                r.AddError($"{name} must be one of {string.Join(", ", values)}, got '{r.Tokens[0].Value}'");
        });
        return o;
    }

    /// <summary>An on/off switch.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>The option's value when it was given on the command line, otherwise null.</summary>
    public static T? Given<T>(this ParseResult result, Option<T> option) where T : struct
        => result.GetResult(option) is { Implicit: false } ? result.GetValue(option) : null;

    /// <summary>The message for the first thing wrong; a missing or mistyped command names the commands there are.</summary>
    private static string FirstError(ParseResult result)
    {
        var command = result.CommandResult.Command;
        if (command.Action == null && command.Subcommands.Count > 0)
        {
            string known = string.Join(", ", command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name));
            return result.UnmatchedTokens.Count > 0
                ? $"unknown command '{result.UnmatchedTokens[0]}' (one of: {known})"
                : $"missing command (one of: {known})";
        }
        return OneLine(result.Errors[0].Message);
    }

    private static string OneLine(string message) => string.Join(' ', message.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
