using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Match;

/// <summary>A fingerprint of where the match stands: every hole's place, width, score and counts, every prop's place.</summary>
public static class MatchChecksum
{
    public static ulong Of(World world)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; }
        }
        void MixF(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        var holes = Hole.InstanceArray;
        Mix(holes.Count);
        foreach (var hole in holes)
        {
            var p = hole.Node.Position;
            Mix(hole.uniqID); MixF(p.X); MixF(p.Y); MixF(p.Z); MixF(hole.Node.LocalScale.X);
            MixF(hole.score); Mix(hole.kill); Mix(hole.dead); Mix(hole.isDead ? 1 : 0);
        }
        var units = Unit.list;
        Mix(units.Count);
        foreach (var unit in units)
        {
            var p = unit.Node.Position;
            MixF(p.X); MixF(p.Y); MixF(p.Z); Mix(unit.isEat ? 1 : 0);
        }
        return h;
    }
}

/// <summary>
/// Keeps every match of its world: a stick source that hands each hole the live reading (or the one of the source it
/// stands in front of) and writes it down, with a checksum once a second. The host sets one on the world and says what
/// becomes of a finished recording; a match left before its end is dropped.
/// </summary>
public sealed class MatchRecorder : IStickSource
{
    private World? _world;
    private MatchState? _match;
    private IStickSource? _inner;
    private long _base;
    private RecordingHeader? _header;
    private readonly List<StickReading>[] _rows = [new(), new()];
    private readonly List<(int, ulong)> _sums = new();

    /// <summary>Called with each finished match's recording.</summary>
    public Action<MatchRecording>? Finished { get; set; }

    /// <summary>The last finished recording (until the next match finishes).</summary>
    public MatchRecording? Last { get; private set; }

    /// <summary>True while a match is being recorded.</summary>
    public bool Recording => _match != null;

    /// <summary>Starts recording the match just set up in <paramref name="world"/>: this step is step 0.</summary>
    public void Begin(World world, MatchState match, RecordingHeader header)
    {
        Stop();
        _world = world;
        _match = match;
        _header = header;
        _base = world.Time.FrameCount;
        foreach (var row in _rows) row.Clear();
        _sums.Clear();
        var current = world.Find<IStickSource>();
        _inner = ReferenceEquals(current, this) ? _inner : current;
        world.Set<IStickSource>(this);
        world.FrameEnded += AfterStep;
    }

    public StickReading Read(int player, StickReading live)
    {
        var reading = _inner?.Read(player, live) ?? live;
        if (_match == null || _world == null) return reading;
        var row = _rows[player == 2 ? 1 : 0];
        int step = (int)(_world.Time.FrameCount - _base);
        while (row.Count <= step) row.Add(default);
        row[step] = reading;
        return reading;
    }

    private void AfterStep()
    {
        if (_world == null || _match == null) return;
        // A reload of the scene set up another match: this one never finished.
        if (!ReferenceEquals(MatchState.Of(_world), _match)) { Stop(); return; }
        int step = (int)(_world.Time.FrameCount - _base);
        bool done = _match.isGameDone;
        if (step % MatchRecording.ChecksumEvery == 0 || done) _sums.Add((step, MatchChecksum.Of(_world)));
        if (!done) return;
        int steps = step + 1;
        var header = _header! with { Players = _match.playerCount };
        var sticks = new StickReading[header.Players][];
        for (int p = 0; p < sticks.Length; p++)
        {
            var row = _rows[p];
            while (row.Count < steps) row.Add(default);
            sticks[p] = row.GetRange(0, steps).ToArray();
        }
        Last = new MatchRecording(header, sticks, _sums.ToList());
        Stop();
        Finished?.Invoke(Last);
    }

    private void Stop()
    {
        if (_world != null)
        {
            _world.FrameEnded -= AfterStep;
            if (ReferenceEquals(_world.Find<IStickSource>(), this))
            {
                _world.Set<IStickSource>(_inner);
            }
        }
        _match = null;
        _inner = null;
    }
}

/// <summary>
/// Plays a recording back: the players' holes read the recorded sticks, the match takes the recorded seed and clock,
/// and once a second the state is held against the recorded checksum. The first that differs ends the replay there.
/// </summary>
public sealed class MatchReplay : IStickSource
{
    private World? _world;
    private long _base = -1;
    private int _nextSum;

    public MatchReplay(MatchRecording recording) => Recording = recording;

    public MatchRecording Recording { get; }

    /// <summary>The step of the recording the world is at (-1 before the match is set up).</summary>
    public int Step => _world == null ? -1 : (int)(_world.Time.FrameCount - _base);
    /// <summary>Checksums that matched so far.</summary>
    public int Matched { get; private set; }
    /// <summary>The step whose checksum differed, or null.</summary>
    public int? PartedAt { get; private set; }
    /// <summary>Every checksum matched up to the recording's last step.</summary>
    public bool Finished { get; private set; }
    /// <summary>The replay is over, either way.</summary>
    public bool Over => Finished || PartedAt != null;

    /// <summary>Seconds into the recording of a step.</summary>
    public static double SecondsAt(int step) => step * (double)World.TickSeconds;

    /// <summary>Called by the match as it is set up: the world resumes the recorded clock and this step is step 0.</summary>
    public void Begin(World world)
    {
        if (_world != null) world.FrameEnded -= AfterStep;
        _world = world;
        _base = world.Time.FrameCount;
        _nextSum = 0;
        Matched = 0;
        PartedAt = null;
        Finished = false;
        world.Set<IStickSource>(this);
        world.FrameEnded += AfterStep;
    }

    public StickReading Read(int player, StickReading live)
    {
        var row = Recording.Sticks[player == 2 && Recording.Sticks.Length > 1 ? 1 : 0];
        int step = Step;
        return step >= 0 && step < row.Length ? row[step] : default;
    }

    private void AfterStep()
    {
        if (_world == null || Over) return;
        int step = Step;
        var sums = Recording.Checksums;
        while (_nextSum < sums.Count && sums[_nextSum].Step < step) _nextSum++; // a step never seen (cannot happen in order)
        if (_nextSum < sums.Count && sums[_nextSum].Step == step)
        {
            if (MatchChecksum.Of(_world) != sums[_nextSum].Hash) { PartedAt = step; End(); return; }
            Matched++;
            _nextSum++;
        }
        if (step >= Recording.Steps - 1) { Finished = true; End(); }
    }

    private void End()
    {
        if (_world != null) _world.FrameEnded -= AfterStep;
    }
}
