namespace Sinkhole.Engine;

/// <summary>
/// A list of actions a control calls (a button's click). A failing listener is reported and the others still run.
/// Listeners added or removed while it is being raised take effect from the next raise.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action)
    {
        if (action == null) { Log.Warn("UiEvent: a null listener was not added."); return; }
        _listeners.Add(action);
    }

    public void RemoveListener(Action action) => _listeners.Remove(action);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { UiEventErrors.Report(e); }
        }
    }
}

/// <summary>A list of actions taking one argument (a scroll view's position report).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> action)
    {
        if (action == null) { Log.Warn("UiEvent: a null listener was not added."); return; }
        _listeners.Add(action);
    }

    public void RemoveListener(Action<T> action) => _listeners.Remove(action);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { UiEventErrors.Report(e); }
        }
    }
}

internal static class UiEventErrors
{
    public static void Report(Exception e)
    {
        if (World.Current is { } w) w.ReportError(null, "UI listener", e);
        else Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}");
    }
}
