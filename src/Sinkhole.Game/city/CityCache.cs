using System.Collections.Concurrent;

namespace Sinkhole.Game.City;

/// <summary>
/// The city maps read so far, one per file: each file is parsed once per run (maps do not change while the game runs)
/// and every world that plays it shares the parsed map, which nothing writes once it is loaded. Worlds on several
/// threads may ask at once; a second asker of the same file waits for the first one's read.
/// </summary>
public static class CityCache
{
    private static readonly ConcurrentDictionary<string, Lazy<CityMap>> _maps = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<GeneratedCity, Lazy<CityMap>> _generated = new();

    /// <summary>
    /// The map at <paramref name="path"/> (null: the shipped one), read through <see cref="CityLoader.Load(string)"/> the
    /// first time, which names a file it cannot use in the log and gives the generated city instead.
    /// </summary>
    public static CityMap Get(string? path)
    {
        string file = path ?? CityLoader.DefaultPath;
        return _maps.GetOrAdd(Path.GetFullPath(file), _ => new Lazy<CityMap>(() => CityLoader.Load(file))).Value;
    }

    /// <summary>The city of a shipped theme and seed, generated the first time it is asked for (a replay of a random city).</summary>
    public static CityMap Generated(GeneratedCity city) =>
        _generated.GetOrAdd(city, c => new Lazy<CityMap>(() => CityGenerator.Generate(c.Theme, c.Seed))).Value;
}
