/*
 * Drives an Animator inside a test world and checks which state it reports and how far that
 * state's clock has run. Character builds the usual starting point, one node whose default state
 * is Idle, and the tests then play states, hide the node and advance game time. The second class
 * also reads the static log, so it joins the collection that runs without parallel tests.
 */
namespace Sinkhole.Engine.Tests;

public sealed class AnimatorTests
{
    internal static (World world, Animator anim) Character()
    {
        var world = TestWorld.Create();
        var anim = world.Scenes.Active.Create("character").AddComponent(new Animator { DefaultState = "Idle" });
        return (world, anim);
    }

    [Fact]
    public void Playing_a_state_runs_its_clock_on_game_time()
    {
        var (world, anim) = Character();
        Assert.Equal("Idle", anim.CurrentState);

        anim.Play("Walk");
        world.Run(1f);
        Assert.Equal("Walk", anim.CurrentState);
        Assert.Equal(1f, anim.StateTime, 3);

        anim.Play("Walk");                 // already walking: keeps going
        world.Run(0.5f);
        Assert.Equal(1.5f, anim.StateTime, 3);

        // A restart zeroes the clock although Walk is already playing. Speed then scales it: 0.5 s
        // at speed 2 reads 1.
        anim.Play("Walk", restart: true);
        Assert.Equal(0f, anim.StateTime);
        anim.Speed = 2f;
        world.Run(0.5f);
        Assert.Equal(1f, anim.StateTime, 3);
    }

    [Fact]
    public void Hiding_the_model_returns_it_to_the_default_state()
    {
        var (world, anim) = Character();
        anim.Play("Walk");
        world.Run(0.5f);

        anim.Node.SetActive(false);
        // Time passes while the node is hidden, so the zero below shows that Idle's clock stands
        // still too.
        world.Run(0.5f);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(0f, anim.StateTime);

        anim.Node.SetActive(true);
        anim.Play("Walk");
        world.Run(0.25f);
        Assert.Equal("Walk", anim.CurrentState);
        Assert.Equal(0.25f, anim.StateTime, 3);
    }

    [Fact]
    public void A_state_played_before_the_model_is_shown_holds()
    {
        var world = TestWorld.Create();
        var node = world.Scenes.Active.Create("skin");
        // Hidden before the component is added, so Play reaches an animator that has not yet been
        // active.
        node.SetActive(false);
        var anim = node.AddComponent<Animator>();
        anim.Play("Walk");
        node.SetActive(true);
        world.Frames(1);
        Assert.Equal("Walk", anim.CurrentState);
    }
}

[Collection(LogCollection.Name)]
public sealed class AnimatorStateNameTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("Fly")]
    public void Unknown_states_are_logged_and_ignored(string state)
    {
        var (_, anim) = AnimatorTests.Character();
        // The other tests add no names and Walk still plays; here the list gives Play something to
        // check against.
        anim.States.AddRange(new[] { "Idle", "Walk" });
        anim.Play("Walk");
        anim.Play(state);
        Assert.Equal("Walk", anim.CurrentState);
        Assert.Single(_log.LinesWith("WARN"));
    }
}
