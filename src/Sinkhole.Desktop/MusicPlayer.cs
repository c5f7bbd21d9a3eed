using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Desktop;

/// <summary>
/// Two music loops synthesised at start-up (no music files): a relaxed one for the menus and a livelier one for matches.
/// The game says which one it wants through <see cref="SoundQueue.Music"/>; the music dips while sound effects play.
/// </summary>
internal sealed unsafe class MusicPlayer : IDisposable
{
    public const float Volume = 0.45f;
    /// <summary>The level the music dips to for a moment after a sound effect.</summary>
    public const float DuckedVolume = 0.18f;

    private readonly Dictionary<string, (Music music, nint data)> _loops = new();
    private string? _playing;
    private float _level = Volume;
    private float _duckUntil;
    private bool _ready;

    public string? Playing => _playing;

    /// <summary>Builds both loops; does nothing without an audio device.</summary>
    public void Load(bool device)
    {
        _ready = device;
        if (!device) return;
        Add("menu", Compose(bpm: 96, drums: false, seed: 3));
        Add("match", Compose(bpm: 124, drums: true, seed: 5));
    }

    /// <summary>A sound effect just played: the music steps back for a moment.</summary>
    public void Duck(double now) => _duckUntil = (float)now + 0.35f;

    /// <summary>Keeps the wanted loop playing (or none when off) and eases its level.</summary>
    public void Update(string? wanted, bool on, double now, float dt)
    {
        if (!_ready) return;
        string? want = on ? (wanted ?? "menu") : null;
        if (want != null && !_loops.ContainsKey(want)) want = "menu";
        if (want != _playing)
        {
            if (_playing != null) Raylib.StopMusicStream(_loops[_playing].music);
            _playing = want;
            if (_playing != null)
            {
                var m = _loops[_playing].music;
                Raylib.SeekMusicStream(m, 0);
                Raylib.PlayMusicStream(m);
            }
        }
        if (_playing == null) return;
        float target = now < _duckUntil ? DuckedVolume : Volume;
        _level += (target - _level) * MathF.Min(1f, dt * (target < _level ? 18f : 3f));
        var music = _loops[_playing].music;
        // The music volume of the settings scales the loop (the master volume scales the whole mix).
        Raylib.SetMusicVolume(music, _level * Math.Clamp(GameSettings.Current?.MusicGain ?? 1f, 0f, 1f));
        Raylib.UpdateMusicStream(music);
    }

