using Sinkhole.Game.Arena;

namespace Sinkhole.Net.Tests;

/// <summary>The server uses a person's sticks one per step, in order, whatever the network did to them.</summary>
public class StickQueueTests
{
    private static StickInput In(uint seq) => new(seq, new StickReading(1, seq));

    private static StickQueue Offered(params uint[] seqs)
    {
        var q = new StickQueue();
        foreach (uint s in seqs) q.Offer(In(s));
        return q;
    }

    [Fact]
    public void Sticks_are_used_in_order_one_a_step_even_when_they_arrive_out_of_order_and_twice()
    {
        var q = Offered(2, 1, 3, 2, 1);
        var used = new List<uint>();
        for (int i = 0; i < 3; i++) { q.Advance(); used.Add(q.Applied); }
        Assert.Equal([1u, 2u, 3u], used);
        Assert.Equal(3f, q.Current.Angle);
        Assert.Equal(0, q.Skipped);
        Assert.Equal(0, q.Starved);
    }

    [Fact]
    public void After_running_dry_the_queue_refills_its_reserve_before_going_on_repeating_the_last_stick_meanwhile()
    {
        var q = Offered(1);
        q.Advance();
        Assert.Equal(0u, q.Applied); // one waiting is less than the reserve
        q.Offer(In(2));
        q.Advance();
        Assert.Equal(1u, q.Applied);
        q.Advance();
        Assert.Equal(2u, q.Applied);
        q.Advance(); // dry: the last stick again
        Assert.Equal(2u, q.Applied);
        Assert.Equal(2f, q.Current.Angle);
        Assert.Equal(2, q.Starved);
        Assert.Equal(2, q.Owed);
    }

    [Fact]
    public void A_stick_never_seen_is_skipped_and_one_that_comes_too_late_is_of_no_use()
    {
        var q = Offered(1, 2);
        q.Advance();
        q.Advance();
        q.Offer(In(5));
        q.Offer(In(6));
        q.Advance();
        Assert.Equal(5u, q.Applied);
        Assert.Equal(2, q.Skipped);
        q.Offer(In(4));
        q.Advance();
        Assert.Equal(6u, q.Applied);
    }

    [Fact]
    public void Steps_that_repeated_a_stick_are_made_up_for_by_leaving_as_many_out_beyond_the_reserve()
    {
        var q = Offered(1, 2);
        q.Advance();
        q.Advance();
        q.Advance();
        q.Advance();
        Assert.Equal(2u, q.Applied);
        Assert.Equal(2, q.Owed);
        foreach (uint s in new uint[] { 3, 4, 5, 6, 7 }) q.Offer(In(s));
        q.Advance();
        // Two repeats, two left out (3 and 4), and the reserve (6, 7) still waits.
        Assert.Equal(5u, q.Applied);
        Assert.Equal(0, q.Owed);
        Assert.Equal(2, q.Skipped);
        q.Advance();
        Assert.Equal(6u, q.Applied);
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
    }

    [Fact]
    public void Repeats_forgiven_when_the_clock_starts_cost_no_stick_later()
    {
        var q = new StickQueue();
        q.Advance();
        q.Advance();
        Assert.Equal(2, q.Owed);
        q.Forgive();
        foreach (uint s in new uint[] { 1, 2, 3, 4 }) q.Offer(In(s));
        q.Advance();
        Assert.Equal(1u, q.Applied);
    }
}
