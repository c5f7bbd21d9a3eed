using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Sim;

/// <summary>
/// A player who presses anything: the real game scenes from the start scene on, headless, fed random pointer presses,
/// drags and releases (most of them aimed at a button on screen), the keys a player uses, the desktop's F11 and M, gamepad
/// sticks and buttons, across every screen, through matches, replays, quits and relaunches. The clock is the monkey's own:
/// days pass (now and then several at once), so the daily gift climbs its ladder. Some launches show interstitial cards,
/// the window is resized mid-run, and now and then the game is killed hard: relaunched without its final save. Counts
/// exceptions and error lines, the screens seen and the longest stay on one of them, and checks every change of gold
/// and of the things gold buys against the operations that may pay or take gold.
/// </summary>
internal static class Monkey
{
    public const float Frame = 1f / 60f;

    // Window sizes a player may use, from the smallest the desktop allows to a wide monitor; each launch takes one.
    private static readonly Vector2[] _screens = [new(1280, 720), new(1920, 1080), new(800, 600), new(320, 180), new(2560, 1080), new(720, 1280)];

    private static readonly Key[] _keys =
        [Key.Escape, Key.Enter, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D];

    private static readonly Key[] _pad = [Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];

    /// <summary>What the monkey did beyond pointer and keys: the inputs that reach only some players.</summary>
    public sealed record Coverage(
        int DaysPassed, int DaysMissed, int CardLaunches, int CardsShown, int HardKills, int Resizes, int FullscreenToggles,
        int MusicToggles, int PadButtons);

    public sealed record Result(
        int Seed, int Inputs, long Frames, double GameSeconds, int Launches, int MatchesStarted, int MatchesFinished,
        int Exceptions, int Errors, IReadOnlyList<string> Screens, string LongestStayScreen, double LongestStaySeconds,
        GoldLedger Ledger, Coverage Covered, IReadOnlyList<string> FirstProblems, double WallMs)
    {
        public bool Clean => Exceptions == 0 && Errors == 0 && Ledger.Clean;
    }