    private void Add(string name, short[] samples)
    {
        // A WAV file in memory; the stream reads from it while it plays, so it lives until Dispose.
        int bytes = samples.Length * 2;
        int size = 44 + bytes;
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        var header = new Span<byte>(data, 44);
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header);
        BitConverter.TryWriteBytes(header[4..], size - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header[8..]);
        BitConverter.TryWriteBytes(header[16..], 16);
        BitConverter.TryWriteBytes(header[20..], (short)1);
        BitConverter.TryWriteBytes(header[22..], (short)1);
        BitConverter.TryWriteBytes(header[24..], AudioBank.Rate);
        BitConverter.TryWriteBytes(header[28..], AudioBank.Rate * 2);
        BitConverter.TryWriteBytes(header[32..], (short)2);
        BitConverter.TryWriteBytes(header[34..], (short)16);
        Encoding.ASCII.GetBytes("data").CopyTo(header[36..]);
        BitConverter.TryWriteBytes(header[40..], bytes);
        samples.AsSpan().CopyTo(new Span<short>(data + 44, samples.Length));
        var type = Encoding.ASCII.GetBytes(".wav\0");
        Music music;
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data, size);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warn($"The {name} music could not be loaded; it stays silent.");
            NativeMemory.Free(data);
            return;
        }
        music.Looping = true;
        _loops[name] = (music, (nint)data);
    }

    /// <summary>
    /// Eight bars over C, G, A minor and F: a soft bass, a plucked arpeggio on a pentatonic pattern and, for the match,
    /// a light kick and hats. The loop ends exactly on its length so it joins without a click.
    /// </summary>
    internal static short[] Compose(int bpm, bool drums, int seed)
    {
        float beat = 60f / bpm;
        const int bars = 8;
        int length = (int)(bars * 4 * beat * AudioBank.Rate);
        var mix = new float[length];
        var rnd = new Random(seed);
        int[][] chords = { new[] { 0, 4, 7 }, new[] { 7, 11, 14 }, new[] { 9, 12, 16 }, new[] { 5, 9, 12 } };
        int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
        static float Hz(int semis, int octave) => 261.63f * MathF.Pow(2f, semis / 12f + octave);

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            float barStart = bar * 4 * beat;
            // Bass: root on beats 1 and 3.
            for (int b = 0; b < 4; b += 2) Note(mix, barStart + b * beat, beat * 1.8f, Hz(chord[0], -2), 0.22f, 0.01f, 2);
            // Pad: the chord, soft and long.
            foreach (int n in chord) Note(mix, barStart, 4 * beat, Hz(n, -1), 0.045f, 0.4f, 0);
            // Arpeggio in eighths, now and then an octave up.
            for (int e = 0; e < 8; e++)
            {
                int n = chord[pattern[e] % 3];
                int octave = rnd.NextDouble() < 0.2 ? 1 : 0;
                if (!drums && e % 2 == 1 && rnd.NextDouble() < 0.5) continue;
                Note(mix, barStart + e * beat / 2, beat * 0.45f, Hz(n, octave), drums ? 0.085f : 0.075f, 0.005f, 1);
            }
            if (!drums) continue;
            for (int b = 0; b < 4; b++) Kick(mix, barStart + b * beat);
            for (int e = 0; e < 8; e++) Hat(mix, barStart + e * beat / 2 + (e % 2 == 1 ? 0 : 0.001f), e % 2 == 1 ? 0.05f : 0.025f, rnd);
        }
        var pcm = new short[length];
        for (int i = 0; i < length; i++) pcm[i] = (short)(MathF.Tanh(mix[i] * 1.2f) * 26000f);
        return pcm;
    }

    /// <summary>Adds a note (wrapping past the end, so a tail rings into the loop's start).</summary>
    private static void Note(float[] mix, float start, float seconds, float hz, float amp, float attack, int voice)
    {
        int from = (int)(start * AudioBank.Rate), count = (int)(seconds * AudioBank.Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)AudioBank.Rate;
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) * (voice == 0 ? 0.8f : voice == 1 ? 7f : 3f));
            env *= MathF.Min(1f, (seconds - t) / 0.05f);
            float ph = MathF.Tau * hz * t;
            float v = voice switch
            {
                0 => MathF.Sin(ph) + 0.3f * MathF.Sin(ph * 2.003f),
                1 => MathF.Sin(ph) + 0.25f * MathF.Sin(ph * 3f),
                _ => MathF.Sin(ph) + 0.5f * MathF.Sin(ph * 0.5f),
            };
            mix[(from + i) % mix.Length] += v * amp * env;
        }
    }

    private static void Kick(float[] mix, float start)
    {
        int from = (int)(start * AudioBank.Rate), count = (int)(0.25f * AudioBank.Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)AudioBank.Rate;
            phase += (45f + 120f * MathF.Exp(-t * 30f)) / AudioBank.Rate;
            mix[(from + i) % mix.Length] += (float)Math.Sin(phase * Math.Tau) * 0.32f * MathF.Exp(-t * 14f);
        }
    }

    private static void Hat(float[] mix, float start, float amp, Random rnd)
    {
        int from = (int)(start * AudioBank.Rate), count = (int)(0.05f * AudioBank.Rate);
        float last = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)AudioBank.Rate;
            float n = (float)(rnd.NextDouble() * 2 - 1);
            float hp = n - last; // a crude high pass keeps it a tick, not a hiss
            last = n;
            mix[(from + i) % mix.Length] += hp * amp * MathF.Exp(-t * 90f);
        }
    }

    public void Dispose()
    {
        foreach (var (music, data) in _loops.Values)
        {
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free((void*)data);
        }
        _loops.Clear();
        _playing = null;
    }
}
