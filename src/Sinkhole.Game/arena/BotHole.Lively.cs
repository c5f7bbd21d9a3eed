using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.City;

namespace Sinkhole.Game.Arena;

/// <summary>
/// Lively bots (the Bots setting): on top of the hunt they keep an eye on the holes around them. They move away from a
/// hole clearly wider than themselves, now and then go after a clearly narrower one within reach, and now and then go
/// to where the leader is heading to take its food first. Between those moves they hunt by the classic fit rule, starting
/// a fresh search wherever a move left them: easy ones take the nearest prop as classic bots do, sharp ones sweep the best
/// patch in sight (<see cref="LivelySearch"/>). Classic bots never run any of this.
/// </summary>
public partial class BotHole
{
    /// <summary>Set by the match from the Bots setting; off, the bot plays the classic rules only.</summary>
    public bool lively;

    /// <summary>How much wider another hole must be before a lively bot keeps away from it.</summary>
    public const float LivelyDangerRatio = 1.3f;
    /// <summary>How much narrower another hole must be before a lively bot may go after it (a kill needs about 3/4).</summary>
    public const float LivelyPreyRatio = 0.72f;
    /// <summary>Seconds after a kill before a lively bot goes after another hole.</summary>
    public const float FedSeconds = 5f;
    /// <summary>Seconds before a lively bot notices a wider hole close by.</summary>
    public const float NoticeSeconds = 0.6f;

    public enum LivelyMove { None, Flee, Chase, Contest }

    /// <summary>What the lively rules have the bot doing now.</summary>
    public LivelyMove livelyMove { get; private set; }

    private float _livelyUntil, _nextLivelyLook, _nextChaseRoll, _nextContestRoll;
    private Hole? _threat;
    private float _threatSince, _threatSeen;
    private Vector3 _livelyAim;
    private Hole? _livelyPrey;
    private int _killsSeen;
    private float _fedUntil;

    /// <summary>Runs the lively rules for this frame; true when they drove the bot (the classic steering then waits).</summary>
    private bool LivelyStep(float now)
    {
        if (hole == null || hole.isDead) return false;
        var me = Node.Position;
        float W = Node.LocalScale.X;
        if (now >= _nextLivelyLook)
        {
            _nextLivelyLook = now + 0.25f;
            LivelyLook(now, me, W);
        }
        if (livelyMove == LivelyMove.None) return false;
        if (livelyMove == LivelyMove.Chase && _livelyPrey is { isDead: false, IsDestroyed: false } prey) _livelyAim = prey.Node.Position;
        var aim = new Vector3(_livelyAim.X, me.Y, _livelyAim.Z);
        bool arrived = livelyMove == LivelyMove.Contest && Vector3.Distance(aim, me) < 1.5f;
        if (now >= _livelyUntil || arrived || (livelyMove == LivelyMove.Chase && _livelyPrey is not { isDead: false, IsDestroyed: false }))
        {
            EndLivelyMove();
            return false;
        }
        if (Vector3.Distance(aim, me) > 0.3f)
        {
            Node.LookAt(aim);
            Node.Translate(new Vector3(0, 0, hole.speed * Time.DeltaTime));
        }
        return true;
    }

