using System.Collections;
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>The match controller's behaviour: setup and countdown, clock, leaderboard, end of match and replay.</summary>
public partial class GameMenu
{
    public const float RollTime = 0.25f;

    /// <summary>The scene that hosts a match; a replay loads it again.</summary>
    public const string SceneName = "GameScene";

    /// <summary>The ranking of the last refresh (best first); the rows in registry order are in <c>scoreList</c>.</summary>
    public IReadOnlyList<rowOrder> Ranking => ranking;
    private List<rowOrder> ranking = new();

    protected override void OnCreated()
    {
        Instance = this;
        Match.Attach(World);
        ListenToTheArena();
        CountSwallows();
    }

    protected override void OnStart()
    {
        if (deadPanelGroup != null) PanelMotion.SetAlphaNow(deadPanelGroup, 0f);
        keepY = Node.LocalScale.Y;
        Node.TweenScaleY(0f, 0f);
        Node.SetActive(false);
    }

    // One load of the game scene hosts one match: the setup runs on the first open only.
    private bool _setUp;

    public void OpenMenu()
    {
        PanelMotion.RollIn(Node, keepY, RollTime);
        Node.SetActive(true);
        indicatorCanvas?.SetActive(true);
        if (_setUp)
        {
            // START pressed twice while the skill panel rolled away can bring the waiting panel here twice.
            Log.Warn("GameMenu: the match is already set up; the panel opens without a second setup.");
            return;
        }
        _setUp = true;
        StartRoutine(gameStart());
    }

    public void CloseMenu() => PanelMotion.RollOut(Node, keepY, RollTime, () => Node.SetActive(false));

    public void OpenMenu(float waitTime) => ScheduleCall(nameof(OpenMenu), waitTime);
    public void CloseMenu(float waitTime) => ScheduleCall(nameof(CloseMenu), waitTime);

    /// <summary>Seconds a match lasts at a time-skill level: 120, or 122 + 4 per level from level 1, the level bounded by the skill's top.</summary>
    public static float MatchLength(int level)
    {
        int bounded = Math.Clamp(level, 0, SkillLevels.Time);
        return bounded >= 1 ? 122f + 4f * bounded : 120f;
    }

    private void InitGameTime()
    {
        gameTime = MatchLength(SaveKeys.SkillTime.GetInt(Prefs));
    }

