using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using Sinkhole.Net;
using UniversalComponents;

namespace Sinkhole.Sim;

/// <summary>
/// Opens every screen and dialog of the game in turn, without a window, on a screen of a given size, and counts what a
/// player would see as wrong on each: controls and texts outside the window, controls and texts overlapping each
/// other, text smaller than 12 pixels (on any window: a small window does not make small text readable), and buttons that lie under an open dialog
/// or card yet still receive the pointer.
/// </summary>
public static class UiCheck
{
    public const float Frame = 1f / 60f;
    /// <summary>Smallest readable text height in pixels, the same on every window.</summary>
    public const float MinTextPixels = 12f;

    public sealed record Report(string Screen, string Size, int Outside, int Overlapping, int TooSmallText, int CoveredButtons)
    {
        /// <summary>What was counted, one line each (for --verbose).</summary>
        public List<string> Details { get; init; } = new();
        /// <summary>The language shown ("zh" or "en").</summary>
        public string Language { get; init; } = Texts.Code(Texts.Current);
        /// <summary>Texts in sight that hold Chinese characters (0 on every screen in English).</summary>
        public int CjkTexts { get; init; }
    }

    /// <summary>An element the player sees: a button or a text, with the rectangle it covers on screen.</summary>
    private readonly record struct Element(Node Node, Rect Bounds, Button? Button, Text? Text, float TextPixels, int Order, UiDialog? Dialog, bool Icon = false);

