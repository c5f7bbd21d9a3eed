/*
 * Synthesises the game's short sound effects as sample arrays and plays them through raylib on
 * request. Load opens the audio device first and, only if that succeeds, runs each generator and
 * hands its samples to Add, which stores a small set of playable voices under the effect's name.
 * Drain then empties the game's queue, counting each request and playing those that have voices.
 * Dispose reports the counts, frees the voices and closes the device. Without a device the voice
 * table stays empty, yet Drain still consumes and counts requests.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Sinkhole.Engine;

namespace Sinkhole.Desktop;

/// <summary>
/// Short sound effects synthesised at start-up (no sound files) and played when the game asks through
/// <see cref="SoundQueue"/>. With no audio device the game runs on silently.
/// </summary>
internal sealed unsafe class AudioBank : IDisposable
{
    /// <summary>
    /// Samples per second, used both to generate the waves and to describe them to raylib; if the
    /// two differed, pitch and length would shift.
    /// </summary>
    internal const int Rate = 44100;
    /// <summary>
    /// Copies of each effect that can sound at once. A fifth request while four still play restarts
    /// the oldest one.
    /// </summary>
    internal const int Voices = 4;
    private readonly Dictionary<string, Sound[]> _sounds = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Requests played so far per name; taken modulo the voice count, this picks the next voice.
    /// </summary>
    private readonly Dictionary<string, int> _next = new();
    /// <summary>
    /// Names already warned about, so a repeated bad request logs one line instead of flooding the
    /// log.
    /// </summary>
    private readonly HashSet<string> _unknown = new();
    private bool _device;

    public bool Ready => _device;
    public int Played { get; private set; }

    /// <summary>
    /// Names added here must match Known: one missing from Known is refused by Drain as unknown,
    /// and one only in Known is skipped silently.
    /// </summary>
    public void Load()
    {
        _device = AudioQuiet.OpenDevice();
        if (!_device)
        {
            Log.Info("No audio device; sound effects are off.");
            return;
        }
        Add("swallow", Swallow());
        Add("coin", Coin());
        Add("click", Click());
        Add("countdown", Beep(880, 0.14f));
        Add("countdownGo", Beep(1320, 0.38f));
        Add("matchEnd", MatchEnd());
        Add("kill", Kill());
        Add("dead", Dead());
        Add("bigSwallow", BigSwallow());
    }

    /// <summary>
    /// Counts requests, not playback, so unknown names and requests made without a device are
    /// included.
    /// </summary>
    private readonly Dictionary<string, int> _asked = new();

    /// <summary>Logs <see cref="Asked"/> when disposed (off for bench runs, whose standard output is one JSON line).</summary>
    public bool ReportAtExit { get; set; } = true;

    /// <summary>How often each sound was asked for since start (shown in the log at exit).</summary>
    public IReadOnlyDictionary<string, int> Asked => _asked;

    /// <summary>The sound effects the game may ask for.</summary>
    public static readonly IReadOnlySet<string> Known = new HashSet<string>
    {
        "swallow", "coin", "click", "countdown", "countdownGo", "matchEnd", "kill", "dead", "bigSwallow",
    };

    /// <summary>Plays every waiting request of the queue, each at its own volume times <paramref name="gain"/> (the effects volume); returns how many it played.</summary>
    public int Drain(SoundQueue queue, float gain = 1f)
    {
        int before = Played;
        while (queue.TryDequeue(out var r))
        {
            _asked[r.Name] = _asked.GetValueOrDefault(r.Name) + 1;
            if (!Known.Contains(r.Name))
            {
                if (_unknown.Add(r.Name)) Log.Warn($"Unknown sound effect \"{r.Name}\".");
                continue;
            }
            // The request has already left the queue, so with no device it is dropped rather than
            // piling up to play later.
            if (!_device || !_sounds.TryGetValue(r.Name, out var voices)) continue;
            // A name not played before leaves i at 0, so its first request uses the main sound and
            // later ones the aliases in turn.
            _next.TryGetValue(r.Name, out int i);
            var s = voices[i % voices.Length];
            _next[r.Name] = i + 1;
            Raylib.SetSoundVolume(s, r.Volume * Math.Clamp(gain, 0f, 1f));
            Raylib.SetSoundPitch(s, r.Pitch);
            Raylib.PlaySound(s);
            Played++;
        }
        return Played - before;
    }

    /// <summary>
    /// Converts samples to 16-bit mono and loads them once; the other voices are aliases that share
    /// the first one's sample data but play independently.
    /// </summary>
    private void Add(string name, float[] samples)
    {
        var data = (short*)NativeMemory.Alloc((nuint)(samples.Length * sizeof(short)));
        try
        {
            // Clamping first keeps the cast within a short: 0.5 becomes 15000, and anything above
            // 1 becomes 30000, under the limit of 32767.
            for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 30000f);
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Rate, SampleSize = 16, Channels = 1, Data = data };
            var main = Raylib.LoadSoundFromWave(wave);
            var voices = new Sound[Voices];
            voices[0] = main;
            for (int v = 1; v < Voices; v++) voices[v] = Raylib.LoadSoundAlias(main);
            _sounds[name] = voices;
        }
        finally { NativeMemory.Free(data); }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Loudness at time t: a straight rise from 0 to 1 over attack, then a straight fall to 0 at
    /// length, and 0 after that. The 1e-4 floor avoids dividing by zero when length equals attack.
    /// </summary>
    private static float Env(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / MathF.Max(1e-4f, length - attack));

    /// <summary>A round falling "gloop".</summary>
    private static float[] Swallow()
    {
        var s = Buffer(0.28f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 520f * MathF.Exp(-t * 7f) + 110f;
            // Phase is summed in cycles because the pitch changes with each sample; multiplying
            // the current frequency by t would bend the sweep. Here it falls from 630 Hz to about
            // 183 Hz.
            phase += f / Rate;
            float e = Env(t, 0.008f, 0.28f);
            s[i] = (float)(Math.Sin(phase * Math.Tau) * 0.55 + Math.Sin(phase * Math.Tau * 2) * 0.12) * e * e;
        }
        return s;
    }

    /// <summary>Two bright notes, B5 then E6.</summary>
    private static float[] Coin()
    {
        var s = Buffer(0.32f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.07f ? 987.8f : 1318.5f;
            // Time restarts at the second note so that it gets its own attack; its 0.25 s envelope
            // ends with the 0.32 s buffer.
            float local = t < 0.07f ? t : t - 0.07f;
            float e = t < 0.07f ? Env(local, 0.003f, 0.09f) : Env(local, 0.003f, 0.25f);
            float sq = MathF.Sin(MathF.Tau * f * t);
            s[i] = (sq * 0.45f + MathF.Sign(sq) * 0.08f) * e;
        }
        return s;
    }

    private static float[] Click()
    {
        var s = Buffer(0.05f);
        // The fixed seed gives the same noise, and so the same click, on every start.
        var rnd = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float e = MathF.Exp(-t * 120f);
            s[i] = (MathF.Sin(MathF.Tau * 1600f * t) * 0.5f + (float)(rnd.NextDouble() * 2 - 1) * 0.15f) * e;
        }
        return s;
    }

    private static float[] Beep(float freq, float seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(MathF.Tau * freq * t) * 0.5f * Env(t, 0.005f, seconds);
        }
        return s;
    }

    /// <summary>A short bright upward sweep: the player's hole swallowed another.</summary>
    private static float[] Kill()
    {
        var s = Buffer(0.35f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Rises linearly from 300 Hz to 1700 Hz over the 0.35 s.
            float f = 300f + 1400f * t / 0.35f;
            phase += f / Rate;
            s[i] = (float)(Math.Sin(phase * Math.Tau) * 0.45 + Math.Sin(phase * Math.Tau * 1.5) * 0.15) * Env(t, 0.01f, 0.35f);
        }
        return s;
    }

    /// <summary>A low falling tone: the player's hole was swallowed.</summary>
    private static float[] Dead()
    {
        var s = Buffer(0.6f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 420f * MathF.Exp(-t * 2.2f) + 70f;
            phase += f / Rate;
            float sq = (float)Math.Sin(phase * Math.Tau);
            s[i] = (sq * 0.45f + MathF.Sign(sq) * 0.06f) * Env(t, 0.01f, 0.6f);
        }
        return s;
    }

    /// <summary>A deep thump with a rumble under it: the player swallowed a building or a hole.</summary>
    private static float[] BigSwallow()
    {
        var s = Buffer(0.55f);
        var rnd = new Random(11);
        double phase = 0;
        float noise = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 240f * MathF.Exp(-t * 6f) + 48f;
            phase += f / Rate;
            // Each step moves a twentieth of the way towards a new random value, which smooths out
            // the hiss.
            noise += ((float)(rnd.NextDouble() * 2 - 1) - noise) * 0.05f; // low-passed rumble
            float e = Env(t, 0.004f, 0.55f);
            s[i] = ((float)Math.Sin(phase * Math.Tau) * 0.75f + noise * 0.9f) * e * MathF.Sqrt(e);
        }
        return s;
    }

    /// <summary>A rising C major arpeggio.</summary>
    private static float[] MatchEnd()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        const float step = 0.12f;
        var s = Buffer(step * notes.Length + 0.4f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float local = t - n * step;
                if (local < 0) continue;
                float len = n == notes.Length - 1 ? 0.55f : 0.3f;
                // Notes start 0.12 s apart and overlap, but at most three sound together, so the
                // sum stays within 0.9 and Add does not clip it.
                v += MathF.Sin(MathF.Tau * notes[n] * local) * 0.3f * Env(local, 0.005f, len);
            }
            s[i] = v;
        }
        return s;
    }

    public void Dispose()
    {
        if (ReportAtExit && _asked.Count > 0) Log.Info("Sounds asked for: " + string.Join(", ", _asked.Select(kv => $"{kv.Key} {kv.Value}")) + ".");
        foreach (var voices in _sounds.Values)
        {
            // Aliases go before the main sound because they use its sample data, and the device
            // closes only after all voices are unloaded.
            for (int v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        if (_device) Raylib.CloseAudioDevice();
        _device = false;
    }
}
