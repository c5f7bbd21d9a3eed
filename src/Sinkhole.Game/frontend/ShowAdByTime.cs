using Sinkhole.Engine;

namespace Sinkhole.Game.Front;

/// <summary>
/// A run-long interval clock: one instance survives scene loads (later copies remove themselves) and restarts its timer
/// every <see cref="interval"/> seconds. Nothing is requested at the restart; <see cref="Elapsed"/> reports it.
/// </summary>
public class ShowAdByTime : Component
{
    private static ShowAdByTime? instance;

    public float interval = 30f;
    private float timer;

    /// <summary>Raised at every restart of the interval.</summary>
    public event Action? Elapsed;

    public static ShowAdByTime? Instance => instance != null && !instance.IsDestroyed ? instance : null;
    public float Timer => timer;

    protected override void OnStart()
    {
        if (Instance != null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        World.Scenes.MarkSurvivor(Node);
    }

    protected override void OnUpdate()
    {
        if (instance != this) return;
        timer += Time.DeltaTime;
        if (interval > 0 && timer >= interval)
        {
            timer = 0f;
            Elapsed?.Invoke();
        }
    }

    /// <summary>Forgets the surviving instance (a new world in tests).</summary>
    public static void ResetStatics() => instance = null;
}