    /// <summary>Match setup, then the 3-2-1-0 countdown, then play.</summary>
    public IEnumerator gameStart()
    {
        SaveKeys.GameStartCount.Increment(Prefs);
        var clock = TakeSeed();
        // A match played on a server: its holes, clock, game type and view are the server's.
        var remote = RemoteMatch.Of(World);

        int k = Dice.Range(0, cameraAngleArray.Length);
        if (remote != null) k = NearestAngle(remote.CameraYaw);
        var cam = Camera.Main(World)?.Node;
        if (cam != null)
        {
            var e = cam.EulerAngles;
            cam.EulerAngles = new Vector3(e.X, remote?.CameraYaw ?? cameraAngleArray[k], e.Z);
        }
        if (directionalLightObject != null)
        {
            var e = directionalLightObject.EulerAngles;
            directionalLightObject.EulerAngles = new Vector3(e.X, directionalLightAngleArray[k], e.Z);
        }

        InitGameTime();
        if (remote != null) gameTime = remote.GameTime;
        if (timeText != null) timeText.Value = FormatClock(gameTime);
        gameType = remote?.GameType ?? SaveKeys.GameType.GetInt(Prefs);

        int holeCount;
        if (gameType == 2)
        {
            miniLeaderboardRect?.SetActive(false);
            leaderboardButton?.SetActive(false);
            percentBoardRect?.SetActive(true);
            crownTrack?.Node.SetActive(false);
            sumUnitScore = 0;
            foreach (var u in Unit.list)
            {
                var s = u.Node.LocalScale;
                sumUnitScore += s.X * s.Y * s.Z * u.eatFactor * eatFactor;
            }
            holeCount = 1;
        }
        else
        {
            holeCount = Dice.Range(7, 9);
            // Online, every person in the room gets a hole, bots or not.
            if (OnlineSeats.Of(World) is { } room) holeCount = Math.Max(holeCount, room.People.Count);
            if (remote != null) holeCount = remote.Holes.Count;
            miniLeaderboardRect?.SetActive(true);
            leaderboardButton?.SetActive(true);
            percentBoardRect?.SetActive(false);
            crownTrack?.Node.SetActive(true);
        }

        int n = spawnPointTransformArray.Length;
        if (holeCount > n)
        {
            Log.Warn($"The arena has {n} spawn points for {holeCount} holes; only {n} holes play.");
            holeCount = n;
        }
        if (holeTemplate == null) Log.Error("The HUD has no hole template; the match has no holes.");
        var rng = new Random(Dice.Next());
        var spawnOrder = Shuffle(n, rng);
        for (int i = 0; i < holeCount; i++)
        {
            var at = spawnPointTransformArray[spawnOrder[i]].Position;
            holeTemplate?.Instantiate(World, null, at, Quaternion.Identity);
        }
        var colourOrder = Shuffle(n, rng);
        // A map may have more spawn points than the palette has colours: the holes then take the palette's colours in
        // the same shuffled order (the draw above stays as it was, so every match of a smaller map plays as before).
        if (n > playerColorArray.Length && playerColorArray.Length > 0)
            colourOrder = colourOrder.Where(id => id < playerColorArray.Length).ToArray();

        int count = Hole.InstanceArray.Count;
        var online = OnlineSeats.Of(World);
        // The players' holes are the last ones created: player 1, then player 2 (online: one per seat, in seat order).
        playerCount = online != null ? Math.Clamp(online.People.Count, 1, Math.Max(1, count))
            : remote != null ? 1
            : Math.Max(1, Math.Min(PlayersFor(Prefs, gameType), count));
        var mainCamera = Camera.Main(World);
        if (playerCount == 2 && online == null) MakeSecondCamera(mainCamera);
        if (online == null) ShowPlayerViews();
        for (int i = 0; i < count; i++)
        {
            var hole = Hole.InstanceArray[i];
            int id = colourOrder[i % colourOrder.Length];
            if (remote != null && i < remote.Holes.Count)
            {
                var r = remote.Holes[i];
                id = r.ColorIndex;
                SetUpRemoteHole(hole, r, i == remote.OwnHole);
                if (i != remote.OwnHole) offScreenArrow?.AddIndicator(hole.Node, id);
            }
            else if (online != null && i >= count - playerCount)
            {
                int seat = i - (count - playerCount);
                SetUpOnlineHole(hole, seat + 1, online.People[seat]);
                offScreenArrow?.AddIndicator(hole.Node, id);
            }
            else if (i >= count - playerCount)
            {
                SetUpPlayerHole(hole, i - (count - playerCount) + 1, mainCamera);
                // With two players each sees arrows toward the other.
                if (playerCount == 2) offScreenArrow?.AddIndicator(hole.Node, id);
            }
            else
            {
                hole.isPlayer = false;
                if (hole.botHole != null)
                {
                    hole.botHole.Enabled = true;
                    hole.botHole.lively = SaveKeys.Bots.GetInt(Prefs) == 1;
                    hole.botHole.temper = BotHole.TemperOf(i);
                }
                hole.InitBotSkin();
                if (hole.nickText != null) LocalText.Attach(hole.nickText, TextId.BotName, Dice.Range(1000, 9999).ToString(CultureInfo.InvariantCulture));
                offScreenArrow?.AddIndicator(hole.Node, id);
            }
            if (id >= playerColorArray.Length) Log.Warn($"No hole colour for colour id {id}; the hole is white.");
            hole.setColor(id, id < playerColorArray.Length ? playerColorArray[id] : Color.White);
        }

        // What a server played cannot be played again here from a seed: an online match is not recorded.
        if (remote == null) StartTape(clock);

        int counter = 3;
        if (remote?.SecondsToGo is { } toGo)
        {
            // The server's countdown: each number shows while its clock is that many seconds (and up to one more) from
            // starting, the last as "go", as the four seconds offline.
            int shown = int.MaxValue;
            float waited = 0;
            while ((toGo() ?? 4f - waited) is var left && left > 0)
            {
                int number = Math.Clamp((int)MathF.Ceiling(left) - 1, 0, 3);
                if (number != shown)
                {
                    shown = number;
                    if (startTimeText != null) startTimeText.Value = number.ToString(CultureInfo.InvariantCulture);
                    World.Sfx.Play(number > 0 ? "countdown" : "countdownGo");
                }
                waited += Time.DeltaTime;
                yield return null;
            }
        }
        else
            while (true)
            {
                if (startTimeText != null) startTimeText.Value = counter.ToString(CultureInfo.InvariantCulture);
                World.Sfx.Play(counter > 0 ? "countdown" : "countdownGo");
                yield return Wait.Seconds(1);
                if (counter <= 0) break;
                counter--;
            }

        if (startTimeText != null) startTimeText.Value = "";
        startTime = Time.Time;
        isStartGame = true;
        BoardMenu.Instance?.CloseMenu();
    }

    private MatchDice Dice => Match.Dice;

