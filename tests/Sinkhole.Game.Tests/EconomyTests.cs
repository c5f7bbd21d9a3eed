/*
 * Checks the purse, the daily sign-in, the lottery strip and the skin shop by running their
 * managers in a world stepped frame by frame. Build wires a small hub by hand with a clock the
 * test can move; BuildShop loads the hub from EconomyUi with a fixed clock and a captured log.
 * Both seed the preference store before loading the scene, because the hub's start reads it and
 * may pay a reward at once. The tests then call managers or click nodes, step frames, and compare
 * labels, stored keys and balances. BuildShop sets the global Log.Sink, so its callers reset it in
 * a finally block.
 */
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Tests;
using Sinkhole.Game.Ui;
using UniversalComponents;

/// <summary>The purse, the daily sign-in and the lottery strip, in a small scene with the economy hub.</summary>
[Collection("game")]
public class EconomyTests
{
    /// <summary>
    /// Frame counts turn into seconds through this step: 90 steps are 1.5 s, 18 steps are 0.3 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Handles to what Build creates. The world's clock delegate reads Now, so a test moves the
    /// calendar by writing that field; stepping frames does not advance it.
    /// </summary>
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
        // Created before the world, because the clock delegate reads e.Now and the scene builder
        // fills in the remaining fields.
        var e = new Economy();
        e.World = TestBoot.World(localTicks: () => e.Now, prefs: prefs);
        // This registers the builder; LoadNow below runs it, so the handles it assigns are not
        // usable before that.
        e.World.Scenes.Register("eco", s =>
        {
            var canvas = UiKit.Canvas("ui");
            var hubNode = new Node("hub");
            var goldNode = hubNode.CreateChild("gold");
            e.Gold = goldNode.AddComponent(new GoldManager());
            e.GoldText = UiKit.LabelFill(goldNode, "label", "?", 20);
            e.Gold.GoldLabelText = e.GoldText;
            var signNode = hubNode.CreateChild("signin");
            // The panel starts closed, so finding it open after the load proves that the hub
            // opened it.
            signNode.SetActive(false);
            e.SignIn = signNode.AddComponent(new SignInManager());
            e.Countdown = UiKit.LabelFill(signNode, "countdown", "", 20);
            e.SignIn.NextRewardTimeText = e.Countdown;
            // One mark for each of the seven paying days of the ladder.
            e.Logos = Enumerable.Range(0, 7).Select(i => signNode.CreateChild("logo" + i)).ToArray();
            e.SignIn.GetLogos = e.Logos;
            // Without the sign-in the hub pays nothing at start and the purse keeps its seeded
            // balance. The component still sits on its node, so a test can set a due time first
            // and then open the panel itself.
            e.Hub = hubNode.AddComponent(new UniversalComponentsController { Gold = e.Gold, SignIn = withSignIn ? e.SignIn : null });
            canvas.AddChild(hubNode);
            s.Add(canvas);
        });
        e.World.Scenes.LoadNow("eco");
        // After this frame the managers have started: a due reward is in the purse and the label
        // shows a balance instead of its placeholder.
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
        // 90 frames are 1.5 s, enough for the label to finish counting to 100 before the next
        // change is measured.
        for (int i = 0; i < 90; i++) e.World.Step(Frame);
        Assert.Equal("100", e.GoldText.Value);
        e.Gold.ChangeGold(150); // runs its first step at once, with this frame's time
        // The figures fit a count of about one second: a frame covers 150 / 60 = 2.5, so the label
        // goes from 100 to 102.5 and shows 102 with the fraction cut off.
        Assert.Equal("102", e.GoldText.Value);
        // The store holds the final balance at once; the label is the part that lags behind.
        Assert.Equal(250, e.World.Prefs.GetInt("Gold"));
        // The rising count still stands at 102 here, yet the falling one starts from the stored
        // 250: 250 - 2.5 = 247.5, shown as 247.
        e.Gold.ChangeGold(-150);
        Assert.Equal("247", e.GoldText.Value);
    }

    /// <summary>
    /// The rows pin the edge between silence and sound: 1 still rings, 0 does not. A gain of 150
    /// rings once, not once per coin.
    /// </summary>
    [Theory]
    [InlineData(150, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-40, 0)]
    public void Gold_coming_in_rings_the_coin_sound_and_spending_is_silent(int amount, int coins)
    {
        var e = Build(p => p.SetInt("Gold", 100), withSignIn: false);
        // Drops sounds queued while the scene loaded, so that the count below belongs to this
        // change alone.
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
        // 18 frames are 0.3 s, so the first count is still on its way, somewhere in the 140s if it
        // takes a second.
        for (int i = 0; i < 18; i++) e.World.Step(Frame);
        Assert.NotEqual("250", e.GoldText.Value);
        e.Gold.ChangeGold(20);
        // The new count starts from the stored 250 and its first step adds a fraction of 20, so
        // the label begins with 25. Carrying on from the number shown would leave it far lower.
        Assert.StartsWith("25", e.GoldText.Value);
        for (int i = 0; i < 70; i++) e.World.Step(Frame);
        Assert.Equal("270", e.GoldText.Value);
    }

    /// <summary>
    /// ChangeGold does not refuse an amount the purse cannot cover: 30 - 100 is stored as -70.
    /// Whoever sells something must check the balance first, as the skin shop does before a
    /// purchase.
    /// </summary>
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
        // 400 frames are about 6.7 s, longer than the video card runs, as the second round shows.
        // A payout that was merely delayed by closing the card would therefore turn up here.
        for (int i = 0; i < 400; i++) e.World.Step(Frame);
        Assert.Equal(0, e.Gold.GetCurrentGold());
        e.Gold.GetGoldByReward();
        // This time the card is left alone, so it runs to its end and the reward follows.
        for (int i = 0; i < 400; i++) e.World.Step(Frame);
        Assert.Equal(150, e.Gold.GetCurrentGold());
    }

    /// <summary>
    /// A fresh store has no due time, which counts as due. The hub therefore opens the panel at
    /// start, pays the first rung and moves the day counter from 0 to 1 before the test sees
    /// anything.
    /// </summary>
    [Fact]
    public void First_sign_in_pays_20_at_start_and_the_countdown_runs_from_a_day()
    {
        var e = Build();
        Assert.True(e.SignIn.Node.ActiveSelf);
        Assert.Equal(20, e.Gold.GetCurrentGold());
        Assert.Equal(1, e.World.Prefs.GetInt("NextRewardDay"));
        Assert.True(e.Logos[0].ActiveSelf);
        // The next reward is due 24 hours after the payment, so one second later 23:59:59 are
        // left.
        e.Now += TimeSpan.FromSeconds(1).Ticks;
        e.World.Step(Frame);
        Assert.Equal("下个奖励: 23:59:59", e.Countdown.Value);
    }

    /// <summary>
    /// The label takes the hour, minute and second parts of the time left. Seconds are cut, not
    /// rounded, so 9.9 reads 09; 53 hours are two days and five hours, and 05 is shown.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 9.9, "05:03:09")]
    [InlineData(53, 10, 0, "05:10:00")] // two days and 5 h 10 min: whole days are not shown
    public void Countdown_shows_hours_minutes_seconds_truncated(int hours, int minutes, double seconds, string expected)
    {
        // Built without the sign-in so that the hub neither pays nor replaces the due time that is
        // written next.
        var e = Build(withSignIn: false);
        e.World.Prefs.SetString("NextRewardTime", (e.Now + TimeSpan.FromHours(hours).Ticks + TimeSpan.FromMinutes(minutes).Ticks
            + (long)(seconds * TimeSpan.TicksPerSecond)).ToString());
        e.SignIn.ShowSignInPanel();
        // The clock moves when Now is written and not with frames, so a step of zero length
        // refreshes the label with exactly the chosen time left.
        e.World.Step(0f);
        Assert.Equal("下个奖励: " + expected, e.Countdown.Value);
    }

    /// <summary>
    /// The stored day counts from zero: 0 pays the first rung, 6 the seventh, and from 7 on the
    /// amount is 0. The counter still goes up on days that pay nothing; the last row takes it to
    /// int.MaxValue, the highest value it can reach.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(6, 100)]
    [InlineData(7, 0)]
    [InlineData(int.MaxValue - 1, 0)]
    public void Ladder_pays_by_day_and_nothing_after_the_seventh(int day, int paid)
    {
        var e = Build(p => p.SetInt("NextRewardDay", day));
        Assert.Equal(paid, e.Gold.GetCurrentGold());
        Assert.Equal(day + 1, e.World.Prefs.GetInt("NextRewardDay"));
    }

    [Fact]
    public void The_day_counter_stops_at_its_top_instead_of_wrapping_to_a_negative_day()
    {
        // One above the last row of the ladder test. Adding one here would overflow to
        // int.MinValue, so the counter has to stay where it is.
        var e = Build(p => p.SetInt("NextRewardDay", int.MaxValue));

        Assert.Equal(int.MaxValue, e.World.Prefs.GetInt("NextRewardDay"));
        Assert.Equal(0, e.Gold.GetCurrentGold());
        e.SignIn.ShowSignInPanel();
        Assert.All(e.Logos, l => Assert.True(l.ActiveSelf)); // every day's mark stays shown
    }

    [Fact]
    public void The_whole_ladder_pays_20_30_30_50_50_100_100_then_nothing()
    {
        // The two zeros at the end go past the seventh day and show that the ladder neither starts
        // again nor repeats its last rung.
        int[] ladder = { 20, 30, 30, 50, 50, 100, 100, 0, 0 };
        var e = Build();
        // The first entry was paid while Build ran, so the loop begins with the second day.
        var paid = new List<int> { e.Gold.GetCurrentGold() };
        for (int day = 1; day < ladder.Length; day++)
        {
            // The due time is set anew from each payment, so the clock moves a full day and one
            // second from the last one; the second puts it clearly past due.
            e.Now += TimeSpan.FromHours(24).Ticks + TimeSpan.FromSeconds(1).Ticks;
            int before = e.Gold.GetCurrentGold();
            e.World.Step(Frame); // the panel is open: the countdown runs out and pays
            paid.Add(e.Gold.GetCurrentGold() - before);
        }
        Assert.Equal(ladder, paid);
        // Days that pay 0 are counted as well: nine collections leave the counter at 9.
        Assert.Equal(ladder.Length, e.World.Prefs.GetInt("NextRewardDay"));
    }

    [Theory]
    [InlineData(-1, 0)] // a minute short of a day: nothing yet
    [InlineData(1, 30)] // a minute past: the second day's reward
    public void The_next_reward_falls_due_24_hours_after_the_last(int minutes, int paid)
    {
        var e = Build();
        Assert.Equal(20, e.Gold.GetCurrentGold());
        // An open panel pays by itself once its countdown runs out. Closing it leaves the decision
        // to the check below and to the reopening.
        e.SignIn.CloseSignInPanel();
        e.Now += TimeSpan.FromHours(24).Ticks + TimeSpan.FromMinutes(minutes).Ticks;
        // This asks without paying; the money moves when the panel is opened, so the balance is
        // compared after that.
        Assert.Equal(paid > 0, e.SignIn.CanGetSignInReward());
        e.SignIn.ShowSignInPanel();
        e.World.Step(Frame);
        Assert.Equal(20 + paid, e.Gold.GetCurrentGold());
        // The counter moves together with a payment: it stays at 1 while the reward is not due and
        // goes to 2 when the 30 are paid.
        Assert.Equal(paid > 0 ? 2 : 1, e.World.Prefs.GetInt("NextRewardDay"));
    }

    /// <summary>
    /// The due time is stored as a tick count in text form. A value such as "tomorrow" cannot be
    /// read as one, and waiting for it would block the reward for good, so it is treated as due and
    /// the hub pays the first 20 at start.
    /// </summary>
    [Fact]
    public void A_damaged_due_time_counts_as_due_instead_of_locking_the_reward()
    {
        var e = Build(p => p.SetString("NextRewardTime", "tomorrow"));
        Assert.Equal(20, e.Gold.GetCurrentGold());
    }

    /// <summary>
    /// The sum is held within the int range: int.MaxValue - 10 plus 50 ends at int.MaxValue, where
    /// plain int arithmetic would wrap to a large negative balance. Zero is no limit, so -40 - 150
    /// gives -190.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(int.MinValue + 10, -150, int.MinValue)]
    [InlineData(-40, -150, -190)] // below zero is kept, as the purse has no floor
    public void The_purse_stops_at_the_int_limits_instead_of_wrapping(int start, int change, int end)
    {
        var e = Build(withSignIn: false);
        // Written straight to the store, so the starting balance raises no news and passes through
        // none of ChangeGold's own limits.
        e.World.Prefs.SetInt("Gold", start);
        GoldChange? told = null;
        void Note(GoldChange c) => told = c;
        GoldNews.Of(e.World).Changed += Note;
        e.Gold.ChangeGold(change, GoldReason.Spin);
        Assert.Equal(end, e.Gold.GetCurrentGold());
        // The news carries the amount asked for, not the amount that fitted. In the first row it
        // reports a change of 50 although the balance rose by 10, so a listener should not expect
        // start plus change to equal the end.
        Assert.Equal(new GoldChange(start, change, end, GoldReason.Spin), told);
    }

    /// <summary>
    /// A reward falls due at most one day after the last, so a stored time further ahead cannot be
    /// right, for instance after the clock was turned back. It is pulled back to now plus one day,
    /// which costs the player a day at most.
    /// </summary>
    [Fact]
    public void A_due_time_years_ahead_is_brought_back_to_a_day_with_one_warning()
    {
        var lines = new List<string>();
        // The sink is global and is reset in the finally block. The lock keeps the list intact
        // should lines arrive from more than one thread.
        Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            var e = Build(withSignIn: false);
            e.World.Prefs.SetString("NextRewardTime", long.MaxValue.ToString(CultureInfo.InvariantCulture));
            e.SignIn.ShowSignInPanel();
            // The open panel looks at the due time again while it runs. Thirty frames show that
            // the corrected value was stored, since otherwise the warning would be repeated.
            for (int i = 0; i < 30; i++) e.World.Step(1f / 60f);
            Assert.Equal((e.Now + SignInManager.OneDayTicks).ToString(CultureInfo.InvariantCulture), e.World.Prefs.GetString("NextRewardTime"));
            Assert.False(e.SignIn.CanGetSignInReward());
            // One tick past the corrected time, the smallest step that puts the reward clearly
            // behind its due moment.
            e.Now += SignInManager.OneDayTicks + 1;
            Assert.True(e.SignIn.CanGetSignInReward()); // a day later the reward is due again
            Assert.Single(lines, l => l.Contains("[WARN]") && l.Contains("sign-in time"));
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// The rows fit ceil(width / 200) + 1 pictures, one more than it takes to cover the window: 720
    /// / 200 = 3.6, rounded up to 4, plus 1 gives 5. The middle one has index (items - 1) / 2 in
    /// whole numbers, so four pictures give 1 and five give 2.
    /// </summary>
    [Theory]
    [InlineData(600, 4, 1)]
    [InlineData(720, 5, 2)]
    [InlineData(400, 3, 1)]
    public void Lottery_strip_is_built_from_the_window_width(float width, int items, int middle)
    {
        var world = TestBoot.World();
        GachaManager gacha = null!;
        world.Scenes.Register("g", s =>
        {
            var canvas = UiKit.Canvas("ui");
            var window = UiKit.Rect(canvas, "window", new Vector2(0.5f), Vector2.Zero, new Vector2(width, 200));
            var sr = window.AddComponent(new ScrollView());
            var strip = window.CreateChild("strip");
            // Anchors and pivot lie on the left edge, so the pictures' positions count from there:
            // the first is centred at 100, half a spacing in, and the others follow every 200.
            var rect = strip.AddComponent(new UiRect { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(width, 200) });
            sr.Content = rect;
            gacha = canvas.AddComponent(new GachaManager
            {
                SR = sr,
                ContentRect = rect,
                RewardSprite = new[] { "a", "b", "c", "d" },
                ItemTemplate = new Prefab("item", () =>
                {
                    // The picture must be the item's first child: the strip scales that child, and
                    // the checks below read it through GetChild(0).
                    var n = new Node("item");
                    n.AddComponent(new UiRect { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f) });
                    n.CreateChild("pic").AddComponent(new Image());
                    return n;
                }),
            });
            s.Add(canvas);
        });
        world.Scenes.LoadNow("g");
        // There is no hub in this scene to start the manager, so the test does it.
        gacha.Init();
        Assert.Equal(items, gacha.contentItemNum);
        Assert.Equal(items, gacha.RewardIndexQueue.Count);
        var xs = gacha.ContentRect!.Node.Children.Select(c => c.LocalPosition.X).ToArray();
        Assert.Equal(Enumerable.Range(0, items).Select(i => 100f + 200 * i), xs);
        Assert.Equal(100 + 200 * middle, gacha.CenterItemPosX);
        Assert.Equal(2 * width, gacha.ContentRect.LocalRect.Width, 2);
        if (width == 600)
        {
            // A picture shrinks by about 0.147 for each 200 it stands from the centre. In a 600
            // window the centre is 300, where picture 1 stands at full size; picture 0 is one
            // spacing away (0.853) and picture 3 is two away (1 - 0.294 = 0.706).
            var scales = gacha.ContentRect.Node.Children.Select(c => c.GetChild(0).LocalScale.X).ToArray();
            Assert.Equal(0.8529f, scales[0], 3);
            Assert.Equal(1f, scales[1], 3);
            Assert.Equal(0.7059f, scales[3], 3);
        }
    }

    // ---- the hub as the game builds it ----

    private sealed class Shop
    {
        public World World = null!;
        public UniversalComponentsController Hub = null!;
        public SkinManager Skin => Hub.Skin!;
        public GoldManager Gold => Hub.Gold!;
        public GachaManager Gacha => Hub.Gacha!;
        public List<string> Log = new();
        /// <summary>
        /// Counts onChangeSkinEvent. BuildShop subscribes after the first frame, so changes raised
        /// while the hub starts are not included.
        /// </summary>
        public int Changes;
        /// <summary>
        /// Looked up afresh on each call, because switching pages rebuilds the items and a node
        /// kept from the old page would be stale.
        /// </summary>
        public Node Item(string name) => Skin.SkinItemParent!.Find(name)!;
        public Node Part(string item, string part) => Item(item).Find(part)!;
        public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(Frame); }
    }

    /// <summary>The game's own economy hub in a bare scene; the sign-in is not due unless <paramref name="signInDue"/>.</summary>
    private static Shop BuildShop(Action<PreferenceStore>? prefs = null, bool signInDue = false, int seed = 1, Action<Node>? edit = null)
    {
        var e = new Shop();
        // Captured by the clock delegate and not changed afterwards, so calendar time stands still
        // in these tests however many frames are stepped.
        var now = new DateTime(2026, 12, 23, 9, 0, 0).Ticks;
        // Rewarded videos pay at once, nothing covers the screen.
        e.World = TestBoot.World(seed, ads: false, localTicks: () => now, prefs: p =>
        {
            // A due time three hours ahead keeps the sign-in from paying, so balances start
            // exactly as seeded. The caller's hook runs after this and may overwrite the key.
            if (!signInDue) p.SetString("NextRewardTime", (now + TimeSpan.FromHours(3).Ticks).ToString());
            prefs?.Invoke(p);
        });
        e.World.Scenes.Register("game", s =>
        {
            // The builder runs again for each load of the scene, so a test that loads it
            // repeatedly builds a new hub, and applies its edit, each time.
            var hub = EconomyUi.BuildHub();
            edit?.Invoke(hub);
            s.Add(hub);
        });
        // Set before the load so that lines written while the hub starts are captured as well.
        Log.Sink = line => { lock (e.Log) e.Log.Add(line); };
        e.World.Scenes.LoadNow("game");
        e.World.Step(Frame);
        e.Hub = UniversalComponentsController.Instance!;
        e.Skin.onChangeSkinEvent += () => e.Changes++;
        return e;
    }

    [Fact]
    public void A_skin_earned_by_a_feat_names_the_feat_instead_of_a_price_and_is_the_players_once_the_feat_is_earned()
    {
        var e = BuildShop(p => p.SetInt("Gold", 5000));
        try
        {
            var history = new MatchHistory(null);
            // Five holes in one match earns the comet's feat; the crown's wants width 80.
            history.Add(new MatchEntry { Type = 0, Rank = 2, Holes = 8, Kills = 5, Deaths = 1, Width = 30 });
            // The history goes in before the panel opens, because the locks and buttons checked
            // below depend on the feats found in it. With 5 kills and a width of 30 the comet's
            // feat is met and the crown's is not.
            e.World.Set(history);
            e.Skin.ShowSkinPanel();

            Assert.False(e.Part("Comet", "Lock").ActiveSelf);
            Assert.False(e.Part("Comet", "BuyBtn").ActiveSelf);
            Assert.True(e.Part("Crown", "Lock").ActiveSelf);
            var crownBuy = e.Part("Crown", "BuyBtn");
            // For a feat skin the buy button serves as a label for the feat, so it must not react
            // to a press.
            Assert.False(crownBuy.GetComponent<Button>()!.Interactable);
            Assert.Equal("★ " + Texts.Get(TextId.FeatWidth80), crownBuy.GetComponentInChildren<Text>()!.Value);
            // The bought skins keep their price.
            Assert.Equal(SkinPageInfo.SkinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
                e.Part("Candy", "BuyBtn").GetComponentInChildren<Text>()!.Value);

            // Calls the purchase directly, past the disabled button and with far more gold than
            // the price. The refusal must therefore sit in BuySkin itself and take no money.
            e.Skin.BuySkin("Hole", "Crown", SkinPageInfo.SkinPrice);
            Assert.Equal(5000, e.Gold.GetCurrentGold());
            Assert.False(e.Skin.IsSkinUnlock("Hole", "Crown"));
            Assert.True(e.Skin.IsSkinUnlock("Hole", "Comet"));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Pressing_a_locked_feat_skin_says_what_the_feat_asks_and_how_far_the_player_is()
    {
        var e = BuildShop(p => p.SetInt("Gold", 5000));
        try
        {
            var history = new MatchHistory(null);
            // The fraction is there to test the display: 30.6 appears as 30, cut and not rounded,
            // so progress is not overstated.
            history.Add(new MatchEntry { Type = 0, Rank = 2, Holes = 8, Kills = 5, Deaths = 1, Width = 30.6f });
            e.World.Set(history);
            e.Skin.ShowSkinPanel();
            var note = e.Skin.featNote!;
            Assert.Equal("", note.Value);

            // Presses the item itself rather than its buy button; this is the press that would
            // select the skin if it were owned.
            e.Skin.SkinItemParent!.Find("Crown")!.GetComponent<Button>()!.Click();
            e.World.Step(Frame);
            Assert.Contains(Texts.Get(TextId.FeatWidth80Goal), note.Value);
            Assert.Contains("30 / 80", note.Value);
            Assert.False(e.Skin.IsSkinUnlock("Hole", "Crown"));

            // A bought skin still locked, and an earned one, say nothing of feats.
            e.Skin.SkinItemParent!.Find("Candy")!.GetComponent<Button>()!.Click();
            e.World.Step(Frame);
            Assert.Equal("", note.Value);
            // The crown is pressed again to fill the note. Without that it would already be empty
            // and the comet's press would prove nothing.
            e.Skin.SkinItemParent!.Find("Crown")!.GetComponent<Button>()!.Click();
            e.Skin.SkinItemParent!.Find("Comet")!.GetComponent<Button>()!.Click();
            e.World.Step(Frame);
            Assert.Equal("", note.Value);
            Assert.Equal("Comet", e.Skin.GetCurrentSkinName("Hole"));
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// The first skins are unlocked in the store at start, but no selection is written: "Classic"
    /// is the answer given while CurrentSkin_Hole is missing. Code that reads the key directly has
    /// to allow for its absence.
    /// </summary>
    [Fact]
    public void First_start_unlocks_the_first_skin_of_every_page_and_shows_it_selected()
    {
        var e = BuildShop();
        try
        {
            Assert.Equal(1, e.World.Prefs.GetInt("Skin_HoleClassic"));
            Assert.Equal(1, e.World.Prefs.GetInt("Skin_CharacterBunny"));
            Assert.Equal(0, e.World.Prefs.GetInt("Skin_HoleCandy"));
            Assert.False(e.World.Prefs.HasKey("CurrentSkin_Hole"));
            Assert.Equal("Classic", e.Skin.GetCurrentSkinName("Hole"));
            // -1 means that no page has been built yet; the items are created when the panel is
            // first shown.
            Assert.Equal(-1, e.Skin.currentPage);
            Assert.False(e.Skin.Node.ActiveSelf);

            e.Skin.ShowSkinPanel();
            Assert.Equal(SkinCatalog.HoleSkins, e.Skin.SkinItemParent!.Children.Select(c => c.Name));
            Assert.True(e.Part("Classic", "SelectedIcon").ActiveSelf);
            Assert.All(SkinCatalog.HoleSkins.Skip(1), n => Assert.False(e.Part(n, "SelectedIcon").ActiveSelf));
            Assert.False(e.Part("Classic", "Lock").ActiveSelf);
            Assert.False(e.Part("Classic", "BuyBtn").ActiveSelf);
            Assert.True(e.Part("Candy", "Lock").ActiveSelf);
            Assert.True(e.Part("Candy", "BuyBtn").ActiveSelf);
            Assert.Equal("150", e.Part("Candy", "BuyBtn").GetComponentInChildren<Text>()!.Value);
            Assert.Equal("糖果", e.Part("Candy", "SkinName").GetComponent<Text>()!.Value); // saved as "Candy", shown in the table's language
            Assert.Equal("skin:Candy", e.Part("Candy", "SkinImage").GetComponent<Image>()!.Sprite);
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Tapping_a_locked_skin_changes_nothing()
    {
        var e = BuildShop(p => p.SetInt("Gold", 1000));
        try
        {
            e.Skin.ShowSkinPanel();
            e.Frames(1); // the shop lays its items and tabs out before it is first drawn
            // There is gold enough for the skin, so nothing but the lock holds the tap back.
            // Paying takes a press of the buy button, not of the item.
            e.World.Click(e.Item("Lava"));
            e.Frames(3);
            Assert.False(e.World.Prefs.HasKey("CurrentSkin_Hole"));
            Assert.True(e.Part("Classic", "SelectedIcon").ActiveSelf);
            Assert.False(e.Part("Lava", "SelectedIcon").ActiveSelf);
            Assert.Equal(0, e.Changes);
            Assert.Equal(1000, e.Gold.GetCurrentGold());
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// The two rows stand on either side of the price. With 149 nothing is taken and the panel
    /// offering gold opens; with 150 the purse is emptied to exactly 0 and the skin's lock and buy
    /// button disappear.
    /// </summary>
    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void Buying_pays_150_or_opens_the_get_gold_panel(int gold, bool bought)
    {
        var e = BuildShop(p => p.SetInt("Gold", gold));
        try
        {
            e.Skin.ShowSkinPanel();
            e.Frames(1); // the shop lays its items and tabs out before it is first drawn
            e.World.Click(e.Part("Candy", "BuyBtn"));
            Assert.Equal(bought ? 0 : gold, e.Gold.GetCurrentGold());
            Assert.Equal(bought, e.Skin.IsSkinUnlock("Hole", "Candy"));
            Assert.Equal(!bought, e.Gold.GetGoldRewardPanel!.ActiveSelf);
            Assert.Equal(!bought, e.Part("Candy", "Lock").ActiveSelf);
            Assert.Equal(!bought, e.Part("Candy", "BuyBtn").ActiveSelf);
            // A purchase does not select the skin.
            Assert.False(e.World.Prefs.HasKey("CurrentSkin_Hole"));
            Assert.True(e.Part("Classic", "SelectedIcon").ActiveSelf);
            Assert.False(e.Part("Candy", "SelectedIcon").ActiveSelf);
            if (!bought)
            {
                // The panel's watch button pays 150 for the video.
                // With the stand-in on but interstitials off (--no-ads), the gold still needs the video.
                e.World.Ads.Enabled = true;
                e.World.Ads.Mode = AdMode.Off;
                e.World.Click(e.Gold.GetGoldRewardPanel.FindDeep("WatchBtn")!);
                Assert.Equal(AdCardKind.RewardedVideo, e.World.Ads.Showing);
                Assert.Equal(gold, e.Gold.GetCurrentGold()); // nothing before the video has played
                // Six seconds let the video play to its end; after that the gold arrives and the
                // panel closes without a further press.
                e.Frames(60 * 6);
                Assert.Equal(gold + 150, e.Gold.GetCurrentGold());
                Assert.False(e.Gold.GetGoldRewardPanel.ActiveSelf);
            }
            else
            {
                // Owning and wearing are separate steps: this second press, on the item, is what
                // stores the skin and moves the mark.
                e.World.Click(e.Item("Candy"));
                Assert.Equal("Candy", e.World.Prefs.GetString("CurrentSkin_Hole"));
                Assert.False(e.Part("Classic", "SelectedIcon").ActiveSelf);
                Assert.True(e.Part("Candy", "SelectedIcon").ActiveSelf);
            }
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// Choosing the skin already worn is not skipped: the event is raised again, so listeners must
    /// cope with being told of the same skin twice. The mark starts large and shrinks to size 1
    /// each time.
    /// </summary>
    [Fact]
    public void Tapping_the_selected_skin_replays_the_mark_and_raises_the_event_again()
    {
        var e = BuildShop();
        try
        {
            e.Skin.ShowSkinPanel();
            e.Frames(1); // the shop lays its items and tabs out before it is first drawn
            var mark = e.Part("Classic", "SelectedIcon");
            var item = e.Item("Classic").GetComponent<Button>()!;
            for (int round = 1; round <= 2; round++)
            {
                e.World.Click(item);
                Assert.Equal(round, e.Changes);
                Assert.True(mark.LocalScale.X > 3f); // the first step already shrank it a little
                // 6 frames (0.1 s) fall in the middle of the shrinking and 12 more (0.3 s in all)
                // lie past its end, where the scale must be exactly 1, with no remainder left
                // over.
                e.Frames(6);
                Assert.InRange(mark.LocalScale.X, 1.01f, 3.49f);
                e.Frames(12);
                Assert.Equal(1f, mark.LocalScale.X);
                Assert.True(mark.ActiveSelf);
            }
            // The key was missing before; even a tap on the default skin writes it.
            Assert.Equal("Classic", e.World.Prefs.GetString("CurrentSkin_Hole"));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Switching_tabs_greys_the_old_whitens_the_new_and_remembers_the_page()
    {
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        var e = BuildShop();
        try
        {
            e.Skin.ShowSkinPanel();
            e.Frames(1); // the shop lays its items and tabs out before it is first drawn
            var tabs = e.Skin.tabItem;
            Assert.Equal(new[] { "黑洞", "角色" }, tabs.Select(t => t!.Node.GetComponentInChildren<Text>()!.Value));
            Assert.Equal(Color.White, tabs[0]!.NormalColor);
            var firstItem = e.Item("Classic");
            e.World.Click(tabs[0]!); // the page shown: nothing is rebuilt
            // Being the same node, and not just one of the same name, shows that the page was left
            // alone.
            Assert.Same(firstItem, e.Item("Classic"));

            e.World.Click(tabs[1]!);
            Assert.Equal(grey, tabs[0]!.NormalColor);
            Assert.Equal(grey, tabs[0]!.SelectedColor);
            Assert.Equal(Color.White, tabs[1]!.NormalColor);
            Assert.Equal(Color.White, tabs[1]!.SelectedColor);
            // The page is stored on the switch itself, before the panel is closed.
            Assert.Equal(1, e.World.Prefs.GetInt("SkinPage"));
            Assert.Equal(SkinCatalog.CharacterSkins, e.Skin.SkinItemParent!.Children.Select(c => c.Name));
            Assert.True(e.Part("Bunny", "SelectedIcon").ActiveSelf);

            e.Skin.CloseSkinPanel();
            Assert.False(e.Skin.Node.ActiveSelf);
            var bunny = e.Item("Bunny");
            e.Skin.ShowSkinPanel(); // opens on the remembered page without rebuilding it
            Assert.Equal(1, e.Skin.currentPage);
            Assert.Same(bunny, e.Item("Bunny"));
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// The key is "Skin_" followed by type and name, so "ab" + "c" and "a" + "bc" both give
    /// Skin_abc and share one unlock. New types and names must be chosen so that no two pairs run
    /// together, and changing the format would lose the unlocks players have saved.
    /// </summary>
    [Fact]
    public void Unlock_keys_join_type_and_name_without_a_separator()
    {
        var e = BuildShop();
        try
        {
            Assert.False(e.Skin.IsSkinUnlock("a", "bc"));
            e.Skin.UnlockSkin("ab", "c");
            Assert.True(e.Skin.IsSkinUnlock("a", "bc"));
            Assert.Equal(1, e.World.Prefs.GetInt("Skin_abc"));
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// The shop has two pages, so 5 names none of them. The bad value is logged and left in the
    /// store, and currentPage stays at -1; the first tab therefore does not count as already shown,
    /// and pressing it builds its page.
    /// </summary>
    [Fact]
    public void A_stored_page_out_of_range_logs_and_builds_nothing()
    {
        var e = BuildShop(p => p.SetInt("SkinPage", 5));
        try
        {
            e.Skin.ShowSkinPanel();
            e.Frames(1); // the shop lays its items and tabs out before it is first drawn
            Assert.Contains(e.Log, l => l.Contains("切换皮肤标签页错误,不存在的标签页"));
            Assert.Equal(0, e.Skin.SkinItemParent!.ChildCount);
            Assert.Equal(-1, e.Skin.currentPage);
            Assert.Equal(5, e.World.Prefs.GetInt("SkinPage"));
            e.World.Click(e.Skin.tabItem[0]!); // the tabs still work
            Assert.Equal(SkinCatalog.HoleSkins.Length, e.Skin.SkinItemParent.ChildCount);
        }
        finally { Log.Sink = null; }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_spin_lands_near_the_centre_and_pays_the_landed_prize(int seed)
    {
        var e = BuildShop(seed: seed);
        try
        {
            var g = e.Gacha;
            Assert.Equal(6, g.contentItemNum); // a 960 window
            float startX = g.ContentRect!.AnchoredPosition.X;
            g.StartGacha();
            Assert.True(g.GachaBar!.ActiveSelf);
            int frames = 0;
            // The limit of 30 seconds turns a spin that does not stop into a failed check instead
            // of an endless loop.
            while (!g.RewardResultPanel!.ActiveSelf && frames < 60 * 30) { e.World.Step(Frame); frames++; }
            Assert.True(g.RewardResultPanel.ActiveSelf, "the spin never ended");
            // 115 frames are nearly two seconds, so a spin that breaks off early fails as well.
            Assert.InRange(frames, 115, 60 * 30);
            Assert.True(g.ContentRect.AnchoredPosition.X < startX - 1000, "the strip hardly moved");
            // Pictures stand 200 apart, so a distance of at most 80 is less than half a spacing
            // and leaves no doubt which one is in the centre.
            Assert.InRange(MathF.Abs(g.CenterPosX - g.CenterItemPosX), 0f, 80f);
            // The queue runs in the same order as the pictures, so the middle picture's prize is
            // at the same index: (6 - 1) / 2 = 2, the third entry.
            int landed = g.RewardIndexQueue.ElementAt((g.contentItemNum - 1) / 2);
            Assert.Equal(GachaManager.Prizes[landed], e.Gold.GetCurrentGold());
            Assert.Equal(EconomyUi.PrizeTexts[landed], g.RewardResultDesc!.Value);
            Assert.Equal(EconomyUi.PrizeSprites[landed], g.RewardResultImage!.Sprite);
            // Invariants of the strip after the spin: n children 200 apart, one queue entry each.
            var xs = g.ContentRect.Node.Children.Select(c => c.LocalPosition.X).ToArray();
            Assert.Equal(g.contentItemNum, xs.Length);
            Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(200f, p.Second - p.First, 2));
            Assert.Equal(g.contentItemNum, g.RewardIndexQueue.Count);

            // Nothing more is paid while the result shows; a start during a spin is ignored.
            e.Frames(120);
            Assert.Equal(GachaManager.Prizes[landed], e.Gold.GetCurrentGold());
            g.CloseGachaPanel();
            Assert.False(g.Node.ActiveSelf);
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// A slow frame moves the strip much further: at 5 frames a second one step covers 0.2 s,
    /// twelve times that of 60. The strip must be refilled within the same step, before a gap can
    /// be seen.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(12)]
    [InlineData(5)]
    public void The_strip_stays_full_at_any_frame_rate(int framesPerSecond)
    {
        var e = BuildShop();
        try
        {
            var g = e.Gacha;
            g.StartGacha();
            float worst = 0;
            // Ten seconds of game time at whichever rate is being tested.
            for (int i = 0; i < framesPerSecond * 10 && !g.RewardResultPanel!.ActiveSelf; i++)
            {
                e.World.Step(1f / framesPerSecond);
                // How far the middle picture has slipped to the left of the centre; the largest
                // value is judged after the spin.
                worst = MathF.Max(worst, g.CenterPosX - g.CenterItemPosX);
                // Pictures cover the window from edge to edge.
                var first = g.ContentRect!.Node.GetChild(0).LocalPosition.X;
                var last = g.ContentRect.Node.GetChild(g.ContentRect.Node.ChildCount - 1).LocalPosition.X;
                // Positions are picture centres, so 100, half a spacing, is taken off or added to
                // reach the outer edges, which must enclose the window's own.
                Assert.True(first - 100 <= g.CenterPosX - g.contentOriginalWidth / 2 && last + 100 >= g.CenterPosX + g.contentOriginalWidth / 2,
                    $"strip {first - 100}..{last + 100} leaves the window {g.CenterPosX - g.contentOriginalWidth / 2}..{g.CenterPosX + g.contentOriginalWidth / 2} bare at frame {i}");
            }
            Assert.True(g.RewardResultPanel!.ActiveSelf);
            // The middle picture may fall about one spacing of 200 behind before the next takes
            // over; the limit adds a slack of 15.
            Assert.True(worst <= 215, $"the middle picture fell {worst} behind the centre");
        }
        finally { Log.Sink = null; }
    }

    /// <summary>What each prize picture pays.</summary>
    private static readonly Dictionary<string, int> PictureGold = new()
    {
        ["coin-pile-1"] = 5, ["coin-pile-2"] = 10, ["coin-pile-3"] = 20, ["coin-pile-4"] = 50,
    };

    /// <summary>
    /// Compares what the player sees with what is paid. The picture is found from screen rectangles
    /// and not from the reward queue, so a queue that has drifted out of step with the strip is
    /// noticed.
    /// </summary>
    [Fact]
    public void A_spin_pays_the_prize_whose_picture_stands_under_the_marker()
    {
        var pictures = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var e = BuildShop(seed: seed);
            try
            {
                var g = e.Gacha;
                g.StartGacha();
                for (int i = 0; i < 60 * 30 && !g.RewardResultPanel!.ActiveSelf; i++) e.World.Step(Frame);
                Assert.True(g.RewardResultPanel!.ActiveSelf, "the spin never ended");
                // On screen: the strip item nearest the marker above the window, and the picture it shows.
                var marker = UiLayout.ScreenRect(g.GachaBar!.Find("PointerTop")!);
                float markerX = marker.X + marker.Width / 2;
                var items = g.ContentRect!.Node.Children
                    .Select(c => (item: c, rect: UiLayout.ScreenRect(c)))
                    .OrderBy(p => MathF.Abs(p.rect.X + p.rect.Width / 2 - markerX)).ToList();
                var (under, rect) = items[0];
                var window = UiLayout.ScreenRect(g.SR!.Node);
                // The limit of 80 is in strip units and the rectangles are in screen units, so it
                // is scaled by the window's size on screen: a window drawn twice as wide as
                // StripWindowWidth allows 160.
                Assert.True(MathF.Abs(rect.X + rect.Width / 2 - markerX) <= 80 * window.Width / EconomyUi.StripWindowWidth,
                    $"seed {seed}: nothing lies under the marker");
                string picture = under.GetChild(0).GetComponent<Image>()!.Sprite!;
                pictures.Add(picture);
                Assert.Equal(PictureGold[picture], e.Gold.GetCurrentGold());
                Assert.Equal(picture, g.RewardResultImage!.Sprite);
            }
            finally { Log.Sink = null; }
        }
        // Without this, twelve spins on the same prize would pass. If the random draws change, the
        // range of seeds may have to grow until all four pictures come up.
        Assert.Equal(PictureGold.Keys.Order(), pictures.Order()); // every prize of the table came up
    }

    [Fact]
    public void A_second_start_during_a_spin_pays_only_once()
    {
        var e = BuildShop();
        try
        {
            var g = e.Gacha;
            int requests = e.World.Ads.InterstitialRequests;
            g.StartGacha();
            // Half a second is well inside a spin, so the second start meets the strip while it is
            // moving.
            e.Frames(30);
            g.StartGacha();
            e.Frames(60 * 20);
            // One payout, one request, held while the prize card is up and sent once it is put away.
            Assert.Equal(requests, e.World.Ads.InterstitialRequests);
            Assert.Equal(1, e.World.Ads.HeldInterstitials);
            g.CloseGachaPanel();
            // The held request is sent after the card is closed, and a frame has to pass for it.
            e.Frames(1);
            Assert.Equal(requests + 1, e.World.Ads.InterstitialRequests);
            Assert.Equal(0, e.World.Ads.HeldInterstitials);
            Assert.Contains(GachaManager.Prizes, p => p == e.Gold.GetCurrentGold());
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void A_prize_beyond_the_table_logs_and_pays_nothing()
    {
        // Forty pictures: with this seed the landed item shows one past the four prizes.
        var e = BuildShop(seed: 3, edit: hub =>
        {
            // The edit runs before the hub joins the scene, so the strip is first filled from
            // these forty entries. The picture names repeat the four known ones, while the
            // descriptions are all different and show which index landed.
            var g = hub.GetComponent<UniversalComponentsController>()!.Gacha!;
            g.RewardSprite = Enumerable.Range(0, 40).Select(i => "coin-pile-" + (1 + i % 4)).ToArray();
            g.RewardDescription = Enumerable.Range(0, 40).Select(i => "prize " + i).ToArray();
        });
        try
        {
            var g = e.Gacha;
            g.StartGacha();
            int requests = e.World.Ads.InterstitialRequests;
            for (int i = 0; i < 60 * 30 && !g.RewardResultPanel!.ActiveSelf; i++) e.World.Step(Frame);
            int landed = g.RewardIndexQueue.ElementAt((g.contentItemNum - 1) / 2);
            // Guards the setup: an index below 4 would be an ordinary payment and the checks below
            // would not concern this case.
            Assert.True(landed >= 4, $"landed on {landed}; pick another seed");
            Assert.Equal(0, e.Gold.GetCurrentGold());
            Assert.Contains(e.Log, l => l.Contains("发放抽奖奖励错误, 不存在的Index"));
            // The missing payment does not stop the rest: the card shows the landed description,
            // and closing it still releases the advertisement request.
            Assert.True(g.RewardResultPanel!.ActiveSelf);
            Assert.Equal("prize " + landed, g.RewardResultDesc!.Value);
            g.CloseGachaPanel();
            e.Frames(1);
            Assert.Equal(requests + 1, e.World.Ads.InterstitialRequests);
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// The sign-in has to run before the wallet and the lottery start. The test takes a snapshot of
    /// both at the moment the reward is logged, then loads the scene again to show that the first
    /// hub survives and that nothing starts or pays twice.
    /// </summary>
    [Fact]
    public void The_hub_starts_its_managers_once_over_three_loads_and_pays_the_sign_in_first()
    {
        string? labelAtSignIn = null;
        int stripAtSignIn = -1;
        GoldManager? firstGold = null;
        var e = BuildShop(signInDue: true, edit: hub =>
        {
            var h = hub.GetComponent<UniversalComponentsController>()!;
            // A marker that the wallet replaces with a balance when it starts; finding it at the
            // time of payment proves the order.
            h.Gold!.GoldLabelText!.Value = "?";
            // The edit runs for each load, so the assignment keeps the wallet of the first hub
            // alone.
            firstGold ??= h.Gold;
            var gacha = h.Gacha!;
            var text = h.Gold.GoldLabelText;
            // Wraps the sink that is already set and passes lines on to it, so e.Log stays
            // complete. Later loads wrap once more, and the null check below keeps the first
            // snapshot.
            var previous = Log.Sink;
            Log.Sink = line =>
            {
                if (line.Contains("发放签到奖励") && labelAtSignIn == null) { labelAtSignIn = text.Value; stripAtSignIn = gacha.contentItemNum; }
                previous?.Invoke(line);
            };
        });
        try
        {
            var first = e.Hub;
            Assert.Same(firstGold, first.Gold);
            Assert.Equal("?", labelAtSignIn); // the wallet was not started yet
            Assert.Equal(0, stripAtSignIn);   // nor the lottery
            Assert.True(first.SignIn!.Node.ActiveSelf);
            Assert.Equal(20, first.Gold!.GetCurrentGold());
            for (int load = 0; load < 3; load++)
            {
                e.World.Scenes.LoadNow("game");
                // Each load builds another hub; within two frames it must be gone and the first
                // still in place.
                e.Frames(2);
                Assert.Single(e.World.FindObjectsOfType<UniversalComponentsController>());
                Assert.Same(first, UniversalComponentsController.Instance);
                Assert.Same(first.Gold, GoldManager.instance);
                Assert.False(first.IsDestroyed);
            }
            // Four loads are BuildShop's own and the three of the loop.
            Assert.Equal(1, UniversalComponentsController.ManagerStarts); // in this world, over its four loads
            Assert.Equal(20, first.Gold.GetCurrentGold());
            Assert.Equal(6, first.Gacha!.ContentRect!.Node.ChildCount); // one strip, built once
        }
        finally { Log.Sink = null; }
    }

    /// <summary>
    /// The hub outlives a scene load, so a result card left open would still cover the next match.
    /// Loading must close both the lottery panel and the card inside it, or the old result would be
    /// there when the panel is next opened.
    /// </summary>
    [Fact]
    public void A_finished_spin_is_put_away_when_the_next_match_loads()
    {
        var e = BuildShop();
        try
        {
            var g = e.Gacha;
            g.StartGacha();
            for (int i = 0; i < 60 * 30 && !g.RewardResultPanel!.ActiveSelf; i++) e.World.Step(Frame);
            Assert.True(g.Node.ActiveSelf);
            e.World.Scenes.LoadNow("game");
            e.Frames(2);
            Assert.False(g.Node.ActiveSelf);
            Assert.False(g.RewardResultPanel!.ActiveSelf);
        }
        finally { Log.Sink = null; }
    }
}
