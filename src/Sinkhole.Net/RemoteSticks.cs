using Sinkhole.Game.Arena;

namespace Sinkhole.Net;

/// <summary>
/// One person's sticks as they come in over the network, used one per step of the rules in the order the person's
/// machine read them. A stick that comes late (its packet and every repeat were lost) is skipped; a step with nothing
/// new repeats the last stick; a backlog (a burst after a stall) is trimmed so the hole never lags far behind the person.
/// </summary>
public sealed class StickQueue
{
    /// <summary>More waiting than this (a tenth of a second) and the oldest are dropped.</summary>
    public const int MaxBacklog = 6;

    private readonly SortedList<uint, StickReading> _waiting = new();

    /// <summary>The sequence number of the stick used last (0 before the first).</summary>
    public uint Applied { get; private set; }
    /// <summary>The stick the hole steers by in this step.</summary>
    public StickReading Current { get; private set; }
    /// <summary>Steps that found no new stick and repeated the last one.</summary>
    public int Starved { get; private set; }
    /// <summary>Sticks skipped, lost or trimmed from a backlog.</summary>
    public int Skipped { get; private set; }

    /// <summary>The highest sequence number heard of.</summary>
    public uint Newest { get; private set; }

    public void Offer(StickInput input)
    {
        if (input.Seq > Newest) Newest = input.Seq;
        if (input.Seq <= Applied || _waiting.ContainsKey(input.Seq)) return;
        _waiting.Add(input.Seq, input.Stick);
        // Nobody steps the queue in the lobby: keep only what a step could still use.
        while (_waiting.Count > 4 * MaxBacklog) _waiting.RemoveAt(0);
    }

    /// <summary>Steps that repeated a stick and have not been made up for by skipping one since.</summary>
    public int Owed { get; private set; }

    /// <summary>
    /// Sticks held in reserve after a step found none: a network whose packets come unevenly then still has one for
    /// every step (the hole steers two steps, 33 ms, later than it could; the person's own prediction hides that).
    /// </summary>
    public const int Reserve = 2;

    private bool _refilling = true;

    /// <summary>Takes the stick for the next step.</summary>
    public void Advance()
    {
        if (_waiting.Count == 0) _refilling = true;
        if (_refilling && _waiting.Count < Reserve)
        {
            Starved++;
            Owed++;
            return;
        }
        _refilling = false;
        if (_waiting.Keys[0] != Applied + 1) Skipped += (int)(_waiting.Keys[0] - Applied - 1);
        // A step that repeated the last stick moved the hole one step more than the person's machine did: once more
        // than the reserve are waiting, as many are left out, so the hole ends where the person's own prediction has it.
        while (Owed > 0 && _waiting.Count > Reserve)
        {
            Owed--;
            Skipped++;
            Take();
        }
        while (_waiting.Count > MaxBacklog)
        {
            Skipped++;
            Take();
        }
        Take();
    }

    /// <summary>Repeats before the clock ran moved nothing: nothing is owed for them.</summary>
    public void Forgive() => Owed = 0;

    private void Take()
    {
        Applied = _waiting.Keys[0];
        Current = _waiting.Values[0];
        _waiting.RemoveAt(0);
    }

    /// <summary>A fresh connection counts its sticks from 1 again.</summary>
    public void Reset()
    {
        Owed = 0;
        _waiting.Clear();
        _refilling = true;
        Applied = 0;
        Newest = 0;
        Current = default;
    }
}

/// <summary>The server world's stick source: player k's hole steers by seat k − 1's queue.</summary>
internal sealed class RemoteSticks(Func<int, StickQueue?> queueOf) : IStickSource
{
    public StickReading Read(int player, StickReading live) => queueOf(player - 1)?.Current ?? default;
}