    /// <summary>Of the four ways the camera can stand, the one nearest a yaw in degrees (the sun follows the choice).</summary>
    private int NearestAngle(float yaw)
    {
        int best = 0;
        float bestGap = float.MaxValue;
        for (int i = 0; i < cameraAngleArray.Length; i++)
        {
            float gap = MathF.Abs(((yaw - cameraAngleArray[i]) % 360f + 540f) % 360f - 180f);
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Puts the match's clock where a server's stands: <paramref name="remaining"/> seconds to go, running from now. The
    /// countdown's end here and the server's are a trip over the network apart; the server's word wins.
    /// </summary>
    public void FollowClock(float remaining)
    {
        if (!isStartGame || isGameDone) return;
        startTime = Time.Time - (gameTime - remaining);
    }

    /// <summary>
    /// The match takes its own seed: a replay's recorded one (and the world's clock as it stood then), else a fresh draw
    /// from the shared generator, which the menus use too. Returns the clock the match starts from.
    /// </summary>
    private WorldClock TakeSeed()
    {
        if (World.Find<MatchReplay>() is { } replay)
        {
            var h = replay.Recording.Header;
            World.ResumeClock(new WorldClock(h.StartTime, h.PhysicsCarry));
            Match.TakeSeed(h.Seed);
        }
        else Match.TakeSeed(Platform.Random.Next());
        return World.Clock;
    }

    /// <summary>With the holes set up, a replay starts feeding the sticks, or the world's recorder starts keeping them.</summary>
    private void StartTape(WorldClock clock)
    {
        if (World.Find<MatchReplay>() is { } replay) { replay.Begin(World); return; }
        if (World.Find<MatchRecorder>() is not { } recorder) return;
        var players = Hole.InstanceArray.Where(h => h.isPlayer).OrderBy(h => Math.Max(1, h.player)).ToList();
        var made = World.Find<PlayedCity>()?.Map.MadeFrom;
        recorder.Begin(World, Match, new RecordingHeader
        {
            GameVersion = MatchRecording.GameVersion,
            Commit = MatchRecording.Commit,
            Machine = MatchRecording.Machine,
            CityHash = World.Find<PlayedCity>()?.Hash ?? "",
            CityTheme = made?.Theme ?? "",
            CitySeed = made?.Seed ?? 0,
            CityGenerator = made != null ? Sinkhole.Game.City.CityGenerator.Version : 0,
            RecordedAt = DateTime.UtcNow,
            Seed = Dice.Seed,
            Type = gameType,
            Players = playerCount,
            Skills = [SaveKeys.SkillRange.GetInt(Prefs), SaveKeys.SkillSpeed.GetInt(Prefs), SaveKeys.SkillTime.GetInt(Prefs)],
            Skins = players.Select(WornSkin).ToArray(),
            Names = [SaveKeys.Nick.GetString(Prefs)],
            StartTime = clock.Time,
            PhysicsCarry = clock.PhysicsCarry,
            Bots = SaveKeys.Bots.GetInt(Prefs),
            Physics = World.Find<PhysicsChoice>()?.Kind == Sinkhole.Engine.PhysicsKind.Rigid ? "rigid" : "classic",
        });
    }

    /// <summary>The skin a hole wears now ("" when none).</summary>
    public string WornSkin(Hole hole)
    {
        var parent = gameType == 1 ? hole.MaTongRenSkinParent : hole.HoleSkinParent;
        return parent?.Children.FirstOrDefault(c => c.ActiveSelf)?.Name ?? "";
    }

    /// <summary>0..n-1 sorted by a random non-negative key each (a stable sort: equal keys keep index order).</summary>
    private static int[] Shuffle(int n, Random rng)
    {
        var keyed = new (int index, int key)[n];
        for (int i = 0; i < n; i++) keyed[i] = (i, rng.Next());
        return keyed.OrderBy(p => p.key).Select(p => p.index).ToArray();
    }

    protected override void OnUpdate()
    {
        if (Time.Time - keepTime > 1f) RefreshLeaderboard();
        if (playerCount == 2) PlaceClock();
        if (!isStartGame) return;
        float remaining = gameTime - (Time.Time - startTime);
        // The server's clock ends a match played there (its last credits may still be on their way).
        if (RemoteMatch.Of(World) != null) remaining = MathF.Max(0, remaining);
        if (timeText != null) timeText.Value = FormatClock(remaining);
        if (remaining <= 0 && RemoteMatch.Of(World) == null)
        {
            if (timeText != null) timeText.Value = "0.00";
            gameDone();
        }
    }

    /// <summary>Rebuilds the ranking and writes the mini leaderboard, the results board and the crown's target.</summary>
    public void RefreshLeaderboard()
    {
        keepTime = Time.Time;
        scoreList.Clear();
        foreach (var h in Hole.InstanceArray)
            scoreList.Add(new rowOrder(h.uniqID, h.nickText?.Value ?? "", h.score, h.isPlayer, h.color, h.kill, h.dead)
            { player = h.isPlayer && playerCount == 2 ? Math.Max(1, h.player) : 0 });
        ranking = scoreList.OrderByDescending(r => r.score).ToList(); // OrderBy is stable: ties keep registry order

        if (ranking.Count > 0 && crownTrack != null) crownTrack.playerUniqID = ranking[0].uniqID;

        int holes = Hole.InstanceArray.Count;
        for (int i = 0; i < nameTextArray.Length; i++)
        {
            var name = nameTextArray[i];
            var score = i < scoreTextArray.Length ? scoreTextArray[i] : null;
            if (i < holes && i < ranking.Count)
                WriteLine(name, score, i + 1, ranking[i]);
            else
            {
                name.Value = "";
                if (score != null) score.Value = "";
            }
        }

        var board = BoardMenu.Instance;
        if (board != null)
        {
            for (int j = 0; j < board.nameTextArray.Length; j++)
            {
                var cols = new[] { board.nameTextArray[j], Col(board.scoreTextArray, j), Col(board.killTextArray, j), Col(board.deadTextArray, j) };
                if (j < holes && j < ranking.Count)
                {
                    var r = ranking[j];
                    cols[0]!.Value = (j + 1).ToString(CultureInfo.InvariantCulture) + ". " + r.nick;
                    if (cols[1] != null) cols[1]!.Value = PointsText(r.score);
                    if (cols[2] != null) cols[2]!.Value = r.kill.ToString(CultureInfo.InvariantCulture);
                    if (cols[3] != null) cols[3]!.Value = r.dead.ToString(CultureInfo.InvariantCulture);
                    foreach (var c in cols) if (c != null) c.Color = r.color;
                }
                else foreach (var c in cols) if (c != null) c.Value = "";
            }
        }

        if (nameTextArray.Length > 3)
        {
            for (int k = 4; k < ranking.Count; k++)
            {
                if (!ranking[k].isPlayer || ranking[k].player == 2) continue;
                WriteLine(nameTextArray[3], scoreTextArray.Length > 3 ? scoreTextArray[3] : null, k + 1, ranking[k]);
            }
        }
        if (playerCount == 2) WritePlayerTwoBoard(holes);
    }

    private static Text? Col(Text[] column, int j) => j < column.Length ? column[j] : null;

    private static void WriteLine(Text name, Text? score, int rank, rowOrder row)
    {
        name.Value = rank.ToString(CultureInfo.InvariantCulture) + ". " + row.nick;
        name.Color = row.color;
        if (score != null)
        {
            score.Value = PointsText(row.score);
            score.Color = row.color;
        }
    }

    /// <summary>Points as shown: score × 10 in single precision, rounded half to even, as a plain integer.</summary>
    /// <summary>The player's saved name; the default name is shown in the current language, any other as it is.</summary>
    private static void ShowPlayerName(Text label, string nick)
    {
        if (nick == Texts.Get(TextId.PlayerName, Language.Chinese) || nick == Texts.Get(TextId.PlayerName, Language.English))
            LocalText.Attach(label, TextId.PlayerName);
        else
        {
            LocalText.Detach(label);
            label.Value = nick;
        }
    }

    public static string PointsText(float score)
    {
        float tenfold = score * 10f;
        float points = MathF.Round(tenfold, MidpointRounding.ToEven);
        if (points == 0) points = 0; // no "-0" for a tiny negative
        return points.ToString("0", CultureInfo.InvariantCulture);
    }

    public static string FormatClock(float seconds) => seconds.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>Ends the match: counters, flags, the results board with its replay button, and the free spin.</summary>
    public void gameDone()
    {
        SaveKeys.GameDoneCount.Increment(Prefs);
        isStartGame = false;
        isGameDone = true;
        var board = BoardMenu.Instance;
        board?.replayButton?.SetActive(true);
        if (RemoteMatch.Of(World) != null) board?.CaptionReplay(true);
        board?.OpenMenu();
        World.FindObjectOfType<IFreeSpin>()?.StartFreeSpin();
        World.Sfx.Play("matchEnd");
        RecordHistory();
    }

    /// <summary>Replay: empty both registries and reload the game scene.</summary>
    public void OnClick()
    {
        if (RemoteMatch.Of(World) is { } remote) { remote.Leave(); return; }
        Hole.MainReset();
        Unit.MainReset();
        World.Scenes.Load(SceneName);
    }
}