    /// <summary>"WxH" to a size; throws <see cref="ArgumentException"/> on anything else.</summary>
    public static Vector2 ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 320 || h < 240 || w > 16384 || h > 16384)
            throw new ArgumentException($"--size must be WIDTHxHEIGHT between 320x240 and 16384x16384, not '{s}'");
        return new Vector2(w, h);
    }

    /// <summary>
    /// Runs through every screen in <paramref name="language"/> (the language shown now when null); each report is
    /// handed to <paramref name="emit"/> as soon as it is made.
    /// </summary>
    public static List<Report> Run(Vector2 screen, Action<Report>? emit = null, string? cityPath = null, Language? language = null)
    {
        var reports = new List<Report>();
        void Add(Report r) { reports.Add(r); emit?.Invoke(r); }
        var run = new Walkthrough(screen, cityPath, language ?? Texts.Current, Add);
        try { run.Go(); }
        finally { run.Dispose(); }
        return reports;
    }

    /// <summary>The counts for what <paramref name="world"/> shows now on a screen of <paramref name="screen"/> pixels.</summary>
    public static Report Measure(World world, Vector2 screen, string name)
    {
        Report? got = null;
        var w = new Walkthrough(world, screen, r => got = r);
        w.Look(name);
        return got!;
    }

    private sealed class Walkthrough : IDisposable
    {
        // The matches played are recorded as the window records them, so the finished board shows "Watch" and "Keep".
        private DirectoryInfo? _shelfDir;
        private MatchRecording? _recorded;
        private Language _language;

        public void Dispose()
        {
            try { _shelfDir?.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        private readonly Vector2 _screen;
        private readonly Action<Report> _add;
        private readonly World _world;
        private readonly string _size;

        public Walkthrough(World world, Vector2 screen, Action<Report> add)
        {
            _world = world;
            _screen = screen;
            _add = add;
            _size = $"{(int)screen.X}x{(int)screen.Y}";
        }

        public void Look(string name)
        {
            if (_world.Ads.Showing != AdCardKind.None) CheckCard(name);
            else Check(name);
        }

        public Walkthrough(Vector2 screen, string? cityPath, Language language, Action<Report> add)
        {
            _screen = screen;
            _add = add;
            _size = $"{(int)screen.X}x{(int)screen.Y}";
            _world = GameBoot.CreateWorld(new GameBootOptions
            {
                // Not a development run: the waiting bar takes its real time, so the waiting panel can be looked at.
                World = new WorldOptions { Seed = 1 },
                ScreenSize = screen,
                // Interstitials would cover the screens being looked at; the cards get their own look below.
                AdMode = AdMode.Off,
                Language = language,
                NamePlayer = true,
                // What a watching player gets on top: the pop-ups, the combo, the banners and the first matches' hints.
                Presentation = true,
                CityPath = cityPath,
            });
            _language = language;
            _shelfDir = Directory.CreateTempSubdirectory("sinkhole-ui-check-");
            var shelf = new RecordingShelf(_shelfDir.FullName);
            _world.Set(shelf);
            _world.Set(new MatchRecorder { Finished = r => { shelf.Add(r); _recorded ??= r; } });
            // The record of matches, kept in memory: the records page has the matches played here to show.
            _world.Set(new MatchHistory(null));
        }

        public void Go()
        {
            _world.Scenes.LoadNow(GameScenes.Start);
            Settle(0.5f);
            Check("privacy gate");
            var gate = _world.FindObjectOfType<PrivacyConfirm>();
            gate?.OnYesBtnClick();
            Settle(0.5f);
            Check("health tips");
            StepUntil(() => _world.Scenes.Active.Name == GameScenes.Loading, 10f);
            Settle(0.1f);
            Check("loading screen");
            // The game scene loads in the background: give the loader real time as well as frames.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (_world.Scenes.Active.Name != GameScenes.Game && wall.Elapsed.TotalSeconds < 120)
            {
                _world.Step(Frame);
                if (_world.Scenes.Active.Name != GameScenes.Game) Thread.Sleep(2);
            }
            if (_world.Scenes.Active.Name != GameScenes.Game)
                throw new InvalidOperationException("the game scene did not load within two minutes");
            // The daily gift may open itself at the first launch: put it away to look at the bare menu first.
            Settle(1.5f);
            var hub = UniversalComponentsController.Instance;
            hub?.SignIn?.CloseSignInPanel();
            Settle(0.5f);
            Check("main menu");
            _world.Input.Tap(Key.Escape);
            Settle(0.3f);
            Check("main menu quit note");
            Settle(TopMenu.QuitConfirmTime + 0.2f);

            Dialog("settings", OpenSettings);
            Dialog("settings controls", () => { OpenSettings(); SettingsMenu.Instance?.ShowControls(); }, backs: 2);
            Dialog("settings reset", () => { OpenSettings(); SettingsMenu.Instance?.AskReset(); }, backs: 2);

            Dialog("skin shop", () => EconomyUi.OpenSkinShop());
            Dialog("daily gift", () => EconomyUi.OpenSignIn());
            Dialog("lucky spin", () => EconomyUi.OpenLuckySpin());
            Dialog("free gold", () => EconomyUi.OpenGetGold());
            // A buy button pressed without the gold: the free-gold offer over the shop.
            _world.Prefs.SetInt("Gold", 0);
            Dialog("free gold over the skin shop", () =>
            {
                EconomyUi.OpenSkinShop();
                hub?.Gold?.ShowGetGoldPanel();
            }, backs: 2);
            _world.Prefs.SetInt("Gold", 5000);
            Dialog("rating prompt", () => RateMenu.Instance?.OpenMenu());
            AdCard("privacy page", a => a.ShowPrivacyPolicy());
            AdCard("contact page", a => a.ShowCustomerService());
            AdCard("more games page", a => a.ShowMoreGames());
            AdCard("rewarded video", a => a.RequestRewardedVideo("getgold"));
            AdCard("interstitial", a => a.RequestInterstitial());

            MainMenu.Instance?.OpenSkill();
            Settle(0.8f);
            Check("skill panel");
            _world.FindObjectOfType<SkillPanel>()?.OnStartGame();
            Settle(1.2f);
            Check("waiting panel");
            StepUntil(() => GameMenu.Instance is { isStartGame: true }, 30f);
            Settle(0.5f);
            Check("hud");
            Playing("hud, playing", 20f);
            Swallowed("hud, swallowed");
            Dialog("popup", () => PopupMenu.Instance?.OpenMenu());
            Dialog("settings over the popup", () => { PopupMenu.Instance?.OpenMenu(); Settle(0.6f); OpenSettings(); }, backs: 2);
            Dialog("results board during the match", () => BoardMenu.Instance?.OpenMenu());
            GameMenu.Instance?.gameDone();
            Settle(0.6f);
            Check("results board with the free spin");
            // Online the same board's replay button leads back to the room's lobby, in words of its own.
            BoardMenu.Instance?.CaptionReplay(true);
            Settle(0.1f);
            Check("results board online");
            BoardMenu.Instance?.CaptionReplay(false);
            var gacha = UniversalComponentsController.Instance?.Gacha;
            StepUntil(() => gacha?.RewardResultPanel is { ActiveInHierarchy: true }, 30f);
            Settle(0.3f);
            Check("results board with the prize");

            // Two people on one screen: player 2's skin on the skill panel, the halves of the HUD, the board of both.
            _world.Input.Tap(Key.Escape); // the prize card
            Settle(0.6f);
            GameMenu.Instance?.OnClick();
            Settle(1.5f);
            UniversalComponentsController.Instance?.SignIn?.CloseSignInPanel();
            Settle(0.3f);
            Dialog("records, matches", () => { RecordsUi.Open(); RecordsPage.Instance?.ShowTab(0); });
            Dialog("records, totals", () => { RecordsUi.Open(); RecordsPage.Instance?.ShowTab(1); });
            Dialog("records, feats", () => { RecordsUi.Open(); RecordsPage.Instance?.ShowTab(2); });
            Online();
            SaveKeys.Players.SetInt(_world.Prefs, 2);
            Settle(0.5f);
            MainMenu.Instance?.OpenSkill();
            Settle(0.8f);
            Check("skill panel, two players");
            _world.FindObjectOfType<SkillPanel>()?.OnStartGame();
            StepUntil(() => GameMenu.Instance is { isStartGame: true }, 30f);
            Settle(0.5f);
            Check("hud, two players");
            Playing("hud, two players playing", 20f);
            Swallowed("hud, two players, one swallowed");
            GameMenu.Instance?.gameDone();
            Settle(0.6f);
            Check("results board, two players");
            Replays();
        }

        /// <summary>The first match watched with its controls: playing, paused, and stopped where it no longer matches.</summary>
        private void Replays()
        {
            if (_recorded is not { } recorded) { _add(new Report("replay", _size, 0, 0, 0, 0) { Details = { "no match was recorded" } }); return; }
            void Watch(string name, MatchRecording recording, Action<ReplayViewer> drive)
            {
                var viewer = ReplayViewer.Open(recording, new GameBootOptions { Presentation = true, ScreenSize = _screen }, null, _language, out var refusal);
                if (viewer == null) { _add(new Report(name, _size, 0, 0, 0, 0) { Details = { "refused: " + refusal } }); return; }
                viewer.World.Input.ScreenSize = _screen;
                drive(viewer);
                _add(UiCheck.Measure(viewer.World, _screen, name));
                viewer.World.Shutdown();
                _world.MakeCurrent();
            }
            void Play(ReplayViewer v, int steps) { while (v.Replay.Step < steps && !v.Replay.Over) v.Frame(Frame); }
            Watch("replay", recorded, v => Play(v, 600));
            Watch("replay, paused, following a bot", recorded, v => { Play(v, 600); v.TogglePause(); v.FollowNext(); v.Frame(Frame); });
            var sticks = recorded.Sticks.Select(row => row.Select(r => new StickReading(r.Deflection, r.Angle + 90)).ToArray()).ToArray();
            Watch("replay, no longer matching", new MatchRecording(recorded.Header, sticks, recorded.Checksums), v => Play(v, 900));
        }

        /// <summary>
        /// The online page, fed by a network side that only shows what it is given: host or join, rooms found nearby, a
        /// long address typed in, a refusal, and a lobby of eight (host, ready, waiting, away).
        /// </summary>
        private void Online()
        {
            var link = new ShownLink();
            _world.Set<IOnlineLink>(link);
            Dialog("online, host or join", OnlineUi.Open);
            link.View.Found =
            [
                new OnlineRoomFound("192.168.1.20:27960/Sinkhole", "Sinkhole", 3, false),
                new OnlineRoomFound("[fd00::2a]:27961/Attic", "Attic", 8, true),
            ];
            Dialog("online, rooms found", OnlineUi.Open);
            Dialog("online, address typed", () =>
            {
                OnlineUi.Open();
                var page = OnlinePage.Instance;
                if (page == null) return;
                // As a player would: the default taken away a key at a time, then a longer address typed.
                while (page.Address.Length > 0 && page.TakesTyping)
                {
                    _world.Input.Tap(Key.Backspace);
                    _world.Step(Frame);
                }
                _world.Input.Typed = "[2001:db8:85a3:1234:5678:8a2e:370:7334]:27961/Attic";
                _world.Step(Frame);
            });
            link.View.Found = Array.Empty<OnlineRoomFound>();
            link.View.Stage = OnlineStage.Failed;
            (link.View.Note, link.View.NoteArgs) = OnlineRefusalShown();
            Dialog("online, refused", OnlineUi.Open);
            link.View.Note = null;
            link.View.Stage = OnlineStage.Lobby;
            link.View.Room = "Sinkhole";
            link.View.YouAreHost = true;
            link.View.YouAreReady = true;
            link.View.People =
            [
                new OnlinePerson(MainMenu.PlayerName, "Galaxy", true, true, true, true),
                new OnlinePerson("Maximilian_Sixte", "Astronaut", true, true, false, false),
                new OnlinePerson("Ann", "Bunny", false, true, false, false),
                new OnlinePerson("Ola", "Classic", false, false, false, false),
                new OnlinePerson("Tomasz", "Crown", true, true, false, false),
                new OnlinePerson("Kenji", "Wizard", false, true, false, false),
                new OnlinePerson("Bea", "Pirate", true, true, false, false),
                new OnlinePerson("Wu", "Chef", true, true, false, false),
            ];
            // Back once leaves the room (the page shows host or join again), once more closes the page.
            Dialog("online, lobby of eight", OnlineUi.Open, backs: 2);
            _world.Set<IOnlineLink>(null);
        }

        /// <summary>The refusal shown on the page, as a server of another version sends it: the one with the most words to fit.</summary>
        private static (TextId, object[]) OnlineRefusalShown()
        {
            var note = new RefusalNote(Refusal.GameVersion, "The server runs version 10.12.3.4, the game is " + NetProtocol.GameVersion + ".",
                ["10.12.3.4", NetProtocol.GameVersion]);
            return (TextId.OnlineRefused, [NetReasons.Refused(note)]);
        }

        /// <summary>A network side with nothing behind it: the page shows its view; leaving the room goes back to host or join.</summary>
        private sealed class ShownLink : IOnlineLink
        {
            public OnlineView View { get; } = new();
            public void Host() { }
            public void Join(string address) { }
            public void Search() { }
            public void Choose(bool ready, int gameType) { }
            public void Leave()
            {
                View.Stage = OnlineStage.Idle;
                View.People = Array.Empty<OnlinePerson>();
            }
        }

        private void Dialog(string name, Action open, int backs = 1)
        {
            open();
            Settle(0.8f);
            Check(name);
            for (int i = 0; i < backs; i++)
            {
                _world.Input.Tap(Key.Escape);
                Settle(0.6f);
            }
        }

        private void AdCard(string name, Action<AdService> show)
        {
            // The card shows whatever the pacing says; this look at it is not paced.
            _world.Ads.InterstitialInterval = 0;
            _world.Ads.Mode = AdMode.Cards;
            show(_world.Ads);
            _world.Step(Frame);
            if (_world.Ads.Showing == AdCardKind.None) _add(new Report(name, _size, 0, 0, 0, 0) { Details = { "nothing shown" } });
            else CheckCard(name);
            _world.Ads.Close();
            _world.Ads.InterstitialInterval = 60;
            _world.Ads.Mode = AdMode.Off;
            Settle(0.2f);
        }

        /// <summary>As the player does: the gear of the screen in front (the main menu's or the popup's).</summary>
        private void OpenSettings()
        {
            var gears = _world.FindObjectsOfType<Button>().Where(b => b.Node.Name == "SettingsButton" && b.IsInteractable).ToList();
            if (gears.Count == 0) Log.Warn("ui-check: no settings gear on this screen.");
            else gears[^1].Click();
        }

        private void Settle(float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / Frame);
            for (int i = 0; i < frames; i++) _world.Step(Frame);
        }

        private void StepUntil(Func<bool> done, float limit)
        {
            for (float t = 0; t < limit && !done(); t += Frame) _world.Step(Frame);
            if (!done()) Log.Warn("ui-check: a screen did not come up in time; its report shows what was there instead.");
        }

        // ---- the counts ----

        private void Check(string name) => _add(Measure(name));

        /// <summary>
        /// The match played for <paramref name="seconds"/> with the players' holes on the autopilot, looked at four times a
        /// second: labels move, pop-ups come and go. Each count is the most seen in one look; the details list every
        /// different fault seen.
        /// </summary>
        private void Playing(string name, float seconds)
        {
            var menu = GameMenu.Instance;
            if (menu == null) { Check(name); return; }
            var pilots = new List<Node>();
            for (int p = 1; p <= menu.playerCount; p++)
            {
                var n = _world.Scenes.Active.Create("CheckAutopilot" + p);
                n.AddComponent(new PlayerAutopilot { joystick = p == 1 ? menu.joystick : menu.joystick2, cruise = 0.7f, player = p });
                pilots.Add(n);
            }
            int outside = 0, overlapping = 0, small = 0, covered = 0, cjk = 0, popups = 0, looks = 0, existing = 0;
            var seen = new List<string>();
            for (float t = 0; t < seconds; t += 0.25f)
            {
                Settle(0.25f);
                var r = Measure(name);
                looks++;
                if (_world.FindObjectsOfType<Text>().Any(x => x.Value.StartsWith('+') && x.Node.GetComponentInParent<UiCanvas>() == null)) existing++;
                if (r.Details.Any(d => d.Contains(" labels in the world", StringComparison.Ordinal) && d.Contains("'+", StringComparison.Ordinal))) popups++;
                outside = Math.Max(outside, r.Outside);
                overlapping = Math.Max(overlapping, r.Overlapping);
                small = Math.Max(small, r.TooSmallText);
                covered = Math.Max(covered, r.CoveredButtons);
                cjk = Math.Max(cjk, r.CjkTexts);
                foreach (var d in r.Details)
                    if (!d.StartsWith("looked at", StringComparison.Ordinal) && !d.Contains(" labels in the world", StringComparison.Ordinal)
                        && !seen.Contains(d)) seen.Add(d);
            }
            foreach (var n in pilots) n.Destroy();
            seen.Add($"{looks} looks, {popups} of them with points pop-ups in sight ({existing} with pop-ups); the players' scores "
                + string.Join(", ", Hole.InstanceArray.Where(h => h.isPlayer).Select(h => h.score.ToString("0.0", CultureInfo.InvariantCulture))));
            _add(new Report(name, _size, outside, overlapping, small, covered) { Details = seen, CjkTexts = cjk });
        }

        /// <summary>The player's hole swallowed by a bot: the dead panel and its countdown over the match.</summary>
        private void Swallowed(string name)
        {
            var holes = Hole.InstanceArray;
            int me = holes.FindIndex(h => h.isPlayer && !h.isDead);
            int bot = holes.FindIndex(h => !h.isPlayer);
            if (me < 0 || bot < 0) { Check(name); return; }
            holes[me].deadName = holes[bot].Node.Name + "-" + bot.ToString(CultureInfo.InvariantCulture);
            holes[me].playerDead();
            Settle(1.2f);
            Check(name);
            Settle(5f); // back in play
        }

        private Report Measure(string name)
        {
            var details = new List<string>();
            if (_world.Ads.Showing != AdCardKind.None)
            {
                // Something asked for a card while the screen was being set up: the screen cannot be looked at.
                details.Add($"the {_world.Ads.Showing} card covers the screen");
                return new Report(name, _size, 1, 0, 0, 0) { Details = details };
            }
            var placements = UiLayout.Collect(_world, _screen);
            var elements = new List<Element>();
            var modalNodes = _world.Ui.Dialogs.Open.Where(d => d.Modal).ToList();
            for (int i = 0; i < placements.Count; i++)
            {
                var p = placements[i];
                if (!p.IsVisible || p.Alpha < 0.05f) continue;
                var dialog = modalNodes.LastOrDefault(d => UiLayout.IsUnder(p.Node, d.Node));
                if (p.Node.GetComponent<Button>() is { Enabled: true } b)
                    elements.Add(new Element(p.Node, Clip(p.ScreenRect, p.ScreenClip), b, null, 0, i, dialog));
                if (p.Node.GetComponent<Text>() is { Enabled: true } t && t.Value.Length > 0 && t.Color.A > 0.05f)
                {
                    float px = t.FontSize * p.CanvasScale * MathF.Abs(p.Scale.Y);
                    elements.Add(new Element(p.Node, WorldLabels.TextBounds(p, t), null, t, px, i, dialog));
                }
                // A picture that takes no clicks (a coin, a skin's face) is checked against other screens' panels.
                if (p.Node.GetComponent<Image>() is { Enabled: true, RaycastTarget: false, Sprite: not null } icon && icon.Color.A > 0.05f
                    && p.Node.GetComponent<Button>() == null)
                {
                    var r = Clip(p.ScreenRect, p.ScreenClip);
                    if (r.Width * r.Height < 0.25f * _screen.X * _screen.Y)
                        elements.Add(new Element(p.Node, r, null, null, 0, i, dialog, Icon: true));
                }
            }
            // The match's labels in the world (names, points), in each view, as the window draws them: under all the UI.
            var labels = WorldLabelsInSight();
            foreach (var l in labels)
                elements.Add(new Element(l.Text.Node, l.Bounds, null, l.Text, l.Pixels, -1, null));
            if (labels.Count > 0) details.Add($"{labels.Count} labels in the world: " + string.Join(", ", labels.Select(l => $"'{l.Text.Value}' {Fmt(l.Bounds)}")));

            // An element is in sight unless a modal dialog opened above its own draws a hit target over its middle.
            bool Covered(Element e)
            {
                int from = e.Order + 1;
                for (int j = from; j < placements.Count; j++)
                {
                    var q = placements[j];
                    if (!q.IsVisible || q.Alpha <= 0.05f) continue;
                    var owner = modalNodes.LastOrDefault(d => UiLayout.IsUnder(q.Node, d.Node));
                    if (owner == null || owner == e.Dialog) continue;
                    if (!IsTarget(q.Node)) continue;
                    if (Clip(q.ScreenRect, q.ScreenClip).Contains(e.Bounds.Center)) return true;
                }
                return false;
            }
            var inSight = elements.Where(e => !e.Bounds.IsEmpty && !Covered(e)).ToList();

            // Panels (cards, badges, bars that stop the pointer) of other screens: an element of one screen lying on
            // another's panel overlaps it. Full-screen backgrounds and veils are left out.
            var panels = new List<(Node node, Rect r, Node owner)>();
            for (int i = 0; i < placements.Count; i++)
            {
                var p = placements[i];
                if (!p.IsVisible || p.Alpha < 0.05f || p.Node.GetComponent<Image>() is not { Enabled: true, RaycastTarget: true }) continue;
                if (p.Node.GetComponent<Button>() is { Enabled: true }) continue; // a button: counted as an element
                var r = Clip(p.ScreenRect, p.ScreenClip);
                if (r.Width * r.Height >= 0.9f * _screen.X * _screen.Y) continue;
                var probe = new Element(p.Node, r, null, null, 0, i, modalNodes.LastOrDefault(d => UiLayout.IsUnder(p.Node, d.Node)));
                if (Covered(probe)) continue;
                panels.Add((p.Node, r, Owner(p.Node)));
            }

            int outside = 0, small = 0, overlapping = 0, covered = 0;
            foreach (var e in inSight)
            {
                if (e.Bounds.X < -0.5f || e.Bounds.Y < -0.5f || e.Bounds.XMax > _screen.X + 0.5f || e.Bounds.YMax > _screen.Y + 0.5f)
                {
                    outside++;
                    details.Add($"outside: {Describe(e)} at {Fmt(e.Bounds)}");
                }
                // A caption wider than its button spills over the button's rounded ends.
                if (e.Text != null && e.Order >= 0 && ButtonOf(e.Node) is { } owner && inSight.FirstOrDefault(x => x.Button != null && x.Node == owner) is { Button: not null } host
                    && (e.Bounds.X < host.Bounds.X - 0.5f || e.Bounds.XMax > host.Bounds.XMax + 0.5f))
                {
                    outside++;
                    details.Add($"off its button: {Describe(e)} {Fmt(e.Bounds)} on {Fmt(host.Bounds)}");
                }
                if (e.Text != null && e.TextPixels < MinTextPixels - 0.01f)
                {
                    small++;
                    details.Add($"too small: {Describe(e)} {e.TextPixels:0.0} px");
                }
            }
            for (int a = 0; a < inSight.Count; a++)
                for (int b = a + 1; b < inSight.Count; b++)
                {
                    var ea = inSight[a];
                    var eb = inSight[b];
                    if (ea.Icon || eb.Icon) continue; // a picture sits on its own screen's controls by design
                    // Two holes side by side show their labels side by side: that is where they are, not a layout fault.
                    // A hole's own name and pop-ups are placed by the game, and must keep clear of each other.
                    if (ea.Order < 0 && eb.Order < 0 && LabelHole(ea.Node) is { } ha && LabelHole(eb.Node) is { } hb && ha != hb) continue;
                    if (ea.Node == eb.Node || UiLayout.IsUnder(ea.Node, eb.Node) || UiLayout.IsUnder(eb.Node, ea.Node)) continue;
                    var cut = ea.Bounds.Intersect(eb.Bounds);
                    if (cut.Width <= 1f || cut.Height <= 1f) continue;
                    overlapping++;
                    details.Add($"overlap: {Describe(ea)} and {Describe(eb)}");
                }
            foreach (var e in inSight)
            {
                var owner = Owner(e.Node);
                foreach (var (node, r, panelOwner) in panels)
                {
                    if (panelOwner == owner || UiLayout.IsUnder(e.Node, node) || UiLayout.IsUnder(node, e.Node)) continue;
                    var cut = e.Bounds.Intersect(r);
                    if (cut.Width <= 1f || cut.Height <= 1f) continue;
                    overlapping++;
                    details.Add($"overlap: {Describe(e)} lies on the panel {Path(node)}");
                }
            }
            // The selection ring round the button the keys or a pad picked: it must not run into its neighbours.
            if (_world.Ui.Focused is { } focused && inSight.FirstOrDefault(e => e.Button == focused) is { Button: not null } ringed)
            {
                var ring = FocusRing.Bounds(ringed.Bounds, UiLayout.Place(ringed.Node, _screen)?.CanvasScale ?? 1f);
                foreach (var e in inSight)
                {
                    if (e.Icon || e.Order < 0 || e.Node == ringed.Node || UiLayout.IsUnder(e.Node, ringed.Node) || UiLayout.IsUnder(ringed.Node, e.Node)) continue;
                    var cut = e.Bounds.Intersect(ring);
                    if (cut.Width <= 0.5f || cut.Height <= 0.5f) continue;
                    overlapping++;
                    details.Add($"overlap: the selection ring round {Describe(ringed)} touches {Describe(e)}");
                }
            }
            // Two players: the line between the halves, as the window draws it, must not run through the HUD's texts.
            if (_split)
                foreach (var piece in SplitView.Seam(_screen, _hud.Rects))
                    foreach (var e in inSight)
                    {
                        if (e.Text == null || e.Order < 0) continue;
                        var cut = e.Bounds.Intersect(piece);
                        if (cut.Width <= 0 || cut.Height <= 0) continue;
                        overlapping++;
                        details.Add($"overlap: {Describe(e)} lies on the seam between the halves");
                    }
            details.Add($"looked at {inSight.Count} elements in sight, {elements.Count - inSight.Count} under dialogs; open dialogs: "
                + string.Join(", ", _world.Ui.Dialogs.Open.Select(d => d.ToString())));
            foreach (var e in elements)
            {
                if (e.Button is not { IsInteractable: true } button || inSight.Contains(e)) continue;
                if (_world.Ui.Receives(button))
                {
                    covered++;
                    details.Add($"covered yet clickable: {Describe(e)}");
                }
            }
            int cjk = inSight.Count(e => e.Text != null && Texts.HasChinese(e.Text.Value));
            return new Report(name, _size, outside, overlapping, small, covered) { Details = details, CjkTexts = cjk };
        }

        private void CheckCard(string name)
        {
            var details = new List<string>();
            var l = AdCardLayout.For(_world.Ads, _screen);
            int outside = l.DroppedLines, small = 0, overlapping = 0, covered = 0;
            if (l.DroppedLines > 0) details.Add($"{l.DroppedLines} page lines did not fit on the card");
            var rects = new List<(string what, Rect r)> { ("close", l.Close) };
            foreach (var t in l.Texts) rects.Add(("text '" + t.Text + "'", t.Bounds));
            foreach (var (what, r) in rects)
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > _screen.X + 0.5f || r.YMax > _screen.Y + 0.5f)
                {
                    outside++;
                    details.Add($"outside: {what} at {Fmt(r)}");
                }
            foreach (var t in l.Texts)
            {
                if (t.Size < MinTextPixels - 0.01f) { small++; details.Add($"too small: '{t.Text}' {t.Size:0.0} px"); }
                // Inside the card, apart from the full-screen video's own texts.
                if (l.Kind != AdCardKind.RewardedVideo && !Inside(t.Bounds, l.Card)) { outside++; details.Add($"off the card: '{t.Text}'"); }
            }
            for (int a = 0; a < rects.Count; a++)
                for (int b = a + 1; b < rects.Count; b++)
                {
                    var cut = rects[a].r.Intersect(rects[b].r);
                    if (cut.Width <= 1f || cut.Height <= 1f) continue;
                    overlapping++;
                    details.Add($"overlap: {rects[a].what} and {rects[b].what}");
                }
            foreach (var b in _world.FindObjectsOfType<Button>())
                if (b.IsInteractable && UiLayout.IsVisible(b.Node, _screen) && _world.Ui.Receives(b))
                {
                    covered++;
                    details.Add($"under the card yet clickable: {Path(b.Node)}");
                }
            int cjk = l.Texts.Count(t => Texts.HasChinese(t.Text)) + (Texts.HasChinese(l.CloseLabel) ? 1 : 0);
            _add(new Report(name, _size, outside, overlapping, small, covered) { Details = details, CjkTexts = cjk });
        }

        private readonly HudCover _hud = new();
        private bool _split;
        private readonly List<WorldLabel> _labels = new();

        /// <summary>
        /// The world labels the window would draw now: through the main camera on the whole screen, or through each
        /// player's camera in that player's half; those the HUD covers are left out by the window's own rule.
        /// </summary>
        private List<WorldLabel> WorldLabelsInSight()
        {
            var found = new List<WorldLabel>();
            _split = false;
            var main = Camera.Main(_world);
            if (main == null) return found;
            _hud.Refresh(_world, _screen);
            var menu = GameMenu.Instance;
            bool split = _split = menu is { IsDestroyed: false, playerCount: 2, camera2: { IsDestroyed: false } } && menu.Node.ActiveInHierarchy;
            for (int player = 1; player <= (split ? 2 : 1); player++)
            {
                var (x, y, w, h) = split ? SplitView.Half(player, _screen) : (0f, 0f, _screen.X, _screen.Y);
                var cam = player == 1 ? main : menu!.camera2!;
                WorldLabels.Collect(_world, cam, new Vector2(w, h), _labels, r => _hud.Covers(r with { X = r.X + x, Y = r.Y + y }));
                foreach (var l in _labels)
                {
                    var b = l.Bounds with { X = l.Bounds.X + x, Y = l.Bounds.Y + y };
                    // A label is drawn only inside its own half.
                    var cut = b.Intersect(new Rect(x, y, w, h));
                    if (cut.IsEmpty) continue;
                    found.Add(l with { At = l.At + new Vector2(x, y), Bounds = cut });
                }
            }
            return found;
        }

        /// <summary>The screen a node belongs to: its innermost open dialog, or else its panel under the canvas.</summary>
        private Node Owner(Node n)
        {
            UiDialog? best = null;
            foreach (var d in _world.Ui.Dialogs.Open)
                if (UiLayout.IsUnder(n, d.Node) && (best == null || UiLayout.IsUnder(d.Node, best.Node))) best = d;
            if (best != null) return best.Node;
            var x = n;
            while (x.Parent != null && x.Parent.GetComponent<UiCanvas>() == null) x = x.Parent;
            return x;
        }

        /// <summary>The hole a world label speaks for: its name, or one of its points pop-ups.</summary>
        private Hole? LabelHole(Node n)
        {
            if (n.Parent?.GetComponent<Hole>() is { } h && h.nickText?.Node == n) return h;
            return _world.FindObjectOfType<MatchFeedback>()?.PopupHole(n);
        }

        /// <summary>The button a caption belongs to: the nearest node above it that is one.</summary>
        private static Node? ButtonOf(Node n)
        {
            for (var x = n.Parent; x != null; x = x.Parent)
                if (x.GetComponent<Button>() is { Enabled: true }) return x;
            return null;
        }

        private static bool Inside(Rect r, Rect outer) =>
            r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

        private static bool IsTarget(Node n)
        {
            foreach (var c in n.Components)
                if (!c.IsDestroyed && c.Enabled && (c is Image { RaycastTarget: true } || c is Button)) return true;
            return false;
        }

        private static Rect Clip(Rect r, Rect? clip) => clip is { } c ? r.Intersect(c) : r;

        private static string Describe(Element e) =>
            (e.Text != null ? $"text '{e.Text.Value}'" : e.Icon ? "picture" : "button") + " " + Path(e.Node) + (e.Order < 0 ? " (in the world)" : "");

        private static string Path(Node n)
        {
            var parts = new List<string>();
            for (var x = n; x != null && parts.Count < 4; x = x.Parent) parts.Add(x.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }

        private static string Fmt(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");
    }
}
