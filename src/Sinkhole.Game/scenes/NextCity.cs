using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Scenes;

/// <summary>
/// A city built ahead of its scene: the node tree of its props and decals, in no scene yet, so none of its components
/// has been created. Adding <see cref="Root"/> to a scene creates them in the order building it there would have.
/// </summary>
public sealed class StagedCity
{
    internal StagedCity(string key, CityMap map, Node root, CityBuild build) { Key = key; Map = map; Root = root; Build = build; }

    /// <summary>Which city this is (<see cref="NextCity.KeyOf"/>): a load that would pick another builds its own.</summary>
    public string Key { get; }
    public CityMap Map { get; }
    /// <summary>The "World" node holding the city.</summary>
    public Node Root { get; }
    public CityBuild Build { get; }

    /// <summary>Builds the city of <paramref name="map"/> under a new, detached "World" node (any thread: it touches no world).</summary>
    public static StagedCity Make(string key, CityMap map)
    {
        var root = new Node("World");
        var build = CityBuilder.Build(root, map, GameScenes.MakeUnit);
        return new StagedCity(key, map, root, build);
    }
}

/// <summary>
/// The next match's city, built on a worker while the results board shows, so "Play again" only has to put it in the
/// scene. One city at a time; the next load of a game scene takes it (or drops it, when it would pick another city).
/// </summary>
public sealed class NextCity
{
    private Task<StagedCity>? _building;

    /// <summary>True while a city is being built or waits to be taken.</summary>
    public bool Staged => _building != null;

    /// <summary>True once the staged city is built (and settled) and waits to be taken.</summary>
    public bool Built => _building is { IsCompleted: true };

    /// <summary>
    /// The host's own work on a city built ahead (the window's renderer builds its cells), run on the worker once the city
    /// is built and before its objects are settled, so what it makes is settled with them. A failure in it costs only
    /// itself: the city is taken all the same.
    /// </summary>
    public Action<StagedCity>? Prepare { get; set; }

    /// <summary>
    /// Which city a load of the game scene in <paramref name="world"/> would play now: the host's map file, else the
    /// picker's choice (the random choice stands for a new random city, whichever it turns out to be).
    /// </summary>
    public static string KeyOf(World world) =>
        GameScenes.OptionsOf(world).CityPath is string path ? "file:" + path : "choice:" + CityChoice.Saved(world.Prefs);

    /// <summary>Starts building the city a load would play now, on a worker; the choice is read here, on the world's thread.</summary>
    public void Stage(World world)
    {
        if (_building != null) return;
        string key = KeyOf(world);
        string? path = GameScenes.OptionsOf(world).CityPath;
        string choice = CityChoice.Saved(world.Prefs);
        var prepare = Prepare;
        _building = Task.Run(() =>
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var city = StagedCity.Make(key, path != null ? CityCache.Get(path) : CityChoice.MapFor(choice, System.Random.Shared));
            try { prepare?.Invoke(city); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"The city built ahead could not be prepared for drawing ({e.Message}); its first frame gathers it.");
            }
            Settle();
            Log.Info($"The next city is built ahead ({city.Key}): {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms.");
            return city;
        });
    }

    /// <summary>
    /// Moves the new city's objects into the collector's old generation now, while the board shows: left young, the first
    /// collection after "Play again" would copy all of them in the frame that puts the city in the scene. One young
    /// collection a frame (each copies the city once), so no board frame takes both.
    /// </summary>
    private static void Settle()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Thread.Sleep(SettlePauseMs);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    private const int SettlePauseMs = 50;

    /// <summary>
    /// The staged city when it is the one <paramref name="key"/> names (waiting for its building to end), else null; either
    /// way the stage is empty afterwards.
    /// </summary>
    public StagedCity? Take(string key)
    {
        var building = _building;
        _building = null;
        if (building == null) return null;
        try
        {
            var city = building.GetAwaiter().GetResult();
            return city.Key == key ? city : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The next city could not be built ahead ({e.Message}); building it now.");
            return null;
        }
    }
}

/// <summary>
/// Once the match has ended, starts building the next match's city (the host asked for it: a window that plays on); then,
/// while the board waits for "Play again", keeps the young generation from filling up.
/// </summary>
public sealed class CityAhead : Component
{
    private bool _staged;
    private int _collections = -1;
    private long _allocatedThen;

    /// <summary>
    /// What the board may allocate after the last collection before a young one is made on a board frame: "Play again"
    /// then has most of the young budget for the swap and its first frames, and meets no collection of its own.
    /// </summary>
    public const long BoardAllowanceBytes = 2 << 20;

    protected override void OnUpdate()
    {
        if (GameMenu.Instance is not { isGameDone: true }) return;
        var next = World.Get<NextCity>();
        if (!_staged)
        {
            _staged = true;
            next.Stage(World);
            return;
        }
        if (!next.Built) return;
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes(false);
        if (collections != _collections) { (_collections, _allocatedThen) = (collections, allocated); return; }
        if (allocated - _allocatedThen < BoardAllowanceBytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        (_collections, _allocatedThen) = (GC.CollectionCount(0), GC.GetTotalAllocatedBytes(false));
    }
}
