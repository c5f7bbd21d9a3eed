using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Front;

/// <summary>
/// A run-long interval clock: one instance survives scene loads (later copies remove themselves) and restarts its timer
/// every <see cref="interval"/> seconds. Nothing is requested at the restart; <see cref="Elapsed"/> reports it.
/// </summary>
public class ShowAdByTime : Component
{
    // The world's surviving clock.
    private static ShowAdByTime? instance { get => PerWorld.Get<ShowAdByTime>(); set => PerWorld.Set(value); }

    public float interval = 30f;
    private float timer;

    /// <summary>Raised at every restart of the interval.</summary>
    public event Action? Elapsed;

    public static ShowAdByTime? Instance => instance is { IsDestroyed: false } clock ? clock : null;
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
}
