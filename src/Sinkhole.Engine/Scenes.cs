namespace Sinkhole.Engine;

/// <summary>A loaded scene: a list of root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(World world, string name, int index) { World = world; Name = name; Index = index; }

    public World World { get; }
    public string Name { get; }
    public int Index { get; }
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Adds a root node; its components are created at once if it is active.</summary>
    public Node Add(Node root)
    {
        if (root.Parent != null || root.Scene != null) root.SetParent(null);
        root.Scene?.RemoveRoot(root);
        _roots.Add(root);
        root.AttachToScene(this);
        return root;
    }

    /// <summary>Creates a root node with the given name.</summary>
    public Node Create(string name) => Add(new Node(name));

    internal void RemoveRoot(Node root) => _roots.Remove(root);

    /// <summary>Finds a root (or, with a path "Root/Child", a descendant) by name.</summary>
    public Node? Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = _roots.FirstOrDefault(r => r.Name == parts[0]);
        return parts.Length == 1 || root == null ? root : root.FindPath(parts[1]);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>How a scene is made: an optional data step that may run off the main thread, then the node builder.</summary>
public sealed record SceneDefinition(string Name, Action<Scene, object?> Build, Func<object?>? Prepare = null);

/// <summary>A scene load in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition def) { Definition = def; }
    internal SceneDefinition Definition { get; }
    internal Task<object?>? PrepareTask { get; set; }
    internal int FramesWaited { get; set; }
    /// <summary>0..1; 1 once the scene has replaced the old one.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
}

