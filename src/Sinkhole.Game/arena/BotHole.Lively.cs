using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// Lively bots (the Bots setting): on top of the hunt they keep an eye on the holes around them. They move away from a
/// hole clearly wider than themselves, now and then go after a clearly narrower one within reach, and now and then go
/// to where the leader is heading to take its food first. Between those moves they search and fit exactly as classic
/// bots do, starting a fresh search wherever a move left them. Classic bots never run any of this.
/// </summary>
public partial class BotHole
{
    /// <summary>Set by the match from the Bots setting; off, the bot plays the classic rules only.</summary>
    public bool lively;

    /// <summary>How much wider another hole must be before a lively bot keeps away from it.</summary>
    public const float LivelyDangerRatio = 1.3f;
    /// <summary>How much narrower another hole must be before a lively bot may go after it (a kill needs about 3/4).</summary>
    public const float LivelyPreyRatio = 0.72f;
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
            Begin(LivelyMove.Flee, me + away * (danger.Node.LocalScale.X + 6f), now + 0.6f);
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
            if (prey != null && MatchState.DiceOf(World).Range(0f, 1f) < 0.6f)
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
        target = null;
        targetIndex = -1;
        isFind = false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
