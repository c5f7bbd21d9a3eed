using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Sim;

/// <summary>
/// A player who presses anything: the real game scenes from the start scene on, headless, fed random pointer presses,
/// drags and releases (most of them aimed at a button on screen), the keys a player uses and gamepad stick values,
/// across every screen, through matches, replays, quits and relaunches. Counts exceptions and error lines, the screens
/// seen and the longest stay on one of them, and checks every change of gold against the operations that may pay or
/// take gold.
/// </summary>
internal static class Monkey
{
    public const float Frame = 1f / 60f;

    // Window sizes a player may use, from the smallest the desktop allows to a wide monitor; each launch takes one.
    private static readonly Vector2[] _screens = [new(1280, 720), new(1920, 1080), new(800, 600), new(320, 180), new(2560, 1080), new(720, 1280)];

    private static readonly Key[] _keys =
        [Key.Escape, Key.Enter, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D];

    public sealed record Result(
        int Seed, int Inputs, long Frames, double GameSeconds, int Launches, int MatchesStarted, int MatchesFinished,
        int Exceptions, int Errors, IReadOnlyList<string> Screens, string LongestStayScreen, double LongestStaySeconds,
        GoldLedger Ledger, IReadOnlyList<string> FirstProblems, double WallMs)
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
            Math.Round(stay, 1), ledger, problems, sw.Elapsed.TotalMilliseconds);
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
        // Uneven frames, as a busy machine gives: some run no step, some several, so input waits for its step.
        private HostFrames _host = null!;
        private long _hostFrames;

        public MonkeyRun(Random rng, string prefsPath, GoldLedger ledger, List<string> problems)
        {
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

        private Vector2 ScreenSize => _world.Input.ScreenSize;

        public void Play(int inputs)
        {
            for (int i = 0; i < inputs; i++)
            {
                Act();
                int frames = _rng.Next(1, 9);
                for (int f = 0; f < frames; f++) Step();
            }
            NoteStay();
        }

        public void Close() => _world?.Shutdown();

        private void Launch()
        {
            if (_world != null) _world.Shutdown();
            // Some launches are development runs (as with the desktop's --dev), where the rating prompt may show.
            var options = new WorldOptions { Seed = _rng.Next(), PrefsPath = _prefsPath, DevRun = _rng.NextDouble() < 0.3 };
            _world = GameBoot.CreateWorld(new GameBootOptions { World = options, ScreenSize = _screens[_rng.Next(_screens.Length)] });
            GoldNews.Of(_world).Changed += _ledger.Note;
            _ledger.Launched(SaveKeys.Gold.GetInt(_world.Prefs));
            _world.Scenes.LoadNow(GameScenes.Start);
            _pointerDown = false;
            _cardHoldsPointer = false;
            _lastMatch = null;
            Launches++;
        }

        private void Act()
        {
            double r = _rng.NextDouble();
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
                Frames += _world.Advance(_host.Next());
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

            _ledger.CheckStored(SaveKeys.Gold.GetInt(_world.Prefs), ++_hostFrames);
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

/// <summary>
/// Every change of gold, each matched to an operation that may pay or take gold: the starting grant (once per
/// installation), a purchase at a listed price the purse could pay, a prize of the lucky spin, a sign-in reward, the
/// rewarded-video payout. Also checks that the stored balance only ever moves by those changes.
/// </summary>
internal sealed class GoldLedger
{
    private static readonly int[] _prices =
        [.. FrontUi.RangePrices, .. FrontUi.SpeedPrices, .. FrontUi.TimePrices, SkinPageInfo.SkinPrice];

    private readonly Dictionary<GoldReason, int> _byReason = new();
    private long _expected;
    private bool _started;
    private int _grants;

    public int Changes { get; private set; }
    /// <summary>Changes with no reason or an amount its reason cannot give.</summary>
    public int Unexplained { get; private set; }
    /// <summary>Frames (or launches) at which the stored balance differed from the ledger's.</summary>
    public int Mismatches { get; private set; }
    public List<string> Problems { get; } = new();
    public IReadOnlyDictionary<GoldReason, int> ByReason => _byReason;
    public bool Clean => Unexplained == 0 && Mismatches == 0;

    /// <summary>A launch read <paramref name="stored"/> from the preference file: it must be where the last run left it.</summary>
    public void Launched(int stored)
    {
        if (_started && stored != _expected)
        {
            Mismatches++;
            if (Problems.Count < 5) Problems.Add($"relaunch read {stored} gold, the ledger holds {_expected}");
        }
        _expected = stored;
        _started = true;
    }

    public void Note(GoldChange c)
    {
        Changes++;
        _byReason[c.Reason] = _byReason.GetValueOrDefault(c.Reason) + 1;
        string? wrong = c.Reason switch
        {
            GoldReason.Grant => c.Change != MainMenu.FirstPlayGold ? "a grant other than the starting gold"
                : ++_grants > 1 ? "a second starting grant" : null,
            GoldReason.Purchase => !_prices.Contains(-c.Change) ? "a purchase at no listed price"
                : c.Before < -c.Change ? "a purchase the purse could not pay" : null,
            GoldReason.Spin => !GachaManager.Prizes.Contains(c.Change) ? "a spin prize not on the strip" : null,
            GoldReason.SignIn => !SignInManager.Ladder.Contains(c.Change) ? "a sign-in reward not on the ladder" : null,
            GoldReason.Reward => c.Change != GoldManager.RewardGold ? "a video reward of the wrong size" : null,
            GoldReason.Reset => c.After != 0 ? "a reset that did not empty the purse" : StartOver(),
            _ => "a change with no reason",
        };
        if (c.After != c.Before + c.Change) wrong ??= "a change that did not add up";
        if (c.Before != _expected) wrong ??= $"a change starting from {c.Before}, the ledger holds {_expected}";
        if (wrong != null)
        {
            Unexplained++;
            if (Problems.Count < 5) Problems.Add($"{wrong}: {c}");
        }
        _expected = c.After;
    }

    private long _lastMismatchFrame = -2;

    /// <summary>A reset of the progress: the starting grant may be paid once more.</summary>
    private string? StartOver()
    {
        _grants = 0;
        return null;
    }

    public void CheckStored(int stored, long frame)
    {
        if (stored == _expected) return;
        // A run of frames with the same difference is one mismatch.
        if (frame != _lastMismatchFrame + 1)
        {
            Mismatches++;
            if (Problems.Count < 5) Problems.Add($"frame {frame}: stored gold {stored}, the ledger holds {_expected}");
        }
        _lastMismatchFrame = frame;
    }
}
