using System.Globalization;
using System.Runtime.CompilerServices;

namespace Sinkhole.Engine;

/// <summary>What the advertisement stand-in is showing.</summary>
public enum AdCardKind { None, Interstitial, RewardedVideo, PrivacyPolicy, CustomerService, MoreGames }

/// <summary>What the stand-in does with interstitial requests. Rewarded videos and the pages work the same in every mode.</summary>
public enum AdMode
{
    /// <summary>Every interstitial is answered "no fill", as a real network often does: nothing is shown, the pacing runs as if one were.</summary>
    NoFill,
    /// <summary>Interstitials show the local full-screen card (paced), for looking at the flow.</summary>
    Cards,
    /// <summary>No interstitial in any case.</summary>
    Off,
}

/// <summary>How the stand-in answered the last interstitial request.</summary>
public enum InterstitialAnswer { None, Shown, NoFill, Paced, Busy, Off }

/// <summary>
/// Local stand-in for the publisher's advertising service. Requests are fire-and-forget and always logged, with the moment
/// of the game that sent them. Interstitials are paced: at most one per <see cref="InterstitialInterval"/> seconds of real
/// time; a request the pacing lets through is answered as <see cref="Mode"/> says (by default "no fill": nothing shows,
/// but the pacing slot is used just as if a card had shown). A rewarded video shows a card with a countdown and a skip
/// control: watching to the end delivers the reward with the request's key, skipping delivers nothing. The three pages
/// show local cards that stay until closed.
/// </summary>
public sealed class AdService
{
    private readonly Dictionary<string, Action<string>> _rewardHandlers = new();
    private double _lastInterstitial = double.NegativeInfinity;
    private double _now;

    /// <summary>
    /// False when nobody watches (the simulator, tests): nothing is shown and rewarded videos pay at once. Requests are
    /// still logged.
    /// </summary>
    public bool Enabled { get; set; } = true;
    /// <summary>What interstitial requests get (<c>--ads</c>, <c>--no-ads</c>).</summary>
    public AdMode Mode { get; set; } = AdMode.NoFill;
    public float InterstitialInterval { get; set; } = 60f;
    public float InterstitialSeconds { get; set; } = 3f;
    public float VideoSeconds { get; set; } = 5f;

    public AdCardKind Showing { get; private set; }
    /// <summary>Seconds left on the card's countdown.</summary>
    public float Remaining { get; private set; }
    /// <summary>Reward key of the video on screen.</summary>
    public string? PendingRewardKey { get; private set; }
    public int InterstitialRequests { get; private set; }
    public int InterstitialsShown { get; private set; }
    /// <summary>Interstitials the pacing let through and the stand-in answered with no fill.</summary>
    public int InterstitialsUnfilled { get; private set; }
    public InterstitialAnswer LastInterstitialAnswer { get; private set; }
    /// <summary>Where the last interstitial request came from (type and method of the game's code).</summary>
    public string LastInterstitialMoment { get; private set; } = "";
    public List<string> Requests { get; } = new();

    private readonly Dictionary<AdCardKind, Func<IReadOnlyList<string>>> _pages = new();

    /// <summary>Sets what a page (privacy policy, customer service, more games) says, one entry a paragraph.</summary>
    public void SetPage(AdCardKind kind, IEnumerable<string> lines)
    {
        var fixedLines = lines.ToArray();
        _pages[kind] = () => fixedLines;
    }

    /// <summary>Sets a page whose words are asked for each time it is shown (they follow the game's language).</summary>
    public void SetPage(AdCardKind kind, Func<IReadOnlyList<string>> lines) => _pages[kind] = lines;

    /// <summary>What a page says; the game's name alone when nothing was set.</summary>
    public IReadOnlyList<string> PageLines(AdCardKind kind) => _pages.TryGetValue(kind, out var l) ? l() : new[] { Words().Brand };

    /// <summary>The words on the cards (titles, close and skip, the countdown); the game hands in its own, in its language.</summary>
    public Func<AdCardWords> Words { get; set; } = () => AdCardWords.Default;

    /// <summary>Registers the game's handler for a reward key (replacing an earlier one).</summary>
    public void SetRewardHandler(string key, Action<string> handler) => _rewardHandlers[key] = handler;

    /// <summary>
    /// The SDK's interstitial request. The game passes nothing; the compiler fills in the calling code, which the log
    /// names as the request's moment.
    /// </summary>
    public void RequestInterstitial([CallerFilePath] string callerFile = "", [CallerMemberName] string callerMember = "")
    {
        InterstitialRequests++;
        LastInterstitialMoment = Moment(callerFile, callerMember);
        LastInterstitialAnswer = AnswerInterstitial();
        string answer = LastInterstitialAnswer switch
        {
            InterstitialAnswer.Shown => "card shown",
            InterstitialAnswer.NoFill => "no fill",
            InterstitialAnswer.Paced => $"not shown, {Seconds(_now - _lastInterstitial)} s since the last one (at most one per {Seconds(InterstitialInterval)} s)",
            InterstitialAnswer.Busy => $"not shown, the {Showing} card is up",
            _ => "not shown, interstitials are off",
        };
        Note($"interstitial from {LastInterstitialMoment} at {Seconds(_now)} s: {answer}", "interstitial");
    }

