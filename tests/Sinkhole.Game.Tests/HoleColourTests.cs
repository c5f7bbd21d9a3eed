/*
 * Builds a match world from a city map whose spawn list is forced to a given length, then checks
 * that the holes in it wear different palette colours. The map goes through a JSON file, because
 * the world is created from a path. The world is stepped until holes exist and the match has
 * started, and only then are the holes, the captured log lines and the menu's spawn array
 * examined.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Scenes;
using Sinkhole.Sim;

/// <summary>Holes take the palette's colours whatever the number of spawn points the map has.</summary>
[Collection("game")]
public class HoleColourTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(64)]
    public void Every_hole_wears_its_own_palette_colour(int spawnPoints)
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-colours-");
        var lines = new List<string>();
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            var map = CityGenerator.Generate(5);
            // Seeding with the requested count makes the padding points repeat from run to run.
            var rng = new Random(spawnPoints);
            while (map.Spawns.Count > spawnPoints) map.Spawns.RemoveAt(map.Spawns.Count - 1);
            while (map.Spawns.Count < spawnPoints) map.Spawns.Add(new SpawnPoint(rng.Next(-150, 90), rng.Next(-60, 150)));
            string path = Path.Combine(dir.FullName, "city.json");
            File.WriteAllText(path, map.ToJson());

            var world = MatchRun.CreateWorld(0, 3, autopilot: true, path, out _);
            // Stops as soon as holes exist and the match has started, and gives up after 600
            // steps, 10 s of game time.
            for (int f = 0; f < 600 && (Hole.InstanceArray.Count == 0 || !GameMenuStarted()); f++) world.Advance(1 / 60f);

            var holes = Hole.InstanceArray.ToList();
            Assert.True(holes.Count >= 7, $"{holes.Count} holes");
            Assert.All(holes, h => Assert.Contains(h.color, HoleColors.Palette));
            Assert.All(holes, h => Assert.InRange(h.colorIndex, 0, HoleColors.Palette.Length - 1));
            // Equal counts mean that no index is used twice, so this can hold only while the holes
            // do not outnumber the palette.
            Assert.Equal(holes.Count, holes.Select(h => h.colorIndex).Distinct().Count());
            Assert.DoesNotContain(lines, l => l.Contains("No hole colour"));
            Assert.DoesNotContain(lines, l => l.Contains("[ERROR]"));
            Assert.Equal(spawnPoints, Sinkhole.Game.Match.GameMenu.Instance!.spawnPointTransformArray.Length);
        }
        finally
        {
            // The log is static, so it must be reset even when an assertion throws.
            Log.Sink = null;
            Log.Quiet = quiet;
            dir.Delete(recursive: true);
        }
    }

    private static bool GameMenuStarted() => Sinkhole.Game.Match.GameMenu.Instance?.isStartGame == true;
}