    public static Result Run(int inputs, int seed)
    {
        var rng = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("sinkhole-monkey-");
        string prefsPath = Path.Combine(dir.FullName, "prefs.json");
        var problems = new List<string>();
        int errorLines = 0;
        var before = Log.Sink;
        Log.Sink = line =>
        {
            before?.Invoke(line);
            if (!line.Contains("[ERROR]", StringComparison.Ordinal)) return;
            errorLines++;
            if (problems.Count < 5) problems.Add(SimLog.OneLine(line));
        };
        var ledger = new GoldLedger();
        var sw = Stopwatch.StartNew();
        var run = new MonkeyRun(rng, prefsPath, ledger, problems);
        try
        {
            run.Play(inputs);
        }
        finally
        {
            Log.Sink = before;
            run.Close();
            try { dir.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        sw.Stop();
        var (longest, stay) = run.LongestStay;
        return new Result(seed, inputs, run.Frames, Math.Round(run.Frames * Frame, 1), run.Launches, run.MatchesStarted,
            run.MatchesFinished, run.Exceptions, errorLines, run.Screens.Order(StringComparer.Ordinal).ToList(), longest,
            Math.Round(stay, 1), ledger, run.Covered, problems, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The kill trials' child: the monkey on <paramref name="prefsPath"/> until killed, mashing the host's M among its inputs
    /// so that nearly every frame saves. Before each save it reports "saving D" and after a frame whose saves finished
    /// "saved D", D being <see cref="PrefsCrash.Digest"/> of what the store holds.
    /// </summary>
    internal static void PlayUntilKilled(string prefsPath, int seed, TextWriter report)
    {
        string? lastSaved = null;
        void Say(string line)
        {
            report.WriteLine(line);
            report.Flush();
        }
        var run = new MonkeyRun(new Random(seed), prefsPath, new GoldLedger(), new List<string>(),
            launched: world => world.FrameEnded += () =>
            {
                // The frame's save follows at once: what the store holds now is what it writes.
                if (world.Prefs.IsDirty) Say("saving " + PrefsCrash.Digest(world.Prefs));
            },
            afterFrame: world =>
            {
                if (world.Prefs.IsDirty) return;
                string digest = PrefsCrash.Digest(world.Prefs);
                if (digest == lastSaved) return;
                lastSaved = digest;
                Say("saved " + digest);
            },
            mashMusic: true);
        run.Play(int.MaxValue);
    }

    /// <summary>One monkey session: a launched game, relaunched whenever the player quits.</summary>
    private sealed class MonkeyRun
    {
        private readonly Random _rng;
        private readonly string _prefsPath;
        private readonly GoldLedger _ledger;
        private readonly List<string> _problems;
        private World _world = null!;
        private Vector2 _pointer;
        private bool _pointerDown;
        private bool _cardHoldsPointer;
        private string _screen = "";
        private long _screenSince;
        private GameMenu? _lastMatch;
        // The local clock the game reads (the daily gift): it moves with the frames and jumps when the monkey lets days pass.
        private long _clock = new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local).Ticks;
        private int _daysPassed, _daysMissed, _cardLaunches, _cardsShown, _hardKills, _resizes, _fullscreen, _music, _padButtons;
        // Uneven frames, as a busy machine gives: some run no step, some several, so input waits for its step.
        private HostFrames _host = null!;
        private long _hostFrames;

        // The kill trials' child: watches each launched world and each frame, and mashes the host's M so nearly every frame saves.
        private readonly Action<World>? _launched;
        private readonly Action<World>? _afterFrame;
        private readonly bool _mashMusic;

        public MonkeyRun(Random rng, string prefsPath, GoldLedger ledger, List<string> problems,
            Action<World>? launched = null, Action<World>? afterFrame = null, bool mashMusic = false)
        {
            _launched = launched;
            _afterFrame = afterFrame;
            _mashMusic = mashMusic;
            _rng = rng;
            _host = new HostFrames(60, jitterSeed: rng.Next());
            _prefsPath = prefsPath;
            _ledger = ledger;
            _problems = problems;
            Launch();
        }

        public long Frames { get; private set; }
        public int Launches { get; private set; }
        public int Exceptions { get; private set; }
        public int MatchesStarted { get; private set; }
        public int MatchesFinished { get; private set; }
        public HashSet<string> Screens { get; } = new(StringComparer.Ordinal);
        public (string Screen, double Seconds) LongestStay { get; private set; } = ("", 0);
        public Coverage Covered => new(_daysPassed, _daysMissed, _cardLaunches, _cardsShown + _world.Ads.InterstitialsShown,
            _hardKills, _resizes, _fullscreen, _music, _padButtons);

        private Vector2 ScreenSize => _world.Input.ScreenSize;

        public void Play(int inputs)
        {
            // Kills come every few hundred inputs, so even a short run has some.
            int nextKill = _rng.Next(150, 900);
            for (int i = 0; i < inputs; i++)
            {
                if (i == nextKill)
                {
                    NoteStay();
                    Launch(killed: true);
                    _screen = "";
                    nextKill = i + _rng.Next(300, 1200);
                }
                Act();
                int frames = _rng.Next(1, 9);
                for (int f = 0; f < frames; f++) Step();
            }
            NoteStay();
        }

        public void Close() => _world?.Shutdown();

        private void Launch(bool killed = false)
        {
            if (_world != null)
            {
                _cardsShown += _world.Ads.InterstitialsShown;
                // A kill ends the process where it stands: no final save, only what the frames already saved survives.
                if (killed) _hardKills++;
                else _world.Shutdown();
            }
            // Players often come back the next day, now and then after days away.
            if (_rng.NextDouble() < 0.4) PassDays();
            // Some launches are development runs (as with the desktop's --dev), where the rating prompt may show; some
            // show the interstitial cards (the desktop's --ads cards) instead of the network's usual "no fill".
            var options = new WorldOptions
            {
                Seed = _rng.Next(), PrefsPath = _prefsPath, DevRun = _rng.NextDouble() < 0.3, LocalTicks = () => _clock,
            };
            // Every other launch, the first among them, shows the cards.
            bool cards = Launches % 2 == 0;
            if (cards) _cardLaunches++;
            _world = GameBoot.CreateWorld(new GameBootOptions
            {
                World = options, ScreenSize = _screens[_rng.Next(_screens.Length)], AdMode = cards ? AdMode.Cards : null,
            });
            // A gamepad plugged in for part of the launches.
            _world.Input.Gamepads = _rng.NextDouble() < 0.5 ? 1 : 0;
            GoldNews.Of(_world).Changed += _ledger.Note;
            _ledger.Clock = () => _clock;
            _ledger.Launched(SaveKeys.Gold.GetInt(_world.Prefs), Holdings.Of(_world.Prefs), killed);
            _launched?.Invoke(_world);
            _world.Scenes.LoadNow(GameScenes.Start);
            _pointerDown = false;
            _cardHoldsPointer = false;
            _lastMatch = null;
            Launches++;
        }

        private void Act()
        {
            if (_mashMusic && _rng.NextDouble() < 0.5) ToggleMusic();
            double r = _rng.NextDouble();
            // The rarer things, anywhere: days passing, a resized window, the desktop's own keys, the pad's buttons.
            if (r < 0.02)
            {
                PassDays();
                return;
            }
            if (r < 0.03)
            {
                _world.Input.ScreenSize = _screens[_rng.Next(_screens.Length)];
                _pointer = Vector2.Clamp(_pointer, Vector2.Zero, ScreenSize);
                _resizes++;
                return;
            }
            if (r < 0.04)
            {
                HostKey();
                return;
            }
            if (r < 0.07)
            {
                PadButton();
                return;
            }
            r = _rng.NextDouble();
            if (_screen == "match")
            {
                // In a match a player mostly steers; the odd press or Escape still comes.
                if (r < 0.08) Press(aimed: 0.3);
                else if (r < 0.25) Move();
                else if (r < 0.33) Release();
                else if (r < 0.65) SteeringKey();
                else if (r < 0.67) KeyInput();
                else if (r < 0.95) Stick();
                else Idle();
                return;
            }
            if (r < 0.30) Press();
            else if (r < 0.42) Move();
            else if (r < 0.54) Release();
            else if (r < 0.80) KeyInput();
            else if (r < 0.96) Stick();
            else Idle();
        }

        private void Press(double aimed = 0.7)
        {
            var ads = _world.Ads;
            if (ads.Showing != AdCardKind.None)
            {
                // A card takes the press, as on the desktop: any press closes an interstitial or a page; a video closes
                // only through its skip control, which the player finds now and then.
                var card = AdCardLayout.For(ads, ScreenSize);
                _pointer = _rng.NextDouble() < 0.2 ? card.Close.Center : RandomPoint();
                if (ads.Showing != AdCardKind.RewardedVideo || card.Close.Contains(_pointer)) ads.Close();
                _cardHoldsPointer = true;
                _pointerDown = true;
                return;
            }
            var target = _rng.NextDouble() < aimed ? AimAtButton() : null;
            _pointer = target ?? RandomPoint();
            _pointerDown = true;
        }

        private void Move()
        {
            _pointer = _pointerDown && _rng.NextDouble() < 0.7
                ? Vector2.Clamp(_pointer + new Vector2(_rng.Next(-200, 201), _rng.Next(-200, 201)), Vector2.Zero, ScreenSize)
                : RandomPoint();
        }

        private void Release() => _pointerDown = false;

        // A day or a few: one day brings the next rung of the daily gift, more than one is a missed day.
        private void PassDays()
        {
            int days = _rng.NextDouble() < 0.2 ? _rng.Next(2, 5) : 1;
            _clock += days * TimeSpan.TicksPerDay + _rng.Next(0, 3 * 3600) * TimeSpan.TicksPerSecond;
            _daysPassed += days;
            if (days > 1) _daysMissed++;
        }

        // F11 and M are the desktop host's keys: they reach the game's input, and the host switches fullscreen through the
        // settings and the music through its saved key, as the window's loop does.
        private void HostKey()
        {
            var input = _world.Input;
            if (_rng.NextDouble() < 0.5)
            {
                input.Tap(Key.F11);
                var settings = GameSettings.Current ??= GameSettings.Load(_world.Prefs, Texts.Current);
                settings.Fullscreen = !settings.Fullscreen;
                _fullscreen++;
            }
            else ToggleMusic();
        }

        private void ToggleMusic()
        {
            _world.Input.Tap(Key.M);
            SaveKeys.Music.SetInt(_world.Prefs, SaveKeys.Music.GetInt(_world.Prefs) != 0 ? 0 : 1);
            _music++;
        }

        // The pad's face buttons are Enter (A) and back (B); the D-pad is held and let go like keys.
        private void PadButton()
        {
            var input = _world.Input;
            double r = _rng.NextDouble();
            if (r < 0.35) input.Tap(Key.Enter);
            else if (r < 0.6) input.Tap(Key.Escape);
            else
            {
                var key = _pad[_rng.Next(_pad.Length)];
                input.SetKey(key, !input.IsDown(key));
            }
            _padButtons++;
        }

        private void KeyInput()
        {
            var key = _keys[_rng.Next(_keys.Length)];
            var input = _world.Input;
            if (key is Key.Escape or Key.Enter or Key.Space) input.SetKey(key, true);
            else input.SetKey(key, !input.IsDown(key));
        }

        private void SteeringKey()
        {
            var key = _keys[_rng.Next(3, _keys.Length)]; // arrows and WASD
            _world.Input.SetKey(key, !_world.Input.IsDown(key));
        }

        private void Stick()
        {
            _world.Input.Stick = _rng.NextDouble() < 0.3
                ? Vector2.Zero
                : new Vector2((float)(_rng.NextDouble() * 2 - 1), (float)(_rng.NextDouble() * 2 - 1));
        }

        // A player watching the screen for a while: lets matches, countdowns and cards run.
        private void Idle()
        {
            _pointerDown = false;
            int frames = _rng.Next(60, 900);
            for (int f = 0; f < frames; f++) Step();
        }

        private Vector2 RandomPoint() => new((float)(_rng.NextDouble() * ScreenSize.X), (float)(_rng.NextDouble() * ScreenSize.Y));

        private Vector2? AimAtButton()
        {
            for (int tries = 0; tries < 32; tries++)
            {
                var p = RandomPoint();
                if (_world.Ui.HitTest(p) is { Button: { IsInteractable: true } }) return p;
            }
            return null;
        }

        private void Step()
        {
            var input = _world.Input;
            if (!_pointerDown) _cardHoldsPointer = false;
            if (_cardHoldsPointer || _world.Ads.Showing != AdCardKind.None) input.SetPointer(new Vector2(-100000, -100000), false);
            else input.SetPointer(_pointer, _pointerDown);
            // The city loads on a worker thread while the loading screen shows; let real time pass as it would on screen.
            if (_world.Scenes.Active.Name == GameScenes.Loading) Thread.Sleep(16);
            try
            {
                int steps = _world.Advance(_host.Next());
                Frames += steps;
                _clock += steps * TimeSpan.TicksPerSecond / 60;
            }
            catch (Exception e)
            {
                Exceptions++;
                Frames++;
                if (_problems.Count < 5) _problems.Add($"frame {Frames}: {e.GetType().Name}: {SimLog.OneLine(e.Message)}");
            }
            // Keys tapped this frame go up again, as a quick press does.
            foreach (var k in (ReadOnlySpan<Key>)[Key.Escape, Key.Enter, Key.Space]) input.SetKey(k, false);
            Exceptions += _world.Errors.Count;
            foreach (var e in _world.Errors)
                if (_problems.Count < 5) _problems.Add($"frame {Frames}: {e}");
            _world.Errors.Clear();

            _afterFrame?.Invoke(_world);
            int gold = SaveKeys.Gold.GetInt(_world.Prefs);
            var holdings = Holdings.Of(_world.Prefs);
            _ledger.CheckStored(gold, ++_hostFrames);
            _ledger.CheckDelivered(holdings, _hostFrames);
            // The frame ends with a save: what it holds now is what a kill from here on must find.
            if (!_world.Prefs.IsDirty) _ledger.Saved(gold, holdings);
            NoteMatch();
            string screen = ScreenOf(_world);
            if (screen != _screen)
            {
                NoteStay();
                _screen = screen;
                _screenSince = Frames;
            }
            if (_world.Platform.QuitRequested)
            {
                NoteStay();
                Launch();
                _screen = "";
            }
        }

        private void NoteMatch()
        {
            var menu = GameMenu.Instance;
            if (menu == null || menu.IsDestroyed) return;
            if (menu != _lastMatch && menu.isStartGame)
            {
                _lastMatch = menu;
                MatchesStarted++;
            }
            if (menu == _lastMatch && menu.isGameDone)
            {
                _lastMatch = null;
                MatchesFinished++;
            }
        }

        private void NoteStay()
        {
            double seconds = (Frames - _screenSince) * Frame;
            if (_screen.Length == 0) return;
            // A panel switched on for its first-frame set-up and hidden again at once is not a screen the player saw.
            if (Frames - _screenSince >= 2) Screens.Add(_screen);
            if (seconds > LongestStay.Seconds) LongestStay = (_screen, seconds);
        }
    }

    /// <summary>The screen a player sees now: the topmost open card or panel, else the scene.</summary>
    internal static string ScreenOf(World world)
    {
        if (world.Ads.Showing != AdCardKind.None) return "ad " + world.Ads.Showing;
        static bool Open(Component? c) => c != null && !c.IsDestroyed && c.Node.ActiveInHierarchy;
        static bool Shown(Node? n) => n != null && n.ActiveInHierarchy;
        if (world.FindObjectOfType<PrivacyConfirm>() != null) return "privacy";
        var hub = UniversalComponentsController.Instance;
        if (Shown(hub?.Gacha?.RewardResultPanel)) return "spin result";
        // The topmost open dialog is what the player looks at.
        if (world.Ui.Dialogs.Top is { } dialog) return dialog.ToString();
        if (Open(RateMenu.Instance)) return "rating prompt";
        if (Open(PopupMenu.Instance)) return "popup";
        if (Open(hub?.SignIn)) return "daily gift";
        if (Shown(hub?.Gacha?.GachaDialog)) return "lucky spin";
        if (Open(hub?.Skin)) return "skin shop";
        if (Shown(hub?.Gold?.GetGoldRewardPanel)) return "get gold";
        if (Open(BoardMenu.Instance)) return "results board";
        if (Open(GameMenu.Instance)) return "match";
        if (Open(WaitMenu.Instance)) return "waiting";
        if (world.FindObjectOfType<SkillPanel>() != null) return "skills";
        if (Open(MainMenu.Instance)) return "main menu";
        return "scene " + world.Scenes.Active.Name;
    }
}

/// <summary>What gold buys and the daily gift's count, as the preferences hold them.</summary>
internal sealed record Holdings(int Range, int Speed, int Time, int SignInDay, IReadOnlyList<string> Skins)
{
    public static Holdings Of(PreferenceStore prefs)
    {
        var skins = new List<string>();
        foreach (var key in prefs.Keys)
            if (key.StartsWith(SaveKeys.Skin.Name, StringComparison.Ordinal) && prefs.GetInt(key) == 1) skins.Add(key[SaveKeys.Skin.Name.Length..]);
        skins.Sort(StringComparer.Ordinal);
        return new Holdings(SaveKeys.SkillRange.GetInt(prefs), SaveKeys.SkillSpeed.GetInt(prefs), SaveKeys.SkillTime.GetInt(prefs),
            SaveKeys.NextRewardDay.GetInt(prefs), skins);
    }

    public bool Same(Holdings o) =>
        Range == o.Range && Speed == o.Speed && Time == o.Time && SignInDay == o.SignInDay && Skins.SequenceEqual(o.Skins);

    public override string ToString() =>
        $"range {Range}, speed {Speed}, time {Time}, sign-in day {SignInDay}, skins [{string.Join(", ", Skins)}]";
}

/// <summary>
/// Every change of gold, each matched to an operation that may pay or take gold: the starting grant (once per
/// installation), a purchase that delivered its item at its price (a skill's next level, a skin not owned), a prize of
/// the lucky spin, the daily gift's rung for the day it pays (at most one a day), the rewarded-video payout. Also checks
/// that the stored balance only ever moves by those changes, that nothing is delivered unpaid or taken away, and that a
/// relaunch finds what the last run saved: everything after a clean quit, the last frame's save after a kill.
/// </summary>
internal sealed class GoldLedger
{
    private static readonly int[] _prices =
        [.. FrontUi.RangePrices, .. FrontUi.SpeedPrices, .. FrontUi.TimePrices, SkinPageInfo.SkinPrice];

    // Every player owns each page's first skin without paying: given at the first launch and after a reset.
    private static readonly HashSet<string> _freeSkins = EconomyUi.SkinPages().Where(p => p.SkinItemName is { Length: > 0 })
        .Select(p => p.SkinTypeName + p.SkinItemName[0]).ToHashSet(StringComparer.Ordinal);

    private readonly Dictionary<GoldReason, int> _byReason = new();
    private readonly List<int> _paid = new(); // purchases not yet matched to what they bought
    private long _expected;
    private bool _started;
    private int _grants;
    private Holdings? _holdings;
    private bool _resetSeen;
    private int _signInDay;
    private long? _lastSignIn;
    private (int Gold, Holdings? Holdings)? _saved;

    /// <summary>The local clock the game reads, to tell the daily gift paid twice in a day; null leaves that unchecked.</summary>
    public Func<long>? Clock { get; set; }
    public int Changes { get; private set; }
    /// <summary>Changes with no reason or an amount its reason cannot give.</summary>
    public int Unexplained { get; private set; }
    /// <summary>Frames (or launches) at which the stored balance differed from the ledger's.</summary>
    public int Mismatches { get; private set; }
    /// <summary>Purchases that delivered nothing or something of another price, and items that came unpaid or went away.</summary>
    public int Undelivered { get; private set; }
    public int Delivered { get; private set; }
    /// <summary>Relaunches after a kill that found less (or other) than the last frame had saved.</summary>
    public int LostAfterKill { get; private set; }
    /// <summary>The daily gift's days as they were paid (1 is the first day).</summary>
    public List<int> SignInDays { get; } = new();
    public List<string> Problems { get; } = new();
    public IReadOnlyDictionary<GoldReason, int> ByReason => _byReason;
    public bool Clean => Unexplained == 0 && Mismatches == 0 && Undelivered == 0 && LostAfterKill == 0;

    private void Problem(string text)
    {
        if (Problems.Count < 5) Problems.Add(text);
    }

    /// <summary>
    /// A launch read <paramref name="stored"/> gold and <paramref name="holdings"/> from the preference file: after a clean
    /// quit they must be where the last run left them; after a kill, what the last finished save held.
    /// </summary>
    public void Launched(int stored, Holdings? holdings = null, bool afterKill = false)
    {
        if (_started && afterKill)
        {
            if (_saved is var (gold, kept) && (stored != gold || (holdings != null && kept != null && !holdings.Same(kept))))
            {
                LostAfterKill++;
                Problem($"after a kill the relaunch read {stored} gold ({holdings}), the last save held {gold} ({kept})");
            }
        }
        else if (_started && (stored != _expected || (holdings != null && _holdings != null && !holdings.Same(_holdings))))
        {
            Mismatches++;
            Problem($"relaunch read {stored} gold ({holdings}), the ledger holds {_expected} ({_holdings})");
        }
        // What a kill lost is gone for good: the ledger goes on from what the file held.
        _expected = stored;
        _holdings = holdings;
        _signInDay = holdings?.SignInDay ?? _signInDay;
        _paid.Clear();
        _saved = (stored, holdings);
        _started = true;
    }

    /// <summary>The frame's save finished with this balance and these holdings on disk.</summary>
    public void Saved(int gold, Holdings holdings) => _saved = (gold, holdings);

    public void Note(GoldChange c)
    {
        Changes++;
        _byReason[c.Reason] = _byReason.GetValueOrDefault(c.Reason) + 1;
        string? wrong = c.Reason switch
        {
            GoldReason.Grant => c.Change != MainMenu.FirstPlayGold ? "a grant other than the starting gold"
                : ++_grants > 1 ? "a second starting grant" : null,
            GoldReason.Purchase => !_prices.Contains(-c.Change) ? "a purchase at no listed price"
                : c.Before < -c.Change ? "a purchase the purse could not pay" : Paid(-c.Change),
            GoldReason.Spin => !GachaManager.Prizes.Contains(c.Change) ? "a spin prize not on the strip" : null,
            GoldReason.SignIn => SignIn(c.Change),
            GoldReason.Reward => c.Change != GoldManager.RewardGold ? "a video reward of the wrong size" : null,
            GoldReason.Reset => c.After != 0 ? "a reset that did not empty the purse" : StartOver(),
            _ => "a change with no reason",
        };
        if (c.After != c.Before + c.Change) wrong ??= "a change that did not add up";
        if (c.Before != _expected) wrong ??= $"a change starting from {c.Before}, the ledger holds {_expected}";
        if (wrong != null)
        {
            Unexplained++;
            Problem($"{wrong}: {c}");
        }
        _expected = c.After;
    }

    private string? Paid(int price)
    {
        _paid.Add(price);
        return null;
    }

    // The gift pays the rung of the day it counts, one a day; days past the ladder pay nothing.
    private string? SignIn(int gold)
    {
        int day = _signInDay;
        _signInDay = day < int.MaxValue ? day + 1 : day;
        SignInDays.Add(day + 1);
        long? now = Clock?.Invoke();
        bool twice = now is long t && _lastSignIn is long last && t - last < SignInManager.OneDayTicks;
        if (now != null) _lastSignIn = now;
        if (day < 0 || day >= SignInManager.Ladder.Length) return $"a sign-in reward on day {day + 1}, past the ladder";
        if (gold != SignInManager.Ladder[day]) return $"a sign-in reward of {gold} on day {day + 1}, whose rung is {SignInManager.Ladder[day]}";
        return twice ? "a second sign-in reward within a day" : null;
    }

    /// <summary>A reset of the progress: the starting grant may be paid once more, and the holdings start over.</summary>
    private string? StartOver()
    {
        _grants = 0;
        _resetSeen = true;
        _lastSignIn = null;
        return null;
    }

    private long _lastMismatchFrame = -2;

    public void CheckStored(int stored, long frame)
    {
        if (stored == _expected) return;
        // A run of frames with the same difference is one mismatch.
        if (frame != _lastMismatchFrame + 1)
        {
            Mismatches++;
            Problem($"frame {frame}: stored gold {stored}, the ledger holds {_expected}");
        }
        _lastMismatchFrame = frame;
    }

    /// <summary>
    /// The holdings after a frame: each purchase since the last frame must have brought exactly one thing of its price (a
    /// skill one level up, priced at the level it left, or a skin not owned before), and nothing else may have come or
    /// gone, apart from the free first skins and what a reset clears.
    /// </summary>
    public void CheckDelivered(Holdings now, long frame)
    {
        var before = _holdings;
        _holdings = now;
        if (before == null || _resetSeen)
        {
            _resetSeen = false;
            _signInDay = now.SignInDay;
            _paid.Clear();
            return;
        }
        var items = new List<(string What, int Price)>();
        void Skill(string name, int from, int to, int[] prices)
        {
            if (to < from) Fault($"frame {frame}: {name} went down from level {from} to {to}");
            for (int level = Math.Max(from, 0); level < to; level++)
                items.Add(($"{name} level {level + 1}", level < prices.Length ? prices[level] : -1));
        }
        Skill("range", before.Range, now.Range, FrontUi.RangePrices);
        Skill("speed", before.Speed, now.Speed, FrontUi.SpeedPrices);
        Skill("time", before.Time, now.Time, FrontUi.TimePrices);
        foreach (var gone in before.Skins.Except(now.Skins)) Fault($"frame {frame}: skin {gone} was taken away");
        foreach (var got in now.Skins.Except(before.Skins))
            if (!_freeSkins.Contains(got)) items.Add(($"skin {got}", SkinPageInfo.SkinPrice));
        foreach (int price in _paid)
        {
            int i = items.FindIndex(x => x.Price == price);
            if (i < 0)
            {
                Fault($"frame {frame}: a purchase for {price} gold delivered nothing of that price");
                continue;
            }
            items.RemoveAt(i);
            Delivered++;
        }
        _paid.Clear();
        foreach (var (what, price) in items) Fault($"frame {frame}: {what} (price {price}) came without being paid for");
        // The gift's count moves only with its payouts.
        if (now.SignInDay != _signInDay && !(_signInDay >= SignInManager.Ladder.Length && now.SignInDay > _signInDay))
            Fault($"frame {frame}: the sign-in day moved to {now.SignInDay} while the ledger counts {_signInDay}");
        _signInDay = now.SignInDay;
    }

    private void Fault(string text)
    {
        Undelivered++;
        Problem(text);
    }
}
