/*
 * Checks two bounded request lists, the sound queue and the ad service's request log. Both drop
 * their oldest entries when full, while separate totals go on counting every accepted request.
 */
namespace Sinkhole.Engine.Tests;

public class SoundQueueTests
{
    [Fact]
    public void Requests_come_out_in_order_with_clamped_values()
    {
        var q = new SoundQueue();
        q.Play("swallow");
        // Volume and pitch above the range are cut to 1 and 4 when the request is read back; the
        // call without them yields 1 for both.
        q.Play("coin", 3f, 10f);
        Assert.True(q.TryDequeue(out var a));
        Assert.Equal(new SoundRequest("swallow", 1f, 1f), a);
        Assert.True(q.TryDequeue(out var b));
        Assert.Equal(new SoundRequest("coin", 1f, 4f), b);
        Assert.False(q.TryDequeue(out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_request_without_a_name_is_dropped(string? name)
    {
        var q = new SoundQueue();
        q.Play(name!);
        Assert.Equal(0, q.Count);
        Assert.Equal(0, q.Requested);
    }

    [Fact]
    public void An_undrained_queue_keeps_only_the_latest_requests()
    {
        var q = new SoundQueue();
        // Five more than fit, so s0 to s4 are pushed out and s5 becomes the oldest left, yet
        // Requested still includes the lost ones.
        for (int i = 0; i < SoundQueue.Capacity + 5; i++) q.Play("s" + i);
        Assert.Equal(SoundQueue.Capacity, q.Count);
        Assert.Equal(SoundQueue.Capacity + 5, q.Requested);
        Assert.True(q.TryDequeue(out var first));
        Assert.Equal("s5", first.Name);
    }

    [Fact]
    public void The_world_carries_a_queue_that_survives_frames()
    {
        var world = TestWorld.Create();
        world.Sfx.Play("click");
        world.Frames(2);
        Assert.Equal(1, world.Sfx.Count);
    }
}

public class AdRequestListTests
{
    [Fact]
    public void The_request_list_keeps_only_the_latest_requests()
    {
        var ads = new AdService { Enabled = false };
        // Requests are recorded even with the service disabled. The later "more games" entry also
        // pushes out an old one, so it is last in a list still at its limit.
        for (int i = 0; i < AdService.KeptRequests + 50; i++) ads.RequestInterstitial();
        ads.ShowMoreGames();
        Assert.Equal(AdService.KeptRequests, ads.Requests.Count);
        Assert.Equal("more games", ads.Requests[^1]);
        Assert.Equal(AdService.KeptRequests + 50, ads.InterstitialRequests);
    }
}
