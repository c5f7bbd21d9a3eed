using System.Collections;
using System.Reflection;

namespace Sinkhole.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle, as the frame loop drives it:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the node is first active in a loaded scene;</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> on every change of effective activity;</item>
/// <item><see cref="OnStart"/> once, before the first frame in which the component is active and enabled;</item>
/// <item><see cref="OnPhysicsStep"/> every fixed step, <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> every frame,
/// while active and enabled;</item>
/// <item>trigger contacts between physics steps; <see cref="OnDestroyed"/> when the node or component is destroyed.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _enabledCalled;

    internal const byte HooksEnter = 1, HooksStay = 2, HooksLeave = 4;
    // Which of the trigger contact methods each type overrides: contacts go only to the components that handle them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> _triggerHooks = new();

    protected Component() => TriggerHooks = _triggerHooks.GetOrAdd(GetType(), static t =>
        (byte)((Overrides(t, nameof(OnTriggerEnter), typeof(Collider)) ? HooksEnter : 0)
            | (Overrides(t, nameof(OnTriggerStay), typeof(Collider)) ? HooksStay : 0)
            | (Overrides(t, nameof(OnTriggerLeave), typeof(Collider)) ? HooksLeave : 0)));

    /// <summary>True when component type <paramref name="t"/> overrides the hook <paramref name="name"/> taking these parameters.</summary>
    internal static bool Overrides(Type t, string name, params Type[] parameters) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null)?.DeclaringType
            != typeof(Component);

    /// <summary>The trigger contacts (enter, stay, leave bits) this component's type handles.</summary>
    internal byte TriggerHooks { get; }

    public Node Node { get; internal set; } = null!;
    public bool IsCreated { get; private set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Place in the world's creation order (finding objects by type keeps it).</summary>
    internal long CreationOrder { get; set; }
    internal bool UpdatesPaused;     // out of the every-frame walk until resumed
    internal bool InUpdateList;      // in the world's list of every-frame calls (or on its way back there)

    /// <summary>The world of the node, or the current world while the node is detached.</summary>
    public World World => Node?.World ?? World.Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>Enabled flag of the component itself, separate from the node's active flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node != null && Node.ActiveInHierarchy && IsCreated) SyncEnabled();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Node != null && Node.ActiveInHierarchy;

    // ---- lifecycle hooks ----
    protected virtual void OnCreated() { }
    protected virtual void OnStart() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Another collider started touching this node's trigger (or this node touched a trigger).</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Another collider still touches this node's trigger at this physics step.</summary>
    public virtual void OnTriggerStay(Collider other) { }
    /// <summary>Another collider stopped touching this node's trigger.</summary>
    public virtual void OnTriggerLeave(Collider other) { }

    // ---- shortcuts ----
    public GameTime Time => World.Time;
    public PreferenceStore Prefs => World.Prefs;
    public PlatformServices Platform => World.Platform;
    public InputState Input => World.Input;

    // ---- pausing the every-frame call ----

    /// <summary>
    /// Stops calling <see cref="OnUpdate"/> until <see cref="ResumeUpdates"/>, for a component with nothing to do for a
    /// while: a city of thousands of props at rest costs the frame nothing. Everything else (other hooks, routines,
    /// contacts) goes on. Once resumed it is called again at its own place in the creation order, in the same frame when
    /// that place is still ahead.
    /// </summary>
    protected void PauseUpdates() => Node?.World?.PauseUpdates(this);

    /// <summary>Brings back the every-frame call stopped by <see cref="PauseUpdates"/>.</summary>
    protected void ResumeUpdates() => (Node?.World ?? World.Current)?.ResumeUpdates(this);

    /// <summary>True while <see cref="PauseUpdates"/> holds.</summary>
    public bool UpdatesArePaused => UpdatesPaused;

    // ---- routines and scheduled calls ----

    /// <summary>
    /// Starts a resumable routine on this component. Its first step runs at once. It advances once per frame
    /// while the node is active; deactivating the node ends it. Starting one on an inactive node does nothing.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (Node == null || !Node.ActiveInHierarchy)
        {
            Log.Warn($"Routine not started: {GetType().Name} on '{Node?.Name}' is inactive.");
            return null;
        }
        return World.Routines.Start(this, routine);
    }

    /// <summary>Ends every routine of this component without completing them.</summary>
    public void StopAllRoutines() => World?.Routines.StopAll(this);

    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds
    /// of game time. Runs even if the node has become inactive meanwhile; only destroying the component drops it.
    /// Later calls never cancel earlier ones.
    /// </summary>
    public void ScheduleCall(string methodName, float delay)
    {
        var method = FindMethod(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        World.Scheduler.Add(this, delay, () => method.Invoke(this, null), methodName);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time, tied to this component's life.</summary>
    public void Schedule(float delay, Action action, string label = "call") => World.Scheduler.Add(this, delay, action, label);

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void DestroyComponent()
    {
        if (IsDestroyed) return;
        if (Node?.World is { } w) w.QueueDestroy(this); else HandleDestroyed();
    }

    // ---- driven by the node and the world ----

    // Direct calls (no delegate per call): these run for every component every frame.
    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { Node.World?.ReportError(this, "update", e); }
    }

    internal void RunLateUpdate()
    {
        try { OnLateUpdate(); }
        catch (Exception e) { Node.World?.ReportError(this, "late update", e); }
    }

    internal void RunPhysicsStep()
    {
        try { OnPhysicsStep(); }
        catch (Exception e) { Node.World?.ReportError(this, "physics step", e); }
    }

    internal void HandleNodeActivated()
    {
        if (IsDestroyed) return;
        var world = Node.World!;
        if (!IsCreated)
        {
            IsCreated = true;
            world.Register(this);
            var prev = World.Current;
            World.Current = world;
            try { OnCreated(); }
            catch (Exception e) { world.ReportError(this, "created", e); }
            finally { World.Current = prev ?? world; }
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        SyncEnabled();
    }

    internal void HandleNodeDeactivated()
    {
        if (!IsCreated) return;
        Node.World?.Routines.StopAll(this);
        if (_enabledCalled)
        {
            _enabledCalled = false;
            Call(Stage.Disabled);
        }
    }

    private void SyncEnabled()
    {
        bool shouldBe = _enabled && Node.ActiveInHierarchy && !IsDestroyed;
        if (shouldBe && !_enabledCalled)
        {
            _enabledCalled = true;
            Call(Stage.Enabled);
            if (!IsStarted) Node.World?.QueueStart(this);
        }
        else if (!shouldBe && _enabledCalled)
        {
            _enabledCalled = false;
            Call(Stage.Disabled);
        }
    }

    internal void RunStart()
    {
        if (IsStarted || IsDestroyed) return;
        IsStarted = true;
        Call(Stage.Start);
    }

    internal void HandleDestroyed()
    {
        if (IsDestroyed) return;
        if (_enabledCalled)
        {
            _enabledCalled = false;
            Call(Stage.Disabled);
        }
        IsDestroyed = true;
        var world = Node?.World ?? World.Current;
        if (IsCreated) world?.NoteDestroyed(this);
        world?.Routines.StopAll(this);
        world?.Scheduler.Drop(this);
        world?.Tweens.KillAll(this);
        if (IsCreated) Call(Stage.Destroyed);
        Node?.RemoveComponent(this);
    }

    private enum Stage { Enabled, Disabled, Start, Destroyed }

    // Direct calls, as for the frame's calls: a method handed over as a delegate is a new object per call, and a city
    // switched on or torn down in one frame made thousands of them.
    private void Call(Stage stage)
    {
        try
        {
            switch (stage)
            {
                case Stage.Enabled: OnEnabled(); break;
                case Stage.Disabled: OnDisabled(); break;
                case Stage.Start: OnStart(); break;
                default: OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            string name = stage switch { Stage.Enabled => "enabled", Stage.Disabled => "disabled", Stage.Start => "start", _ => "destroyed" };
            (Node?.World ?? World.Current)?.ReportError(this, name, e);
        }
    }

    internal void SafeCall(Action a, string stage)
    {
        try { a(); }
        catch (Exception e) { (Node?.World ?? World.Current)?.ReportError(this, stage, e); }
    }

    public override string ToString() => $"{GetType().Name}@{Node?.Name}";
}