/// <summary>Registered scenes, the active scene and the survivors that outlive loads.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneDefinition> _definitions = new();
    private SceneDefinition? _pendingAtOnce;
    private readonly List<SceneLoad> _background = new();
    private int _loadCount;

    internal SceneManager(World world)
    {
        _world = world;
        Survivors = new Scene(world, "survivors", -1);
        Active = new Scene(world, "empty", -1);
    }

    /// <summary>The scene holding objects marked to survive loads.</summary>
    public Scene Survivors { get; }
    public Scene Active { get; private set; }
    public IReadOnlyList<SceneDefinition> Definitions => _definitions;
    /// <summary>How many scenes have been loaded so far.</summary>
    public int LoadCount => _loadCount;

    /// <summary>Registers a scene; its index is the registration order.</summary>
    public void Register(SceneDefinition def) => _definitions.Add(def);

    public void Register(string name, Action<Scene> build) => Register(new SceneDefinition(name, (s, _) => build(s)));

    public SceneDefinition? Get(string name) => _definitions.FirstOrDefault(d => d.Name == name);
    public SceneDefinition? Get(int index) => index >= 0 && index < _definitions.Count ? _definitions[index] : null;

    /// <summary>Replaces the active scene at the end of the current frame.</summary>
    public bool Load(string name) => RequestAtOnce(Get(name), name);
    public bool Load(int index) => RequestAtOnce(Get(index), "#" + index);

    private bool RequestAtOnce(SceneDefinition? def, string what)
    {
        if (def == null) { Log.Error($"Scene {what} is not registered."); return false; }
        _pendingAtOnce = def;
        return true;
    }

    /// <summary>Loads a scene without blocking: progress moves while its data step runs; it replaces the active scene when done.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        var def = Get(name);
        if (def == null) { Log.Error($"Scene {name} is not registered."); return null; }
        var op = new SceneLoad(def);
        // A thread of its own: a scene's preparation (reading the city) is long work, and a busy thread pool would
        // otherwise hold the loading bar back for no reason.
        // The data step sees this world as its thread's current one, as the builder does.
        if (def.Prepare is { } prepare)
            op.PrepareTask = Task.Factory.StartNew(() => { _world.MakeCurrent(); return prepare(); }, CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _background.Add(op);
        return op;
    }

    /// <summary>Builds a scene now (start-up and tests), replacing the active one.</summary>
    public Scene LoadNow(string name)
    {
        var def = Get(name) ?? throw new ArgumentException($"Scene {name} is not registered.");
        _world.MakeCurrent(); // the thread that builds a world's scene works on that world from now on
        return Swap(def, def.Prepare?.Invoke());
    }

    /// <summary>Moves a root node (and its subtree) into the survivors so that loads keep it.</summary>
    public void MarkSurvivor(Node node)
    {
        var root = node;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == Survivors) return;
        root.Scene?.RemoveRoot(root);
        Survivors.Add(root);
    }

    internal void EndOfFrame()
    {
        foreach (var op in _background.ToArray())
        {
            op.FramesWaited++;
            if (op.PrepareTask is { IsCompleted: false })
            {
                op.Progress = Math.Min(0.9f, op.Progress + (0.9f - op.Progress) * 0.1f);
                continue;
            }
            if (op.PrepareTask is { IsFaulted: true })
            {
                if (!op.Failed) Log.Error($"Scene {op.Definition.Name} failed to load: {op.PrepareTask.Exception?.GetBaseException().Message}");
                op.Failed = true;
                continue;
            }
            // Give the bar a few frames to show movement even for a quick load.
            if (op.FramesWaited < 3) { op.Progress = Math.Min(0.9f, op.Progress + 0.3f); continue; }
            _background.Remove(op);
            Swap(op.Definition, op.PrepareTask?.Result);
            AwaitingSetUp = true;
            op.Progress = 1;
            op.IsDone = true;
        }
        if (_pendingAtOnce != null)
        {
            var def = _pendingAtOnce;
            _pendingAtOnce = null;
            object? data = null;
            try { data = def.Prepare?.Invoke(); }
            catch (Exception e) { Log.Error($"Scene {def.Name} failed to load: {e.Message}"); return; }
            Swap(def, data);
            AwaitingSetUp = true;
        }
    }

    /// <summary>
    /// True from a scene swap at the end of a frame until the next frame has run the new objects' first-frame set-up; drawing in between
    /// leaves out what has not set itself up yet.
    /// </summary>
    public bool AwaitingSetUp { get; internal set; }

    /// <summary>
    /// Raised at the start of every scene swap, before the old scene is torn down (hosts get ready for the frame that
    /// builds the new one).
    /// </summary>
    public event Action? Swapping;

    private Scene Swap(SceneDefinition def, object? data)
    {
        try { Swapping?.Invoke(); }
        catch (Exception e) { _world.ReportError(null, "before a scene swap", e); }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var old = Active;
        foreach (var root in old.Roots.ToArray()) root.DestroyImmediate();
        long destroyed = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocatedDestroying = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var scene = new Scene(_world, def.Name, _definitions.IndexOf(def));
        Active = scene;
        _loadCount++;
        var prev = World.Current;
        World.Current = _world;
        try { def.Build(scene, data); }
        catch (Exception e) { _world.ReportError(null, "building scene " + def.Name, e); }
        finally { World.Current = prev ?? _world; }
        LastSwap = new SceneSwapCost(System.Diagnostics.Stopwatch.GetElapsedTime(start, destroyed).TotalMilliseconds,
            System.Diagnostics.Stopwatch.GetElapsedTime(destroyed).TotalMilliseconds, allocatedDestroying,
            GC.GetAllocatedBytesForCurrentThread() - allocatedBefore - allocatedDestroying);
        return scene;
    }

    /// <summary>What the last scene swap cost: tearing the old scene down and building the new one (hosts' benches).</summary>
    public SceneSwapCost LastSwap { get; private set; }

    internal IEnumerable<Scene> Loaded()
    {
        yield return Active;
        yield return Survivors;
    }
}

/// <summary>The time and memory one scene swap took, split into the old scene's teardown and the new one's building.</summary>
public readonly record struct SceneSwapCost(double DestroyMs, double BuildMs, long DestroyBytes, long BuildBytes);

/// <summary>A reusable object description: a builder that makes a fresh node tree each time.</summary>
public sealed class Prefab
{
    private readonly Func<Node> _build;

    public Prefab(string name, Func<Node> build) { Name = name; _build = build; }

    public string Name { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (or as a root of the active scene) at a world position and rotation.</summary>
    public Node Instantiate(World world, Node? parent, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var node = _build();
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        if (parent != null)
        {
            // Attach inactive so the world position can be set before anything is created.
            bool wasActive = node.ActiveSelf;
            node.SetActive(false);
            parent.AddChild(node);
            node.Position = position;
            node.Rotation = rotation;
            node.SetActive(wasActive);
        }
        else world.Scenes.Active.Add(node);
        return node;
    }

    public Node Instantiate(World world, Node? parent = null) =>
        Instantiate(world, parent, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
}
