/*
 * Tests the simulator's checkers on scripted data with known faults, then on short real runs, so a
 * checker that misses a fault fails here too. LedgerCase and SoakCase turn a case name into a
 * ledger or a row of samples, and the theories pair the same name with the finding they expect, so
 * a new case needs its name in both places. The later tests call Monkey.Run, PrefsCrash.RunGame
 * and Soak.Run, and check both that the result is clean and that the run got far enough to prove
 * something.
 */
using Sinkhole.Game.Arena;
using Sinkhole.Game.Scenes;
using Sinkhole.Sim;
using UniversalComponents;

/// <summary>The simulator's proofs: the gold ledger, the soak's growth check, and short runs of the monkey and the soak.</summary>
[Collection("game")]
public class ProofTests
{
    // Changes as (before, change, reason), then whether the ledger stays clean. The purse starts at 0.
    public static readonly TheoryData<string, (int, int, GoldReason)[], bool> Ledgers = new()
    {
        { "grant, sign-in, spin, video, purchase", [(0, 1000, GoldReason.Grant), (1000, 20, GoldReason.SignIn), (1020, 50, GoldReason.Spin),
            (1070, 150, GoldReason.Reward), (1220, -200, GoldReason.Purchase)], true },
        { "a second grant", [(0, 1000, GoldReason.Grant), (1000, 1000, GoldReason.Grant)], false },
        { "a grant of another size", [(0, 999, GoldReason.Grant)], false },
        { "a purchase beyond the purse", [(0, 100, GoldReason.Spin), (100, -150, GoldReason.Purchase)], false },
        { "a purchase at no price", [(0, 1000, GoldReason.Grant), (1000, -7, GoldReason.Purchase)], false },
        { "a spin prize not on the strip", [(0, 30, GoldReason.Spin)], false },
        { "a change with no reason", [(0, 5, GoldReason.Other)], false },
        { "a change from a balance the ledger never saw", [(40, 5, GoldReason.Spin)], false },
    };

    /// <summary>
    /// The case name doubles as the failure message, since a bare true or false would not tell
    /// which row broke. No holdings are given to the ledger here, so these rows test the balance,
    /// the amount and the reason alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ledgers))]
    public void The_gold_ledger_accepts_only_legitimate_changes(string what, (int, int, GoldReason)[] changes, bool clean)
    {
        var ledger = new GoldLedger();
        // Sets the balance the first change has to start from. The last row breaks exactly this:
        // it begins at 40 while the ledger was launched at 0.
        ledger.Launched(0);
        // The balance after is computed from the row, so each change adds up by itself. What makes
        // a row bad is its amount, its reason or how it joins the change before it.
        foreach (var (before, change, reason) in changes) ledger.Note(new GoldChange(before, change, before + change, reason));
        Assert.True(clean == ledger.Clean, what);
        // Refused changes are counted as well: the second grant leaves the ledger unclean and
        // still gives a count of 2.
        Assert.Equal(changes.Length, ledger.Changes);
    }

    /// <summary>
    /// Changes told through Note and balances read back through CheckStored are two separate paths.
    /// A balance that moved without a Note shows up as a mismatch, and the same goes for the
    /// balance a relaunch starts with.
    /// </summary>
    [Fact]
    public void The_gold_ledger_catches_a_balance_written_past_the_purse()
    {
        var ledger = new GoldLedger();
        ledger.Launched(0);
        ledger.Note(new GoldChange(0, 1000, 1000, GoldReason.Grant));
        ledger.CheckStored(1000, 1);
        Assert.True(ledger.Clean);
        ledger.CheckStored(5000, 2); // someone wrote the key directly
        // The same wrong 5000 a second time adds nothing, so one bad write counts as one mismatch
        // however long it stays stored.
        ledger.CheckStored(5000, 3);
        Assert.Equal(1, ledger.Mismatches);
        // 1000 is what the noted changes add up to, so this launch passes even though 5000 was
        // seen in storage: a wrong stored balance does not become the expected one. The 7 below
        // fits nothing and raises the count to 2.
        ledger.Launched(1000); // and a relaunch reading another balance than the last run left
        Assert.Equal(1, ledger.Mismatches);
        ledger.Launched(7);
        Assert.Equal(2, ledger.Mismatches);
    }

