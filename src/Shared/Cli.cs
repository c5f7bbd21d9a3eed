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
        ParseResult result;
        try
        {
            // Response files are read here, within bounds, so the parser never opens a file itself.
            var expanded = ExpandResponseFiles(args, out string? problem);
            if (expanded == null)
            {
                stderr.WriteLine($"{program}: {problem} (see --help)");
                return BadArguments;
            }
            result = root.Parse(expanded, new ParserConfiguration { ResponseFileTokenReplacer = null });
        }
        catch (Exception e)
        {
            stderr.WriteLine($"{program}: the command line cannot be read: {e.GetType().Name}: {OneLine(e.Message)}");
            return BadArguments;
        }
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

    /// <summary>All response files of one command line together hold at most this many bytes.</summary>
    public const int MaxResponseBytes = 1 << 20;

    /// <summary>How deep response files may name further response files.</summary>
    public const int MaxResponseDepth = 1000;

    /// <summary>
    /// The arguments with every <c>@FILE</c> replaced by the arguments written in FILE: one or more per line, split as a
    /// shell would (quotes group), blank lines and lines starting with '#' skipped, and <c>@FILE</c> inside a file
    /// expanded in turn. Null with <paramref name="problem"/> when a response file is missing, not a plain file (a
    /// folder, a pipe, a device), too large, names itself on its own chain, or nests too deep; nothing is read
    /// without bounds.
    /// </summary>
    public static List<string>? ExpandResponseFiles(IReadOnlyList<string> args, out string? problem)
    {
        var expanded = new List<string>();
        var chain = new List<string>();
        long budget = MaxResponseBytes;
        problem = Expand(args, expanded, chain, ref budget);
        return problem == null ? expanded : null;
    }

    private static string? Expand(IEnumerable<string> args, List<string> into, List<string> chain, ref long budget)
    {
        foreach (string arg in args)
        {
            if (arg.Length < 2 || arg[0] != '@')
            {
                into.Add(arg);
                continue;
            }
            string name = arg[1..];
            if (chain.Count >= MaxResponseDepth)
                return $"response files nest more than {MaxResponseDepth} levels deep (at '{Shorten(name)}')";
            string full;
            try { full = Path.GetFullPath(name); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return $"response file '{Shorten(name)}' is not a usable path";
            }
            if (chain.Contains(full, StringComparer.Ordinal))
                return $"response file '{Shorten(name)}' names itself (through {string.Join(" -> ", chain.Select(Path.GetFileName))})";
            var kind = Sinkhole.Engine.FileChecks.KindOf(full);
            if (kind == Sinkhole.Engine.PathKind.Missing) return $"response file '{Shorten(name)}' does not exist";
            if (kind != Sinkhole.Engine.PathKind.File)
                return $"response file '{Shorten(name)}' is {Sinkhole.Engine.FileChecks.Describe(kind)}, not a file of arguments";
            byte[]? bytes;
            try { bytes = Sinkhole.Engine.FileChecks.ReadAllBytesBounded(full, (int)Math.Max(0, budget)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"response file '{Shorten(name)}' cannot be read: {OneLine(e.Message)}";
            }
            if (bytes == null) return $"response files hold more than {MaxResponseBytes / (1 << 20)} MiB of arguments (at '{Shorten(name)}')";
            budget -= bytes.Length;
            var tokens = new List<string>();
            foreach (string raw in new System.Text.UTF8Encoding(false).GetString(bytes).Split('\n'))
            {
                string line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                tokens.AddRange(System.CommandLine.Parsing.CommandLineParser.SplitCommandLine(line));
            }
            chain.Add(full);
            string? inner = Expand(tokens, into, chain, ref budget);
            chain.RemoveAt(chain.Count - 1);
            if (inner != null) return inner;
        }
        return null;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";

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

    /// <summary>The longest time any option may ask for: about eleven and a half days.</summary>
    public const float MaxSeconds = 1_000_000f;

    /// <summary>A number option (invariant decimal point), refused when not finite, below <paramref name="min"/> or above <paramref name="max"/>.</summary>
    public static Option<float> Number(string name, string description, float min, float? fallback = null,
        string helpName = "SECONDS", bool required = false, float max = MaxSeconds)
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
                else if (v > max)
                    r.AddError($"{name} must be at most {max.ToString(CultureInfo.InvariantCulture)}, got {s}");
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
