using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;

namespace Sinkhole.Sim;

/// <summary>One look at the standings during a match: seconds since the start, each hole's width, score and rank (in
/// registry order), and how long the player's hole has gone without swallowing anything.</summary>
internal sealed record TimelinePoint(float T, float[] Widths, float[] Scores, int[] Ranks, float PlayerDry);

/// <summary>
/// Takes a <see cref="TimelinePoint"/> every half second of play, counted in steps from the step the match started, so the
/// points fall at the same moments at any frame rate. Ranks are by score, ties in registry order, as the leaderboard
/// ranks them.
/// </summary>
internal sealed class MatchTimeline : IDisposable
{
    public const int StepsPerPoint = 30; // half a second of 1/60 s steps

    private readonly SwallowNews _news;
    private readonly List<TimelinePoint> _points = new();
    private long _playSteps = -1;
    private long _lastPlayerSwallow;

    public MatchTimeline(World world)
    {
        _news = SwallowNews.Of(world);
        _news.Swallowed += OnSwallowed;
    }

    public IReadOnlyList<TimelinePoint> Points => _points;

    /// <summary>The spawn point the player's hole started from (its index in the match's list; -1 before the start).</summary>
    public int PlayerSpawn { get; private set; } = -1;

    private void OnSwallowed(Swallow s)
    {
        if (s.Hole.isPlayer && _playSteps >= 0) _lastPlayerSwallow = _playSteps;
    }

    /// <summary>Call after every step until the clock runs out.</summary>
    public void Look()
    {
        if (GameMenu.Instance is not { isStartGame: true }) return;
        _playSteps++;
        if (_playSteps == 0) PlayerSpawn = SpawnOfPlayer();
        if (_playSteps == 0 || _playSteps % StepsPerPoint != 0) return;
        var holes = Hole.InstanceArray;
        var widths = new float[holes.Count];
        var scores = new float[holes.Count];
        var ranks = new int[holes.Count];
        float dry = 0;
        for (int i = 0; i < holes.Count; i++)
        {
            widths[i] = MathF.Round(holes[i].Node.LocalScale.X, 2);
            scores[i] = MathF.Round(holes[i].score, 2);
            int rank = 1;
            for (int j = 0; j < holes.Count; j++)
                if (holes[j].score > holes[i].score || (holes[j].score == holes[i].score && j < i)) rank++;
            ranks[i] = rank;
            if (holes[i].isPlayer) dry = MathF.Round((_playSteps - _lastPlayerSwallow) * World.TickSeconds, 2);
        }
        _points.Add(new TimelinePoint(MathF.Round(_playSteps * World.TickSeconds, 2), widths, scores, ranks, dry));
    }

    private static int SpawnOfPlayer()
    {
        var player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
        var spawns = GameMenu.Instance?.spawnPointTransformArray;
        if (player == null || spawns == null) return -1;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < spawns.Length; i++)
        {
            if (spawns[i] == null) continue;
            float d = System.Numerics.Vector3.DistanceSquared(spawns[i].Position, player.Node.Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public void Dispose() => _news.Swallowed -= OnSwallowed;
}
