namespace Sinkhole.Engine;

/// <summary>
/// Plays a named animation state on a model (e.g. "Walk" on a character). The renderer reads
/// <see cref="CurrentState"/> and <see cref="StateTime"/> to move the model's parts.
/// <see cref="StateTime"/> advances with game time times <see cref="Speed"/> while the animator is active and enabled.
/// Hiding the animator's node returns it to <see cref="DefaultState"/>, so a model shown again has to be told to walk again.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>State when nothing has been played (and after the node was hidden).</summary>
    public string DefaultState { get; set; } = "Idle";
    /// <summary>The states this model knows; when empty, any name is accepted.</summary>
    public List<string> States { get; } = new();
    public float Speed { get; set; } = 1f;

    public string CurrentState { get; private set; } = "Idle";
    /// <summary>Seconds of game time spent in the current state.</summary>
    public float StateTime { get; private set; }
    /// <summary>Counts the calls of <see cref="Play"/> that took effect (renderers may restart their cycle on a change).</summary>
    public int PlayCount { get; private set; }

    /// <summary>
    /// Plays a state. Playing the current state again keeps its time unless <paramref name="restart"/>.
    /// An empty or unknown name is logged and ignored.
    /// </summary>
    public void Play(string state, bool restart = false)
    {
        if (string.IsNullOrEmpty(state))
        {
            Log.Warn($"Animator on '{Node?.Name}': no state name given.");
            return;
        }
        if (States.Count > 0 && !States.Contains(state))
        {
            Log.Warn($"Animator on '{Node?.Name}': no state named \"{state}\".");
            return;
        }
        PlayCount++;
        if (state == CurrentState && !restart) return;
        CurrentState = state;
        StateTime = 0f;
    }

    public bool IsPlaying(string state) => CurrentState == state;

    protected override void OnCreated()
    {
        if (PlayCount == 0) CurrentState = DefaultState;
    }

    protected override void OnDisabled()
    {
        CurrentState = DefaultState;
        StateTime = 0f;
    }

    protected override void OnUpdate()
    {
        StateTime += Time.DeltaTime * Speed;
    }
}
