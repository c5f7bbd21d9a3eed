using System.Numerics;
using Sinkhole.Engine;
using UniversalComponents;

/// <summary>The purse, the daily sign-in and the lottery strip, in a small scene with the economy hub.</summary>
[Collection("game")]
public class EconomyTests
{
    private const float Frame = 1f / 60f;

    private sealed class Economy
    {
        public World World = null!;
        public UniversalComponentsController Hub = null!;
        public GoldManager Gold = null!;
        public Text GoldText = null!;
        public SignInManager SignIn = null!;
        public Text Countdown = null!;
        public Node[] Logos = null!;
        public long Now = new DateTime(2026, 12, 23, 9, 0, 0).Ticks;
    }

    /// <summary>A hub with a wallet and a sign-in panel; <paramref name="prefs"/> seeds the store before the hub starts.</summary>
    private static Economy Build(Action<PreferenceStore>? prefs = null, bool withSignIn = true)
    {
        UniversalComponentsController.ResetStatics();
        GoldManager.instance = null;
        var e = new Economy();
        e.World = new World(new WorldOptions { Seed = 1, RethrowErrors = true, LocalTicks = () => e.Now });
        prefs?.Invoke(e.World.Prefs);
        e.World.Scenes.Register("eco", s =>
        {
            var canvas = UiKit.Canvas("ui");
            var hubNode = new Node("hub");
            var goldNode = hubNode.CreateChild("gold");
            e.Gold = goldNode.AddComponent(new GoldManager());
            e.GoldText = UiKit.LabelFill(goldNode, "label", "?", 20);
            e.Gold.GoldLabelText = e.GoldText;
            var signNode = hubNode.CreateChild("signin");
            signNode.SetActive(false);
            e.SignIn = signNode.AddComponent(new SignInManager());
            e.Countdown = UiKit.LabelFill(signNode, "countdown", "", 20);
            e.SignIn.NextRewardTimeText = e.Countdown;
            e.Logos = Enumerable.Range(0, 7).Select(i => signNode.CreateChild("logo" + i)).ToArray();
            e.SignIn.GetLogos = e.Logos;
            e.Hub = hubNode.AddComponent(new UniversalComponentsController { Gold = e.Gold, SignIn = withSignIn ? e.SignIn : null });
            canvas.AddChild(hubNode);
            s.Add(canvas);
        });
        e.World.Scenes.LoadNow("eco");
        e.World.Step(Frame);
        return e;
    }

    [Fact]
    public void Fresh_install_shows_zero_and_the_count_includes_the_first_frame()
    {
        var e = Build(withSignIn: false);
        Assert.Equal(0, e.Gold.GetCurrentGold());
        Assert.Equal("0", e.GoldText.Value);
        e.Gold.ChangeGold(100);
        for (int i = 0; i < 90; i++) e.World.Step(Frame);
        Assert.Equal("100", e.GoldText.Value);
        e.Gold.ChangeGold(150); // runs its first step at once, with this frame's time
        Assert.Equal("102", e.GoldText.Value);
        Assert.Equal(250, e.World.Prefs.GetInt("Gold"));
        e.Gold.ChangeGold(-150);
        Assert.Equal("247", e.GoldText.Value);
    }

    [Theory]
    [InlineData(150, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-40, 0)]
    public void Gold_coming_in_rings_the_coin_sound_and_spending_is_silent(int amount, int coins)
    {
        var e = Build(p => p.SetInt("Gold", 100), withSignIn: false);
        e.World.Sfx.Clear();
        e.Gold.ChangeGold(amount);
        int played = 0;
        while (e.World.Sfx.TryDequeue(out var r)) if (r.Name == "coin") played++;
        Assert.Equal(coins, played);
    }

    [Fact]
    public void A_second_change_restarts_the_count_from_the_stored_balance()
    {
        var e = Build(p => p.SetInt("Gold", 100), withSignIn: false);
        e.Gold.ChangeGold(150);
        for (int i = 0; i < 18; i++) e.World.Step(Frame);
        Assert.NotEqual("250", e.GoldText.Value);
        e.Gold.ChangeGold(20);
        Assert.StartsWith("25", e.GoldText.Value);
        for (int i = 0; i < 70; i++) e.World.Step(Frame);
        Assert.Equal("270", e.GoldText.Value);
    }

    [Fact]
    public void Spending_more_than_the_balance_goes_negative_and_shows_the_sign()
    {
        var e = Build(p => p.SetInt("Gold", 30), withSignIn: false);
        e.Gold.ChangeGold(-100);
        e.World.Step(2f); // one long frame finishes the count
        e.World.Step(Frame);
        Assert.Equal(-70, e.Gold.GetCurrentGold());
        Assert.Equal("-70", e.GoldText.Value);
    }