    private void LivelyLook(float now, Vector3 me, float W)
    {
        // Keep away from the nearest clearly wider hole close by; this goes before anything else.
        Hole? danger = null;
        float dangerD = float.MaxValue;
        Hole? leader = null;
        foreach (var other in Hole.InstanceArray)
        {
            if (other == hole || other.isDead || other.IsDestroyed) continue;
            if (leader == null || other.score > leader.score) leader = other;
            float ow = other.Node.LocalScale.X;
            if (ow < W * LivelyDangerRatio) continue;
            float d = Flat(other.Node.Position - me).Length();
            if (d < ow * 1.2f + 3f && d < dangerD) { danger = other; dangerD = d; }
        }
        // A bot takes a moment to notice a hole coming at it, and remembers one it fled from for a few seconds.
        if (danger != null && (danger != _threat || now - _threatSeen > 3f)) { _threat = danger; _threatSince = now; }
        if (danger != null) _threatSeen = now;
        if (danger != null && now - _threatSince >= NoticeSeconds)
        {
            var away = Flat(me - danger.Node.Position);
            if (away.LengthSquared() < 1e-6f) away = Flat(Node.Forward);
            if (away.LengthSquared() > 1e-6f) away = Vector3.Normalize(away);
            Begin(LivelyMove.Flee, FleePoint(me, away, danger.Node.LocalScale.X + 6f), now + 0.6f);
            return;
        }
        if (livelyMove == LivelyMove.Flee) EndLivelyMove();
        if (livelyMove != LivelyMove.None) return;

        if (now >= _nextChaseRoll)
        {
            _nextChaseRoll = now + 1.5f;
            Hole? prey = null;
            float preyD = float.MaxValue;
            foreach (var other in Hole.InstanceArray)
            {
                if (other == hole || other.isDead || other.IsDestroyed || other.Node.LocalScale.X > W * LivelyPreyRatio) continue;
                float d = Flat(other.Node.Position - me).Length();
                if (d < 6f * W + 12f && d < preyD) { prey = other; preyD = d; }
            }
            // After a kill a bot goes back to the props for a while: chasing is slow food, and one hole is not hunted
            // straight after it comes back.
            if (hole!.kill != _killsSeen) { _killsSeen = hole.kill; _fedUntil = now + FedSeconds; }
            if (prey != null && now >= _fedUntil && MatchState.DiceOf(World).Range(0f, 1f) < 0.6f)
            {
                _livelyPrey = prey;
                Begin(LivelyMove.Chase, prey.Node.Position, now + 6f);
                return;
            }
        }
        if (now >= _nextContestRoll)
        {
            _nextContestRoll = now + 6f;
            if (leader != null && leader != hole && leader.score > hole!.score && leader.Node.LocalScale.X < W * LivelyDangerRatio)
            {
                var lp = leader.Node.Position;
                var ahead = Flat(leader.Node.Forward);
                if (ahead.LengthSquared() > 1e-6f) ahead = Vector3.Normalize(ahead);
                var spot = lp + ahead * (leader.Node.LocalScale.X + 3f);
                if (Flat(spot - me).Length() < 60f && MatchState.DiceOf(World).Range(0f, 1f) < 0.35f) Begin(LivelyMove.Contest, spot, now + 4f);
            }
        }
    }

    /// <summary>
    /// Where to run: straight away from the danger, or turned up to a right angle off it when straight away leaves the
    /// city (running off into the empty ground beyond only ends the match there).
    /// </summary>
    private Vector3 FleePoint(Vector3 me, Vector3 away, float run)
    {
        var roam = CityWater.RoamOf(World);
        Vector3 Turned(float degrees)
        {
            float a = degrees * MathUtil.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
            return me + new Vector3(away.X * c - away.Z * s, 0, away.X * s + away.Z * c) * run;
        }
        bool Inside(Vector3 p) => p.X >= roam.MinX && p.X <= roam.MaxX && p.Z >= roam.MinZ && p.Z <= roam.MaxZ;
        foreach (float turn in FleeTurns)
        {
            var p = Turned(turn);
            if (Inside(p)) return p;
        }
        return Turned(0);
    }

    private static readonly float[] FleeTurns = { 0f, 45f, -45f, 90f, -90f };

    private void Begin(LivelyMove move, Vector3 aim, float until)
    {
        livelyMove = move;
        _livelyAim = aim;
        _livelyUntil = until;
    }

    /// <summary>Back to the hunt: a fresh search from wherever the move left the bot.</summary>
    private void EndLivelyMove()
    {
        livelyMove = LivelyMove.None;
        _livelyPrey = null;
        // The prop it was after is left on the ground: free for the other bots again.
        if (target?.GetComponent<Unit>() is { } left && !Gone(left)) left.isTarget = false;
        target = null;
        targetIndex = -1;
        isFind = false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