    /// <summary>
    /// The first skin in the catalogue counts as owned from the start: H puts it into the holdings
    /// it builds, so that its absence reads as a loss and its presence never as an unpaid item.
    /// </summary>
    private static readonly string FreeSkin = SkinCatalog.HoleSkinType + SkinCatalog.HoleSkins[0];
    private static readonly string BoughtSkin = SkinCatalog.HoleSkinType + SkinCatalog.HoleSkins[1];

    /// <summary>
    /// Builds what the player owns at one moment, not what was gained: two range levels bought one
    /// after the other are H(range: 1) and then H(range: 2). The third value of Holdings stays 0
    /// throughout these cases.
    /// </summary>
    private static Holdings H(int range = 0, int speed = 0, int day = 0, params string[] skins) => new(range, speed, 0, day, [FreeSkin, .. skins]);

    // A ledger started at 1,000 gold with nothing bought, fed one case's frames; the day clock starts at day 0.
    private static GoldLedger LedgerCase(string what)
    {
        long now = 0;
        // The clock is a closure over the local variable, so moving now later in a case moves the
        // ledger's time too. Copying the value here would freeze the ledger at day 0 and break the
        // daily gift cases.
        var l = new GoldLedger { Clock = () => now };
        int gold = 1000;
        l.Launched(gold, H());
        // Notes a change and carries the balance on, so the before of one change equals the after
        // of the last. That keeps the gold chain sound, and a problem found in a case comes from
        // the delivery, the gift or the kill under test.
        void Pay(int change, GoldReason reason)
        {
            l.Note(new GoldChange(gold, change, gold + change, reason));
            gold += change;
        }
        // Goes one tick beyond a full day, so the next gift lies clearly outside the day of the
        // last one and not on its edge.
        void NextDay() => now += SignInManager.OneDayTicks + 1;
        switch (what)
        {
            case "a skill level at its price":
                // Prices are indexed by the level before the purchase: RangePrices[0] buys level 1
                // and RangePrices[1] buys level 2. CheckDelivered compares with the holdings of
                // the check before, so it has to follow each payment; paying twice and checking
                // once would be another case.
                Pay(-FrontUi.RangePrices[0], GoldReason.Purchase); l.CheckDelivered(H(range: 1), 1);
                Pay(-FrontUi.RangePrices[1], GoldReason.Purchase); l.CheckDelivered(H(range: 2), 2);
                break;
            case "a skin at its price":
                Pay(-SkinPageInfo.SkinPrice, GoldReason.Purchase); l.CheckDelivered(H(skins: BoughtSkin), 1);
                break;
            case "a purchase that delivered nothing":
                Pay(-FrontUi.SpeedPrices[0], GoldReason.Purchase); l.CheckDelivered(H(), 1);
                break;
            case "a level paid at another level's price":
                Pay(-FrontUi.RangePrices[1], GoldReason.Purchase); l.CheckDelivered(H(range: 1), 1); // 500 is listed, but level 1 costs 200
                break;
            case "two levels for one price":
                // One payment covers one level, so the second level is the one reported as unpaid.
                // Compare the case above, where the price itself does not fit what arrived.
                Pay(-FrontUi.SpeedPrices[0], GoldReason.Purchase); l.CheckDelivered(H(speed: 2), 1);
                break;
            case "a skin for a skill's price":
                Pay(-FrontUi.SpeedPrices[0], GoldReason.Purchase); l.CheckDelivered(H(skins: BoughtSkin), 1);
                break;
            case "an item nobody paid for":
                l.CheckDelivered(H(speed: 1), 1);
                break;
            case "a skin taken away":
                // Built without H, because H would put the free skin back and nothing would be
                // missing.
                l.CheckDelivered(new Holdings(0, 0, 0, 0, []), 1);
                break;
            case "a reset starts the holdings over":
                Pay(-SkinPageInfo.SkinPrice, GoldReason.Purchase); l.CheckDelivered(H(skins: BoughtSkin), 1);
                // Spends the balance down to 0 under the Reset reason. The bought skin is gone in
                // the next holdings, which would be reported as taken away if the reset had not
                // cleared what the ledger expects.
                Pay(-gold, GoldReason.Reset); l.CheckDelivered(H(), 2);
                break;
            case "the daily gift climbs its ladder, a missed day included":
                // The rung is the number of gifts taken so far, not the number of days passed. At
                // day 3 the clock moves two days, yet Ladder[3] is still the right gift and the
                // count goes from 3 to 4.
                for (int day = 0; day < SignInManager.Ladder.Length; day++)
                {
                    NextDay();
                    if (day == 3) NextDay();
                    Pay(SignInManager.Ladder[day], GoldReason.SignIn); l.CheckDelivered(H(day: day + 1), day);
                }
                NextDay(); l.CheckDelivered(H(day: 8), 99); // past the ladder the count moves on and pays nothing
                break;
            case "a rung skipped":
                // The day count moves from 0 to 1 as it should, but the amount belongs to the
                // second rung, so the amount is the one thing wrong.
                NextDay(); Pay(SignInManager.Ladder[1], GoldReason.SignIn); l.CheckDelivered(H(day: 1), 1);
                break;
            case "the gift twice in a day":
                Pay(SignInManager.Ladder[0], GoldReason.SignIn); l.CheckDelivered(H(day: 1), 1);
                // Half a day is too short for another gift. The rung and the day count that follow
                // are both right, which leaves the time as the fault.
                now += SignInManager.OneDayTicks / 2;
                Pay(SignInManager.Ladder[1], GoldReason.SignIn); l.CheckDelivered(H(day: 2), 2);
                break;
            case "the gift past its ladder":
                // A launch without a kill sets day 7 as the new starting point, so the case
                // reaches the end of the ladder without climbing it.
                l.Launched(gold, H(day: 7), afterKill: false);
                Pay(SignInManager.Ladder[^1], GoldReason.SignIn); l.CheckDelivered(H(day: 8), 1);
                break;
            case "a day counted without its gift":
                l.CheckDelivered(H(day: 1), 1);
                break;
            case "a kill finds the last frame's save":
                // The order matters: the payment, the check of its delivery, and then Saved, which
                // sets what a launch after a kill has to find again.
                Pay(SignInManager.Ladder[0], GoldReason.SignIn); l.CheckDelivered(H(day: 1), 1); l.Saved(gold, H(day: 1));
                l.Launched(gold, H(day: 1), afterKill: true);
                break;
            case "a kill loses a finished save":
                Pay(SignInManager.Ladder[0], GoldReason.SignIn); l.CheckDelivered(H(day: 1), 1); l.Saved(gold, H(day: 1));
                // Comes back with the 1000 gold and the day count from before the gift, although
                // Saved had already confirmed the later state.
                l.Launched(1000, H(), afterKill: true);
                break;
            case "a kill loses a bought skin":
                Pay(-SkinPageInfo.SkinPrice, GoldReason.Purchase); l.CheckDelivered(H(skins: BoughtSkin), 1); l.Saved(gold, H(skins: BoughtSkin));
                // The gold is the saved amount and the skin alone is missing, which shows that the
                // holdings are compared after a kill and not just the balance.
                l.Launched(gold, H(), afterKill: true);
                break;
            // A misspelt case name fails here. Without this, it would hand back an untouched
            // ledger, which is clean and would pass wherever no problem is expected.
            default: throw new ArgumentException(what);
        }
        return l;
    }