    private InterstitialAnswer AnswerInterstitial()
    {
        if (!Enabled || Mode == AdMode.Off) return InterstitialAnswer.Off;
        if (Showing != AdCardKind.None) return InterstitialAnswer.Busy;
        if (_now - _lastInterstitial < InterstitialInterval) return InterstitialAnswer.Paced;
        _lastInterstitial = _now;
        if (Mode == AdMode.NoFill)
        {
            InterstitialsUnfilled++;
            return InterstitialAnswer.NoFill;
        }
        InterstitialsShown++;
        Show(AdCardKind.Interstitial, InterstitialSeconds);
        return InterstitialAnswer.Shown;
    }

    private static string Moment(string file, string member)
    {
        string type = Path.GetFileNameWithoutExtension(file.Replace('\\', '/'));
        return string.IsNullOrEmpty(type) ? member : $"{type}.{member}";
    }

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    public void RequestRewardedVideo(string rewardKey)
    {
        Note("rewarded video " + rewardKey);
        if (!Enabled)
        {
            Deliver(rewardKey);
            return;
        }
        if (Showing == AdCardKind.RewardedVideo) return;
        PendingRewardKey = rewardKey;
        Show(AdCardKind.RewardedVideo, VideoSeconds);
    }

    /// <summary>The hand-over panel the compliance flow shows while the next scene loads.</summary>
    public bool LoadingPanelShown { get; private set; }
    /// <summary>The service's on-screen log of its requests.</summary>
    public bool LogOverlayShown { get; private set; }

    public void ShowLoadingPanel() => LoadingPanelShown = true;
    public void HideLoadingPanel() => LoadingPanelShown = false;
    public void SetLogOverlay(bool shown) => LogOverlayShown = shown;

    public void ShowPrivacyPolicy() { Note("privacy policy"); Show(AdCardKind.PrivacyPolicy, 0); }
    public void ShowCustomerService() { Note("customer service"); Show(AdCardKind.CustomerService, 0); }
    public void ShowMoreGames() { Note("more games"); Show(AdCardKind.MoreGames, 0); }

    /// <summary>The player skipped or closed the card. A video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (Showing == AdCardKind.None) return;
        if (Showing == AdCardKind.RewardedVideo) Log.Info("Rewarded video skipped: no reward.");
        Hide();
    }

    private readonly List<(Component owner, Func<bool> ready, string until, string file, string member)> _held = new();

    /// <summary>
    /// An interstitial request that must not cover what the player is looking at: it is logged now and sent once
    /// <paramref name="ready"/> holds; it is dropped (and the drop logged) if <paramref name="owner"/> goes first.
    /// </summary>
    public void HoldInterstitial(Component owner, Func<bool> ready, string until,
        [CallerFilePath] string callerFile = "", [CallerMemberName] string callerMember = "")
    {
        Note($"interstitial from {Moment(callerFile, callerMember)}, held until {until}", "interstitial, held");
        _held.Add((owner, ready, until, callerFile, callerMember));
    }

    /// <summary>Held interstitial requests not yet sent.</summary>
    public int HeldInterstitials => _held.Count;

    private void ReleaseHeld()
    {
        for (int i = 0; i < _held.Count; i++)
        {
            var (owner, ready, until, file, member) = _held[i];
            bool gone = owner.IsDestroyed || owner.Node == null || owner.Node.IsDestroyed;
            if (!gone && !ready()) continue;
            _held.RemoveAt(i--);
            if (gone) Log.Info($"Held interstitial dropped: the player left before {until}.");
            else RequestInterstitial(file, member);
        }
    }

    /// <summary>Advances the card's countdown by real time.</summary>
    public void Update(float realDt)
    {
        _now += realDt;
        if (_held.Count > 0) ReleaseHeld();
        if (Showing is AdCardKind.Interstitial or AdCardKind.RewardedVideo)
        {
            Remaining = Math.Max(0, Remaining - realDt);
            if (Remaining > 0) return;
            if (Showing == AdCardKind.RewardedVideo)
            {
                var key = PendingRewardKey ?? "";
                Hide();
                Deliver(key);
            }
            else Hide();
        }
    }

    private void Deliver(string key)
    {
        if (_rewardHandlers.TryGetValue(key, out var h)) h(key);
        else Log.Warn($"Reward '{key}' delivered but nothing handles it.");
    }

    private void Show(AdCardKind kind, float seconds)
    {
        if (!Enabled) return;
        Showing = kind;
        Remaining = seconds;
    }

    private void Hide()
    {
        Showing = AdCardKind.None;
        Remaining = 0;
        PendingRewardKey = null;
    }

    /// <summary>How many of the latest requests <see cref="Requests"/> keeps, so a long session does not pile them up.</summary>
    public const int KeptRequests = 256;

    private void Note(string what, string? operation = null)
    {
        if (Requests.Count >= KeptRequests) Requests.RemoveRange(0, Requests.Count - KeptRequests + 1);
        Requests.Add(operation ?? what);
        Log.Info("Ad request: " + what);
    }
}
