using Sinkhole.Game.Arena;

namespace Sinkhole.Net.Tests;

/// <summary>The server uses a person's sticks one per step, in order, whatever the network did to them.</summary>
public class StickQueueTests
{
    private static StickInput In(uint seq) => new(seq, new StickReading(1, seq));

    [Fact]
    public void Sticks_are_used_in_order_one_a_step_even_when_they_arrive_out_of_order_and_twice()
    {
        var q = new StickQueue();
        foreach (uint s in new uint[] { 2, 1, 3, 2, 1 }) q.Offer(In(s));
        var used = new List<uint>();
        for (int i = 0; i < 3; i++) { q.Advance(); used.Add(q.Applied); }
        Assert.Equal([1u, 2u, 3u], used);
        Assert.Equal(3f, q.Current.Angle);
        Assert.Equal(0, q.Skipped);
        Assert.Equal(0, q.Starved);
    }

    [Fact]
    public void A_step_without_a_new_stick_repeats_the_last_and_a_stick_never_seen_is_skipped()
    {
        var q = new StickQueue();
        q.Offer(In(1));
        q.Advance();
        q.Advance();
        Assert.Equal(1u, q.Applied);
        Assert.Equal(1, q.Starved);
        Assert.Equal(1f, q.Current.Angle);
        q.Offer(In(4));
        q.Advance();
        Assert.Equal(4u, q.Applied);
        Assert.Equal(2, q.Skipped);
        // A late stick from before the one used is of no use any more.
        q.Offer(In(3));
        q.Advance();
        Assert.Equal(4u, q.Applied);
        Assert.Equal(2, q.Starved);
    }

    [Fact]
    public void A_backlog_is_trimmed_so_the_hole_never_runs_far_behind_its_person()
    {
        var q = new StickQueue();
        for (uint s = 1; s <= 20; s++) q.Offer(In(s));
        q.Advance();
        Assert.Equal(20u - StickQueue.MaxBacklog + 1, q.Applied);
        for (int i = 1; i < StickQueue.MaxBacklog; i++) q.Advance();
        Assert.Equal(20u, q.Applied);
        Assert.Equal(20 - StickQueue.MaxBacklog, q.Skipped);
    }

    [Fact]
    public void A_new_connection_counts_from_one_again()
    {
        var q = new StickQueue();
        for (uint s = 1; s <= 3; s++) q.Offer(In(s));
        q.Advance();
        q.Reset();
        q.Offer(In(1));
        q.Advance();
        Assert.Equal(1u, q.Applied);
        Assert.Equal(1u, q.Newest);
    }
}