    [Theory]
    [InlineData("a skill level at its price", null)]
    [InlineData("a skin at its price", null)]
    [InlineData("a purchase that delivered nothing", "delivered nothing of that price")]
    [InlineData("a level paid at another level's price", "delivered nothing of that price")]
    [InlineData("two levels for one price", "came without being paid for")]
    [InlineData("a skin for a skill's price", "delivered nothing of that price")]
    [InlineData("an item nobody paid for", "came without being paid for")]
    [InlineData("a skin taken away", "was taken away")]
    [InlineData("a reset starts the holdings over", null)]
    [InlineData("the daily gift climbs its ladder, a missed day included", null)]
    [InlineData("a rung skipped", "whose rung is")]
    [InlineData("the gift twice in a day", "within a day")]
    [InlineData("the gift past its ladder", "past the ladder")]
    [InlineData("a day counted without its gift", "the sign-in day moved")]
    [InlineData("a kill finds the last frame's save", null)]
    [InlineData("a kill loses a finished save", "after a kill")]
    [InlineData("a kill loses a bought skin", "after a kill")]
    public void The_ledger_checks_what_each_purchase_gift_and_kill_left(string what, string? problem)
    {
        var l = LedgerCase(what);
        string problems = string.Join("; ", l.Problems);
        // Checks both directions: a case with no expected problem has to be clean, and a case with
        // one has to be unclean. The text check after it makes sure the ledger objected for the
        // right reason.
        Assert.True((problem == null) == l.Clean, what + ": " + problems);
        if (problem != null) Assert.Contains(problem, problems);
    }

