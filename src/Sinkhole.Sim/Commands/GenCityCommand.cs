/*
 * Writes a city map file from a theme and a seed. The theme is checked while parsing, then the
 * action picks the output path, has CityGenerator write the file and emits a record of what was
 * used.
 */
using System.CommandLine;
using Sinkhole.Game.City;

namespace Sinkhole.Sim;

/// <summary><c>gen-city</c>: regenerates the city map file from its seeded generator.</summary>
internal static class GenCityCommand
{
    public static Command Create()
    {
        var seed = Cli.Int("--seed", "seed of the generator", fallback: CityGenerator.DefaultSeed);
        var output = Cli.Text("--out", "file to write (default: assets/city.json for downtown, assets/cities/THEME.json otherwise)", "PATH", fallback: null);
        var theme = Cli.Text("--theme", "theme of the city: downtown or one of assets/themes", "NAME", fallback: CityThemes.Downtown);
        theme.Validators.Add(v =>
        {
            // There are no tokens when the theme is left to its default, so the check must not
            // index them then.
            if (v.Tokens.Count > 0 && !CityThemes.IsKnown(v.Tokens[0].Value))
                v.AddError($"--theme must be one of {string.Join(", ", CityThemes.Names)}, got '{v.Tokens[0].Value}'");
        });

        var command = new Command("gen-city", "Regenerates the city map file.") { seed, output, theme };
        command.SetAction(r =>
        {
            string name = r.GetValue(theme)!;
            // An explicit --out wins; otherwise downtown goes to assets/city.json and a theme
            // named t to assets/cities/t.json.
            string path = r.GetValue(output) ?? (name == CityThemes.Downtown ? "assets/city.json" : $"assets/cities/{name}.json");
            CityGenerator.WriteMapFile(name, r.GetValue(seed), path);
            r.Emit(new { command = "gen-city", theme = name, seed = r.GetValue(seed), path });
            return Cli.Ok;
        });
        return command;
    }
}
