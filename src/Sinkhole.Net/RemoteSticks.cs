using Sinkhole.Game.Arena;

namespace Sinkhole.Net;

/// <summary>
/// One person's sticks as they come in over the network, used one per step of the rules in the order the person's
/// machine read them. A stick that comes late (its packet and every repeat were lost) is skipped; a step with nothing
/// new repeats the last stick; a backlog (a burst after a stall) is trimmed so the hole never lags far behind the person.
/// Each repeat costs the person's own prediction a one-step jump. Making it up later by leaving a stick out costs a
/// second jump, and holding sticks in reserve costs repeats each time the reserve runs dry: both were measured worse.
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

    /// <summary>Takes the stick for the next step.</summary>
    public void Advance()
    {
        while (_waiting.Count > MaxBacklog)
        {
            Skipped++;
            Take();
        }
        if (_waiting.Count == 0) { Starved++; return; }
        if (_waiting.Keys[0] != Applied + 1) Skipped += (int)(_waiting.Keys[0] - Applied - 1);
        Take();
    }

    private void Take()
    {
        Applied = _waiting.Keys[0];
        Current = _waiting.Values[0];
        _waiting.RemoveAt(0);
    }

    /// <summary>A fresh connection counts its sticks from 1 again.</summary>
    public void Reset()
    {
        _waiting.Clear();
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
