namespace Sinkhole.Engine;

/// <summary>Settings for a new world.</summary>
public sealed record WorldOptions
{
    /// <summary>Preference file; null keeps preferences in memory only.</summary>
    public string? PrefsPath { get; init; }
    /// <summary>Another copy of the game holds the profile: read the preference file, never write it.</summary>
    public bool PrefsReadOnly { get; init; }
    public int? Seed { get; init; }
    /// <summary>A development run (counts as running inside the editor).</summary>
    public bool DevRun { get; init; }
    public Func<long>? LocalTicks { get; init; }
    /// <summary>Rethrow exceptions raised by components instead of logging them (tests).</summary>
    public bool RethrowErrors { get; init; }
    public float FixedDeltaTime { get; init; } = 0.02f;
}

/// <summary>
/// The running game: the frame loop with its clocks, the loaded scenes, the component lifecycle, routines,
/// scheduled calls, tweens, input, preferences and platform services. One frame is <see cref="Step"/>.
/// </summary>
public sealed partial class World
{
    private readonly TypeList _updates = new();
    private readonly TypeList _lateUpdates = new();
    private readonly TypeList _physicsSteps = new();
    // Live components by their concrete type, each list in creation order, so finding objects by type looks only at
    // the kinds asked for instead of every component of a city of thousands of props.
    private readonly Dictionary<Type, TypeList> _byType = new();
    private readonly Dictionary<Type, List<Component>[]> _listsFor = new();
    private long _created;
    private readonly List<Component> _startQueue = new();
    private readonly List<object> _destroyQueue = new();
    // Shared by every world; worlds in different threads (parallel tests, the bench) register at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late, bool physics)> _overrideCache = new();
    private float _accumulator;
    private double _lastClock = double.NaN;
    private readonly List<TypeList> _toCompact = new();
    // Components whose every-frame call came back (see Component.ResumeUpdates) while out of the walk's list, in creation
    // order; the next walk takes each at its place in that order and then keeps it in the list.
    private readonly List<Component> _resumed = new();
    private readonly List<Component> _mergeBuffer = new();
    private readonly List<Component> _resumedBehind = new();
    private int _resumedNext = -1;        // during the walk: the first of _resumed not yet reached; -1 outside the walk
    private long _walkAt = long.MinValue; // during the walk: creation order of the component last reached

    // A list of components with the count of destroyed ones still in it (they are skipped where it is walked); it is
    // compacted once they are a quarter of it, so each destruction costs a constant share of one pass.
    private sealed class TypeList : List<Component>
    {
        public int Dead;
        public bool Queued;
    }

    /// <summary>
    /// Length of one step of the game's rules. Hosts hand the world their frame times through <see cref="Advance"/>,
    /// which runs whole steps of this length, so a match plays the same at any frame rate.
    /// </summary>
    public const float TickSeconds = 1f / 60f;

    private double _stepAccumulator;

    [ThreadStatic] private static World? _current;

    /// <summary>
    /// The world whose frame is running on this thread (or the last one created or made current on it). Each thread has
    /// its own, so worlds on different threads never see each other's; see <see cref="MakeCurrent"/>.
    /// </summary>
    public static World? Current { get => _current; internal set => _current = value; }

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time = new GameTime { FixedDeltaTime = Options.FixedDeltaTime };
        Input = new InputState();
        Prefs = new PreferenceStore(Options.PrefsPath, Options.PrefsReadOnly);
        Platform = new PlatformServices(Options.Seed, Options.DevRun, Options.LocalTicks);
        Scenes = new SceneManager(this);
        Tweens = new TweenRunner(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Ui = new UiInput(this);
        Current = this;
    }

