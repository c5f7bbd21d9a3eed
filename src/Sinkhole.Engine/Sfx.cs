namespace Sinkhole.Engine;

/// <summary>One request for a short sound effect.</summary>
public readonly record struct SoundRequest(string Name, float Volume, float Pitch);

/// <summary>
/// Sound effects the game asks for by name ("swallow", "coin", "click", "countdown", "match-end").
/// The desktop host drains the queue every frame and plays what it knows; without a host (tests, the Sim)
/// nothing drains it and it only keeps the latest <see cref="Capacity"/> requests.
/// </summary>
public sealed class SoundQueue
{
    public const int Capacity = 32;
    private readonly Queue<SoundRequest> _queue = new();

    /// <summary>Requests waiting to be played.</summary>
    public int Count => _queue.Count;

    /// <summary>Total requests made since start (played or dropped).</summary>
    public int Requested { get; private set; }

    /// <summary>Asks for a sound; volume is clamped to 0..1, pitch to 0.25..4.</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warn("A sound effect was requested without a name; ignored.");
            return;
        }
        if (float.IsNaN(volume)) volume = 1f;
        if (float.IsNaN(pitch) || pitch <= 0) pitch = 1f;
        Requested++;
        if (_queue.Count >= Capacity) _queue.Dequeue();
        _queue.Enqueue(new SoundRequest(name, MathUtil.Clamp01(volume), Math.Clamp(pitch, 0.25f, 4f)));
    }

    /// <summary>Takes the oldest waiting request.</summary>
    public bool TryDequeue(out SoundRequest request) => _queue.TryDequeue(out request);

    public void Clear() => _queue.Clear();

    /// <summary>The music loop the game wants now ("menu", "match"); null leaves the host's choice (the menu loop).</summary>
    public string? Music { get; set; }
}