    [Fact]
    public void Rewarded_video_for_gold_pays_150_only_when_watched_to_the_end()
    {
        var e = Build(withSignIn: false);
        e.Gold.GetGoldByReward();
        Assert.Equal(AdCardKind.RewardedVideo, e.World.Ads.Showing);
        e.World.Ads.Close(); // skipped
        for (int i = 0; i < 400; i++) e.World.Step(Frame);
        Assert.Equal(0, e.Gold.GetCurrentGold());
        e.Gold.GetGoldByReward();
        for (int i = 0; i < 400; i++) e.World.Step(Frame);
        Assert.Equal(150, e.Gold.GetCurrentGold());
    }

    [Fact]
    public void First_sign_in_pays_20_at_start_and_the_countdown_runs_from_a_day()
    {
        var e = Build();
        Assert.True(e.SignIn.Node.ActiveSelf);
        Assert.Equal(20, e.Gold.GetCurrentGold());
        Assert.Equal(1, e.World.Prefs.GetInt("NextRewardDay"));
        Assert.True(e.Logos[0].ActiveSelf);
        e.Now += TimeSpan.FromSeconds(1).Ticks;
        e.World.Step(Frame);
        Assert.Equal("下个奖励: 23:59:59", e.Countdown.Value);
    }

    [Theory]
    [InlineData(5, 3, 9.9, "05:03:09")]
    [InlineData(53, 10, 0, "05:10:00")] // two days and 5 h 10 min: whole days are not shown
    public void Countdown_shows_hours_minutes_seconds_truncated(int hours, int minutes, double seconds, string expected)
    {
        var e = Build(withSignIn: false);
        e.World.Prefs.SetString("NextRewardTime", (e.Now + TimeSpan.FromHours(hours).Ticks + TimeSpan.FromMinutes(minutes).Ticks
            + (long)(seconds * TimeSpan.TicksPerSecond)).ToString());
        e.SignIn.ShowSignInPanel();
        e.World.Step(0f);
        Assert.Equal("下个奖励: " + expected, e.Countdown.Value);
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(6, 100)]
    [InlineData(7, 0)]
    public void Ladder_pays_by_day_and_nothing_after_the_seventh(int day, int paid)
    {
        var e = Build(p => p.SetInt("NextRewardDay", day));
        Assert.Equal(paid, e.Gold.GetCurrentGold());
        Assert.Equal(day + 1, e.World.Prefs.GetInt("NextRewardDay"));
    }

    [Fact]
    public void A_damaged_due_time_counts_as_due_instead_of_locking_the_reward()
    {
        var e = Build(p => p.SetString("NextRewardTime", "tomorrow"));
        Assert.Equal(20, e.Gold.GetCurrentGold());
    }

    [Theory]
    [InlineData(600, 4, 1)]
    [InlineData(720, 5, 2)]
    [InlineData(400, 3, 1)]
    public void Lottery_strip_is_built_from_the_window_width(float width, int items, int middle)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        GachaManager gacha = null!;
        world.Scenes.Register("g", s =>
        {
            var canvas = UiKit.Canvas("ui");
            var window = UiKit.Rect(canvas, "window", new Vector2(0.5f), Vector2.Zero, new Vector2(width, 200));
            var sr = window.AddComponent(new ScrollView());
            var strip = window.CreateChild("strip");
            var rect = strip.AddComponent(new UiRect { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(width, 200) });
            sr.Content = rect;
            gacha = canvas.AddComponent(new GachaManager
            {
                SR = sr,
                ContentRect = rect,
                RewardSprite = new[] { "a", "b", "c", "d" },
                ItemTemplate = new Prefab("item", () =>
                {
                    var n = new Node("item");
                    n.AddComponent(new UiRect { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f) });
                    n.CreateChild("pic").AddComponent(new Image());
                    return n;
                }),
            });
            s.Add(canvas);
        });
        world.Scenes.LoadNow("g");
        gacha.Init();
        Assert.Equal(items, gacha.contentItemNum);
        Assert.Equal(items, gacha.RewardIndexQueue.Count);
        var xs = gacha.ContentRect!.Node.Children.Select(c => c.LocalPosition.X).ToArray();
        Assert.Equal(Enumerable.Range(0, items).Select(i => 100f + 200 * i), xs);
        Assert.Equal(100 + 200 * middle, gacha.CenterItemPosX);
        Assert.Equal(2 * width, gacha.ContentRect.LocalRect.Width, 2);
        if (width == 600)
        {
            var scales = gacha.ContentRect.Node.Children.Select(c => c.GetChild(0).LocalScale.X).ToArray();
            Assert.Equal(0.8529f, scales[0], 3);
            Assert.Equal(1f, scales[1], 3);
            Assert.Equal(0.7059f, scales[3], 3);
        }
    }
}
