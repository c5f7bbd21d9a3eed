using System.Globalization;
using System.Numerics;
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using UniversalComponents;

namespace Sinkhole.Game.Tests;

/// <summary>
/// Every world holds its own game: matches played at once on several threads come out as they do alone, and a world
/// that is dropped keeps nothing of its own listening to the next one.
/// </summary>
[Collection("game")]
public class WorldsAtOnceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Game type, seed and language of the matches played at once.</summary>
    public static readonly (int Type, int Seed, Language Language)[] Matches =
    [
        (0, 3, Language.English),
        (1, 4, Language.Chinese),
        (2, 5, Language.English),
    ];

    /// <summary>
    /// The first seconds of a match in the shipped city, the autopilot and the bots playing, and what the game's own names
    /// (<see cref="Hole.InstanceArray"/>, <see cref="Unit.list"/>, <see cref="GameMenu.Instance"/>, the text table ...)
    /// show on the thread that played it afterwards.
    /// </summary>
    private static string Play((int Type, int Seed, Language Language) m, Barrier? together = null)
    {
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = m.Seed, RethrowErrors = true },
            Ads = false,
            GameType = m.Type,
            NamePlayer = true,
            Autopilot = true,
            Language = m.Language,
        });
        world.Scenes.LoadNow(GameScenes.Match);
        together?.SignalAndWait();
        // Past the countdown and a few seconds of play: the holes have moved and swallowed.
        for (int i = 0; i < 60 * 9; i++) world.Step(Frame);
        Assert.Same(world, World.Current);

        var s = new StringBuilder();
        string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        string V(Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";
        var menu = GameMenu.Instance!;
        Assert.Same(world, menu.World);
        s.Append($"type {menu.gameType} time {F(menu.gameTime)} started {menu.isStartGame} language {Texts.Code(Texts.Current)} ");
        s.Append($"name {MainMenu.PlayerName} units {Unit.list.Count} numbered {Unit.counter} ");
        s.Append($"hub {UniversalComponentsController.Instance?.World == world} gold {GoldManager.instance?.GetCurrentGold()}\n");
        foreach (var h in Hole.InstanceArray)
            s.Append($"hole {h.uniqID} player {h.isPlayer} '{h.nickText?.Value}' at {V(h.Node.Position)} width {F(h.Width)} score {F(h.score)}\n");
        Assert.Empty(world.Errors);
        return s.ToString();
    }

    [Fact]
    public void Matches_played_at_once_on_their_own_threads_end_as_they_do_alone()
    {
        var together = new Barrier(Matches.Length);
        var atOnce = new string[Matches.Length];
        var failures = new List<Exception>();
        var threads = Matches.Select((m, i) => new Thread(() =>
        {
            try { atOnce[i] = Play(m, together); }
            catch (Exception e)
            {
                lock (failures) failures.Add(e);
                together.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);

        var alone = Matches.Select(m => Play(m)).ToArray();
        for (int i = 0; i < Matches.Length; i++) Assert.Equal(alone[i], atOnce[i]);
        // The worlds were really different games: their own types, players' names and holes.
        Assert.Equal(Matches.Length, atOnce.Distinct().Count());
        Assert.Contains("name Player ", atOnce[0]);
        Assert.Contains("name 玩家 ", atOnce[1]);
        Assert.Contains("hole 7 ", atOnce[0]); // a battle of eight holes ...
        Assert.DoesNotContain("hole 1 ", atOnce[2]); // ... and solo clear, with one
    }

    [Fact]
    public void A_dropped_worlds_listeners_hear_nothing_of_the_next_worlds_swallows()
    {
        // Three worlds dropped in the middle of a match, their feedback still listening (nothing shut them down).
        var dropped = new List<MatchFeedback>();
        for (int i = 0; i < 3; i++)
        {
            var old = Arena.Create(running: true);
            dropped.Add(AddFeedback(old));
            old.AddHole(Vector3.Zero, 2).isPlayer = true;
            old.Frames(2);
        }

        var a = Arena.Create(running: true);
        var feedback = AddFeedback(a);
        var hole = a.AddHole(Vector3.Zero, 2);
        hole.isPlayer = true;
        a.Frames(2);
        float before = hole.score;
        hole.eat(0.5f);
        SwallowNews.Report(new Swallow(hole, before, 0.5f, false, null));
        a.Frames(1);

        Assert.Equal(1, feedback.ComboCount); // the live world's own feedback heard it
        Assert.All(dropped, f => Assert.Equal(0, f.ComboCount));
    }

    private static MatchFeedback AddFeedback(Arena a)
    {
        var (canvas, world, feedback, _) = FeedbackUi.Build();
        a.World.Scenes.Active.Add(canvas);
        a.World.Scenes.Active.Add(world);
        return feedback;
    }
}