    [Fact]
    public void The_ledger_counts_each_delivery_and_the_gift_days_in_order()
    {
        var l = LedgerCase("the daily gift climbs its ladder, a missed day included");
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], l.SignInDays);
        Assert.Equal(2, LedgerCase("a skill level at its price").Delivered);
    }

    /// <summary>
    /// The defaults describe a steady game, so a case names just the values that move. The type
    /// list entries follow components unless given, which is why 18,900 components in the flat case
    /// also means 18,900 list entries.
    /// </summary>
    private static Soak.Sample S(int match, long heapKb = 10_000, int nodes = 5000, int components = 19_000, int tweens = 2, int units = 4340,
        int? typeLists = null) =>
        new(match, heapKb, nodes, components, typeLists ?? components, 4000, 1, 0, tweens, 0, 0, 0, units, 4340, 0);

    // The first match (sample 0 to 1) adds 1,000 KiB of heap and 100 list entries here unless a case says otherwise.
    private static (Soak.Sample[] Samples, string? Growing) SoakCase(string what) => what switch
    {
        "flat" => ([S(0, 9_000, components: 18_900), S(1), S(2), S(3)], null),
        "heap wanders within one match" => ([S(0, 9_000), S(1), S(2, 10_600), S(3, 10_900)], null),
        "heap grows past one match" => ([S(0, 9_000), S(1), S(2, 10_600), S(3, 11_200)], "heapKb"),
        "heap grows after a match that added none" => ([S(0), S(1), S(2), S(3, 10_100)], "heapKb"),
        "heap grows a lot" => ([S(0, 9_000), S(1), S(2, 20_000), S(3, 40_000)], "heapKb"),
        "type lists settle in a batch" => ([S(0, 9_000, typeLists: 18_900), S(1), S(2, typeLists: 19_100), S(3, typeLists: 19_080)], null),
        "type lists grow past one match" => ([S(0, 9_000, typeLists: 18_900), S(1), S(2, typeLists: 19_100), S(3, typeLists: 19_150)], "typeListEntries"),
        "nodes grow" => ([S(0, 9_000), S(1), S(2, nodes: 5010), S(3, nodes: 5020)], "nodes"),
        "tweens pile up" => ([S(0, 9_000), S(1), S(2, tweens: 3), S(3, tweens: 4)], "tweens"),
        _ => ([S(0, 9_000), S(1), S(2, units: 4341), S(3, units: 4342)], "units"),
    };

    /// <summary>
    /// Growth is measured from sample 1, and for the heap and the type lists the first match sets
    /// the allowance. With 1,000 KiB added by that match, a last heap of 10,900 against 10,000
    /// passes and 11,200 is named; with 100 list entries added, 19,080 against 19,000 passes and
    /// 19,150 is named. If the first match added nothing, even 100 KiB counts. The last name has no
    /// arm of its own and takes the default one.
    /// </summary>
    [Theory]
    [InlineData("flat")]
    [InlineData("heap wanders within one match")]
    [InlineData("heap grows past one match")]
    [InlineData("heap grows after a match that added none")]
    [InlineData("heap grows a lot")]
    [InlineData("type lists settle in a batch")]
    [InlineData("type lists grow past one match")]
    [InlineData("nodes grow")]
    [InlineData("tweens pile up")]
    [InlineData("units are left over")]
    public void The_soak_names_what_grows_between_matches(string what)
    {
        var (samples, growing) = SoakCase(what);
        var found = Soak.Growing(samples);
        // Expects a single finding that begins with the name of the sample's value, so a case
        // where one value grows must not drag others into the list.
        if (growing == null) Assert.True(found.Count == 0, what + ": " + string.Join(", ", found));
        else Assert.StartsWith(growing, Assert.Single(found));
    }

    [Fact]
    public void A_short_monkey_run_meets_the_menus_without_a_fault()
    {
        var r = Monkey.Run(400, 3);
        Assert.Equal(0, r.Exceptions);
        Assert.Equal(0, r.Errors);
        Assert.True(r.Ledger.Clean, string.Join("; ", r.Ledger.Problems));
        Assert.Contains("main menu", r.Screens);
        Assert.Contains("privacy", r.Screens);
        Assert.True(r.Ledger.Changes > 0); // the starting grant at least
    }

    /// <summary>
    /// A clean result proves little if the run never met the hard parts, so most of this test
    /// checks the coverage counters: days, cards, kills, resizes, toggles and pad buttons.
    /// </summary>
    [Fact]
    public void A_monkey_run_crosses_days_shows_cards_presses_the_host_and_pad_keys_resizes_and_survives_kills()
    {
        var r = Monkey.Run(1200, 1);
        Assert.True(r.Clean, string.Join("; ", r.FirstProblems.Concat(r.Ledger.Problems)));
        var c = r.Covered;
        Assert.True(c.DaysPassed > 6 && c.DaysMissed > 0, $"days {c.DaysPassed}, missed {c.DaysMissed}");
        // The gift climbs its ladder from day 1, one rung a payout (starting over only after a reset of the progress).
        var days = r.Ledger.SignInDays;
        Assert.True(days.Count > 1 && days[0] == 1, string.Join(",", days));
        // Allows the next rung or a fresh start at 1: 1, 2, 3, 1, 2 passes, while 1, 3 or 2, 2
        // fails.
        for (int i = 1; i < days.Count; i++) Assert.True(days[i] == days[i - 1] + 1 || days[i] == 1, string.Join(",", days));
        Assert.True(c.CardLaunches > 0 && c.CardsShown > 0, $"card launches {c.CardLaunches}, shown {c.CardsShown}");
        Assert.True(c.HardKills > 0 && c.Resizes > 0 && c.FullscreenToggles > 0 && c.MusicToggles > 0 && c.PadButtons > 0, c.ToString());
    }

    [Fact]
    public void The_game_killed_mid_save_leaves_a_file_that_holds_its_last_save()
    {
        var r = PrefsCrash.RunGame(2, 4);
        Assert.True(r.Failures == 0, string.Join("; ", r.Problems));
        Assert.True(r.SavesReported > 2, $"only {r.SavesReported} saves reported"); // the game did save as it played
    }

    // What a fault of the store or the game could leave behind after the kill, put there on purpose.
    [Theory]
    [InlineData("cut short", "does not parse")]
    [InlineData("an older save", "neither the last finished save")]
    public void The_game_kill_trial_catches_a_file_that_lost_the_last_save(string damage, string problem)
    {
        // The first damage keeps 20 characters, which leaves broken JSON. The second rewrites the
        // file through the store with one gold less, so it parses well and can be caught by its
        // content alone.
        Action<string> harm = damage == "cut short"
            ? path => File.WriteAllText(path, File.ReadAllText(path)[..20])
            : path =>
            {
                var store = new Sinkhole.Engine.PreferenceStore(path);
                store.SetInt("Gold", store.GetInt("Gold") - 1);
                store.Flush();
            };
        var r = PrefsCrash.RunGame(1, 4, harm);
        Assert.Equal(1, r.Failures);
        Assert.Contains(problem, Assert.Single(r.Problems));
    }

    [Fact]
    public void Two_solo_matches_through_the_replay_leave_the_counts_flat()
    {
        // Two matches give three samples, one from before the first match and one after each.
        // Nodes are compared between samples 1 and 2, since the first match may still add some
        // that stay.
        var r = Soak.Run(2, 2, 5);
        Assert.True(r.Flat, string.Join(", ", r.Growing));
        Assert.Equal(3, r.Samples.Count);
        Assert.Equal(r.Samples[1].Nodes, r.Samples[2].Nodes);
        Assert.All(r.Samples, s => Assert.Equal(0, s.Holes));
    }
}