    public WorldOptions Options { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public PreferenceStore Prefs { get; }
    public PlatformServices Platform { get; }
    public SceneManager Scenes { get; }
    public TweenRunner Tweens { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    /// <summary>Pointer handling of the UI: hit-testing, button states, clicks, scroll drags.</summary>
    public UiInput Ui { get; }
    /// <summary>The advertisement stand-in.</summary>
    public AdService Ads { get; } = new();
    public SoundQueue Sfx { get; } = new();
    /// <summary>Where the nodes moved in the last step came from, to draw them between their last two places.</summary>
    public StepMotion Motion { get; } = new();
    /// <summary>Models and nodes changed since the renderer last looked (kept only while a renderer asks for them).</summary>
    public VisualChanges VisualChanges { get; } = new();
    /// <summary>The physics layer; null runs no physics.</summary>
    public IPhysicsWorld? Physics { get; set; }
    /// <summary>
    /// Called at the start of every step, before the step's starts and the UI's pointer handling: maps the input the host
    /// filled in to what the game's controls read (a player's stick), so every step samples the same way.
    /// </summary>
    public event Action? StepStarting;
    /// <summary>Called at the end of every frame, after destroys and scene swaps (renderers, hosts).</summary>
    public event Action? FrameEnded;
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Hands the world one host frame of <paramref name="frameSeconds"/>: runs as many whole steps of
    /// <see cref="TickSeconds"/> as the time adds up to (none in a short frame, several in a long one, at most
    /// <see cref="GameTime.MaxStepsPerFrame"/>) and keeps the rest for the next frame. Input the host filled in before
    /// is seen by the first step that runs; a frame without a step keeps it for the next one.
    /// </summary>
    /// <returns>The number of steps run.</returns>
    public int Advance(float frameSeconds)
    {
        if (!(frameSeconds > 0)) frameSeconds = 0; // negative and NaN
        _stepAccumulator += Math.Min(frameSeconds, Time.MaxDeltaTime);
        const double step = TickSeconds;
        int steps = 0;
        while (_stepAccumulator >= step && steps < Time.MaxStepsPerFrame)
        {
            Step(TickSeconds);
            _stepAccumulator -= step;
            steps++;
        }
        if (_stepAccumulator >= step) _stepAccumulator = step * 0.999; // a stalled frame does not queue a burst
        Time.Alpha = (float)Math.Clamp(_stepAccumulator / step, 0, 1);
        return steps;
    }

    /// <summary>
    /// Runs one step of the game's rules of <paramref name="frameSeconds"/> (tests and set-up step the world directly;
    /// hosts go through <see cref="Advance"/>).
    /// </summary>
    public void Step(float frameSeconds)
    {
        Current = this;
        Motion.BeginStep();
        if (frameSeconds < 0 || float.IsNaN(frameSeconds)) frameSeconds = 0;
        try { StepStarting?.Invoke(); }
        catch (Exception e) when (!Options.RethrowErrors) { ReportError(null, "input mapping", e); }
        Time.FrameCount++;
        Time.UnscaledDeltaTime = frameSeconds;
        Time.RealTime += frameSeconds;
        Time.DeltaTime = Math.Min(frameSeconds, Time.MaxDeltaTime);
        Time.TimeExact += Time.DeltaTime;

        RunStarts();
        Scenes.AwaitingSetUp = false;
        try { Ui.Process(); }
        catch (Exception e) when (!Options.RethrowErrors) { ReportError(null, "UI input", e); }

        _accumulator += Time.DeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (_accumulator >= fixedDt - 1e-6f && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Time.InPhysicsStep = true;
            foreach (var c in Snapshot(_physicsSteps))
                if (c.IsActiveAndEnabled && c.IsStarted) c.RunPhysicsStep();
            Physics?.Step(fixedDt);
            Time.InPhysicsStep = false;
            _accumulator -= fixedDt;
            steps++;
        }
        if (_accumulator > fixedDt) _accumulator = fixedDt; // a slow frame does not queue a burst of steps

        RunStarts();
        RunUpdates();
        Scheduler.Run();
        Routines.Advance();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Ads.Update(Time.UnscaledDeltaTime);
        foreach (var c in Snapshot(_lateUpdates))
            if (c.IsActiveAndEnabled && c.IsStarted) c.RunLateUpdate();

        EndOfFrame();
        Motion.EndStep();
        Time.Alpha = 1f; // stepped directly: shown where the rules left it (Advance sets the share it keeps)
    }

    /// <summary>Runs one host frame timed by a clock (the real game loop): the steps its time adds up to.</summary>
    public int Tick(IClock clock)
    {
        double now = clock.Now;
        float dt = double.IsNaN(_lastClock) ? 0f : (float)(now - _lastClock);
        _lastClock = now;
        return Advance(dt);
    }

    private Component[] _snapBuffer = Array.Empty<Component>();

    private ReadOnlySpan<Component> Snapshot(List<Component> list)
    {
        if (_snapBuffer.Length < list.Count) _snapBuffer = new Component[Math.Max(list.Count, _snapBuffer.Length * 2)];
        list.CopyTo(_snapBuffer);
        return new ReadOnlySpan<Component>(_snapBuffer, 0, list.Count);
    }

    /// <summary>
    /// Every frame's call, in creation order. Components that paused their calls are left out of the list; those that
    /// resumed meanwhile are taken at their own place in the order, as if they had never left it. The walk writes the
    /// list anew as it goes: the paused and the destroyed drop out, the resumed go back in at their places.
    /// </summary>
    private void RunUpdates()
    {
        var walk = Snapshot(_updates);
        int walked = walk.Length;
        _mergeBuffer.Clear();
        _resumedNext = 0;
        try
        {
            foreach (var c in walk)
            {
                RunResumedBefore(c.CreationOrder);
                _walkAt = c.CreationOrder;
                if (!c.UpdatesPaused && c.IsActiveAndEnabled && c.IsStarted) c.RunUpdate();
                Keep(c);
            }
            RunResumedBefore(long.MaxValue);
        }
        finally
        {
            _resumedNext = -1;
            _walkAt = long.MinValue;
        }
        // Components created during the walk come after every one walked.
        for (int i = walked; i < _updates.Count; i++) _mergeBuffer.Add(_updates[i]);
        _updates.Clear();
        _updates.AddRange(_mergeBuffer);
        _mergeBuffer.Clear();
        _updates.Dead = 0;
        _resumed.Clear();
        // Resumed during the walk behind its cursor: their turn comes in the next frame.
        foreach (var c in _resumedBehind) InsertResumed(c);
        _resumedBehind.Clear();
    }

    private void RunResumedBefore(long order)
    {
        while (_resumedNext < _resumed.Count && _resumed[_resumedNext].CreationOrder < order)
        {
            var c = _resumed[_resumedNext++];
            _walkAt = c.CreationOrder;
            if (!c.UpdatesPaused && c.IsActiveAndEnabled && c.IsStarted) c.RunUpdate();
            Keep(c);
        }
    }

    private void Keep(Component c)
    {
        if (c.IsDestroyed || c.UpdatesPaused) { c.InUpdateList = false; return; }
        _mergeBuffer.Add(c);
    }

    private void InsertResumed(Component c)
    {
        int at = _resumed.Count;
        while (at > 0 && _resumed[at - 1].CreationOrder > c.CreationOrder) at--;
        _resumed.Insert(at, c);
    }

    /// <summary>Takes a component out of the every-frame walk (see <see cref="Component.PauseUpdates"/>).</summary>
    internal void PauseUpdates(Component c)
    {
        if (c.UpdatesPaused || !c.InUpdateList) return;
        c.UpdatesPaused = true;
        NoteDead(_updates); // it leaves the list with the next compaction
    }

    internal void ResumeUpdates(Component c)
    {
        if (!c.UpdatesPaused) return;
        c.UpdatesPaused = false;
        if (c.InUpdateList) return; // still in the list (or already waiting to go back): it runs at its place
        c.InUpdateList = true;
        // Resumed during the walk behind its cursor: its turn in this frame is past, as it would be in the list.
        if (_resumedNext >= 0 && c.CreationOrder < _walkAt) _resumedBehind.Add(c);
        else InsertResumed(c);
    }

    private void RunStarts()
    {
        // Starts may activate more components; keep going until none is waiting.
        for (int guard = 0; _startQueue.Count > 0 && guard < 100; guard++)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
                if (c.IsActiveAndEnabled) c.RunStart();
        }
    }

    private void EndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o is Node n) n.DestroyImmediate();
                else if (o is Component c) c.HandleDestroyed();
            }
        }
        Scenes.EndOfFrame();
        if (_toCompact.Count > 0) Compact();
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { ReportError(null, "end of frame", e); }
        Input.EndFrame();
        Prefs.Flush();
    }

    /// <summary>
    /// The world's end: flushes what must survive the process (preferences) and lets go of a physics that holds memory of
    /// its own (the rigid solver's), so a run of many matches does not keep every finished one's bodies.
    /// </summary>
    public void Shutdown()
    {
        Prefs.Flush();
        if (Physics is IDisposable owned) owned.Dispose();
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);
    internal void QueueDestroy(object o) => _destroyQueue.Add(o);

    internal void Register(Component c)
    {
        var type = c.GetType();
        var o = _overrideCache.GetOrAdd(type, t => (Component.Overrides(t, "OnUpdate"),
            Component.Overrides(t, "OnLateUpdate"), Component.Overrides(t, "OnPhysicsStep")));
        c.CreationOrder = _created++;
        if (!_byType.TryGetValue(type, out var ofType))
        {
            _byType[type] = ofType = new TypeList();
            _listsFor.Clear(); // a new concrete type may answer earlier queries
        }
        ofType.Add(c);
        if (o.update) { _updates.Add(c); c.InUpdateList = true; }
        if (o.late) _lateUpdates.Add(c);
        if (o.physics) _physicsSteps.Add(c);
    }

    internal void NoteDestroyed(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list)) return;
        NoteDead(list);
        if (!_overrideCache.TryGetValue(type, out var o)) return;
        if (o.update) NoteDead(_updates);
        if (o.late) NoteDead(_lateUpdates);
        if (o.physics) NoteDead(_physicsSteps);
    }

    private void NoteDead(TypeList list)
    {
        list.Dead++;
        if (list.Dead > Math.Max(64, list.Count / 4)) Queue(list);
    }

    private void Queue(TypeList list)
    {
        if (list.Queued || list.Dead == 0) return;
        list.Queued = true;
        _toCompact.Add(list);
    }

    /// <summary>
    /// How much the world holds right now: live components, nodes in the loaded scenes, and the sizes of its own lists
    /// (frame lists, per-type lists, tweens, routines, scheduled calls). Leak checks compare these between matches.
    /// </summary>
    public WorldCensus Census()
    {
        // Destroyed components wait in the lists until a quarter of a list is dead; a census counts after clearing them all.
        foreach (var list in _byType.Values) Queue(list);
        Queue(_updates); Queue(_lateUpdates); Queue(_physicsSteps);
        Compact();
        int live = 0, listed = 0;
        foreach (var list in _byType.Values)
        {
            listed += list.Count;
            foreach (var c in list) if (!c.IsDestroyed) live++;
        }
        int nodes = 0;
        var stack = new Stack<Node>();
        foreach (var r in Scenes.Active.Roots) stack.Push(r);
        foreach (var r in Scenes.Survivors.Roots) stack.Push(r);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            nodes++;
            foreach (var child in n.Children) stack.Push(child);
        }
        return new WorldCensus(live, nodes, listed, _updates.Count, _lateUpdates.Count, _physicsSteps.Count,
            Tweens.Count, Routines.Count, Scheduler.Count);
    }

    private void Compact()
    {
        foreach (var list in _toCompact)
        {
            if (list == _updates)
                list.RemoveAll(static c =>
                {
                    if (!c.IsDestroyed && !c.UpdatesPaused) return false;
                    c.InUpdateList = false;
                    return true;
                });
            else list.RemoveAll(static c => c.IsDestroyed);
            list.Dead = 0;
            list.Queued = false;
        }
        _toCompact.Clear();
    }

    /// <summary>The per-type lists whose type is T or derives from it.</summary>
    private List<Component>[] ListsFor(Type t) => _listsFor.TryGetValue(t, out var lists) ? lists : FindListsFor(t);

    // Apart from the look-up, so the look-up's every-frame path makes no closure over the type.
    private List<Component>[] FindListsFor(Type t)
    {
        var lists = _byType.Where(kv => t.IsAssignableFrom(kv.Key)).Select(kv => (List<Component>)kv.Value).ToArray();
        _listsFor[t] = lists;
        return lists;
    }

    /// <summary>Live components of type T matching <paramref name="keep"/>, in creation order.</summary>
    private List<T> Collect<T>(Func<Component, bool> keep, List<T>? found = null) where T : class
    {
        var lists = ListsFor(typeof(T));
        found ??= new List<T>();
        if (lists.Length == 1)
        {
            foreach (var c in lists[0]) if (keep(c)) found.Add((T)(object)c);
            return found;
        }
        var merged = new List<Component>();
        foreach (var list in lists) foreach (var c in list) if (keep(c)) merged.Add(c);
        merged.Sort((a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
        foreach (var c in merged) found.Add((T)(object)c);
        return found;
    }

    private static bool IsLiveAndActive(Component c) => !c.IsDestroyed && c.Node.ActiveInHierarchy;
    private static bool IsLive(Component c) => !c.IsDestroyed;

    /// <summary>Active components of type T in the loaded scenes and the survivors, in creation order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class => Collect<T>(IsLiveAndActive);

    /// <summary>Fills <paramref name="found"/> (cleared first) with what <see cref="FindObjectsOfType{T}()"/> returns, for callers that look every frame.</summary>
    public void FindObjectsOfType<T>(List<T> found) where T : class
    {
        found.Clear();
        Collect(IsLiveAndActive, found);
    }

    /// <summary>The earliest created active component of type T, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        Component? best = null;
        foreach (var list in ListsFor(typeof(T)))
            foreach (var c in list)
            {
                if (!IsLiveAndActive(c)) continue;
                if (best == null || c.CreationOrder < best.CreationOrder) best = c;
                break; // each list is in creation order
            }
        return best as T;
    }

    /// <summary>The earliest created active component of type T that <paramref name="match"/> accepts, or null; looks
    /// without building a list (the every-frame searches).</summary>
    public T? FindObjectOfType<T>(Func<T, bool> match) where T : class
    {
        Component? best = null;
        foreach (var list in ListsFor(typeof(T)))
            foreach (var c in list)
            {
                if (best != null && c.CreationOrder >= best.CreationOrder) break; // each list is in creation order
                if (IsLiveAndActive(c) && match((T)(object)c)) { best = c; break; }
            }
        return best as T;
    }

    /// <summary>Every live component of type T, active or not.</summary>
    public List<T> FindAllObjectsOfType<T>() where T : class => Collect<T>(IsLive);

    internal void ReportError(Component? c, string stage, Exception e)
    {
        var msg = $"{stage} of {c?.ToString() ?? "engine"} failed: {e.GetType().Name}: {e.Message}";
        Errors.Add(msg);
        Log.Error(msg + Environment.NewLine + e.StackTrace);
        if (Options.RethrowErrors) throw new InvalidOperationException(msg, e);
    }
}

/// <summary>What <see cref="World.Census"/> counted.</summary>
public sealed record WorldCensus(int Components, int Nodes, int TypeListEntries, int Updates, int LateUpdates, int PhysicsSteps,
    int Tweens, int Routines, int Scheduled);
