using System.CommandLine;
using Sinkhole.Game.City;

namespace Sinkhole.Sim;

/// <summary><c>gen-city</c>: regenerates the city map file from its seeded generator.</summary>
internal static class GenCityCommand
{
    public static Command Create()
    {
        var seed = Cli.Int("--seed", "seed of the generator", fallback: CityGenerator.DefaultSeed);
        var output = Cli.Text("--out", "file to write", "PATH", fallback: "assets/city.json");

        var command = new Command("gen-city", "Regenerates the city map file.") { seed, output };
        command.SetAction(r =>
        {
            string path = r.GetValue(output)!;
            CityGenerator.WriteMapFile(r.GetValue(seed), path);
            r.Emit(new { command = "gen-city", seed = r.GetValue(seed), path });
            return Cli.Ok;
        });
        return command;
    }
}
