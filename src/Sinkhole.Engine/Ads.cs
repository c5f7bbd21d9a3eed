namespace Sinkhole.Engine;

/// <summary>What the advertisement stand-in is showing.</summary>
public enum AdCardKind { None, Interstitial, RewardedVideo, PrivacyPolicy, CustomerService, MoreGames }

/// <summary>
/// Local stand-in for the publisher's advertising service. Requests are fire-and-forget and always logged. An interstitial
/// may show a full-screen card (paced, at most one per <see cref="InterstitialInterval"/> seconds of real time); a rewarded
/// video shows a card with a countdown and a skip control: watching to the end delivers the reward with the request's key,
/// skipping delivers nothing. The three pages show local cards that stay until closed.
/// </summary>
public sealed class AdService
{
    private readonly Dictionary<string, Action<string>> _rewardHandlers = new();
    private double _lastInterstitial = double.NegativeInfinity;
    private double _now;

    /// <summary>
    /// False shows no interstitial (requests are still logged). Rewarded videos and the pages still show: a reward is
    /// only ever paid for a video watched to its end.
    /// </summary>
    public bool Enabled { get; set; } = true;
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
    public List<string> Requests { get; } = new();

    private readonly Dictionary<AdCardKind, string[]> _pages = new();

    /// <summary>Sets what a page (privacy policy, customer service, more games) says, one entry a paragraph.</summary>
    public void SetPage(AdCardKind kind, IEnumerable<string> lines) => _pages[kind] = lines.ToArray();

    /// <summary>What a page says; the game's name alone when nothing was set.</summary>
    public IReadOnlyList<string> PageLines(AdCardKind kind) => _pages.TryGetValue(kind, out var l) ? l : new[] { "Sinkhole" };

    /// <summary>Registers the game's handler for a reward key (replacing an earlier one).</summary>
    public void SetRewardHandler(string key, Action<string> handler) => _rewardHandlers[key] = handler;

    public void RequestInterstitial()
    {
        InterstitialRequests++;
        Note("interstitial");
        if (!Enabled || Showing != AdCardKind.None) return;
        if (_now - _lastInterstitial < InterstitialInterval) return;
        _lastInterstitial = _now;
        InterstitialsShown++;
        Show(AdCardKind.Interstitial, InterstitialSeconds);
    }

    public void RequestRewardedVideo(string rewardKey)
    {
        Note("rewarded video " + rewardKey);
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

    private readonly List<(Component owner, Func<bool> ready, string until)> _held = new();

    /// <summary>
    /// An interstitial request that must not cover what the player is looking at: it is logged now and sent once
    /// <paramref name="ready"/> holds; it is dropped (and the drop logged) if <paramref name="owner"/> goes first.
    /// </summary>
    public void HoldInterstitial(Component owner, Func<bool> ready, string until)
    {
        Note("interstitial, held until " + until);
        _held.Add((owner, ready, until));
    }

    /// <summary>Held interstitial requests not yet sent.</summary>
    public int HeldInterstitials => _held.Count;

    private void ReleaseHeld()
    {
        for (int i = 0; i < _held.Count; i++)
        {
            var (owner, ready, until) = _held[i];
            bool gone = owner.IsDestroyed || owner.Node == null || owner.Node.IsDestroyed;
            if (!gone && !ready()) continue;
            _held.RemoveAt(i--);
            if (gone) Log.Info($"Held interstitial dropped: the player left before {until}.");
            else RequestInterstitial();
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
        Showing = kind;
        Remaining = seconds;
    }

    private void Hide()
    {
        Showing = AdCardKind.None;
        Remaining = 0;
        PendingRewardKey = null;
    }

    private void Note(string what)
    {
        Requests.Add(what);
        Log.Info("Ad request: " + what);
    }
}
