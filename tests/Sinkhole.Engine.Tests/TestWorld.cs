/*
 * Gives the engine tests a ready world and a way to move it through time. Create loads its one
 * scene before it returns, so a test can capture nodes in the build callback and then step with
 * Run or Frames. Probe is put on nodes to record the order of their callbacks.
 */
namespace Sinkhole.Engine.Tests;

/// <summary>A world with one empty scene, stepped at a fixed 60 frames per second.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create(Action<Scene>? build = null)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        world.Scenes.Register("test", s => build?.Invoke(s));
        world.Scenes.LoadNow("test");
        return world;
    }

    public static void Run(this World world, float seconds)
    {
        // Rounds instead of cutting off, since a quotient such as 0.25 / Frame may land just under
        // 15 and lose a frame.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    public static void Frames(this World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Frame);
    }
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "probe";
    public Action<Probe>? Created;
    public Action<Probe>? Started;

    private void Note(string what) => Journal.Add($"{Label}:{what}");
    protected override void OnCreated() { Note("created"); Created?.Invoke(this); }
    protected override void OnStart() { Note("start"); Started?.Invoke(this); }
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnUpdate() => Note("update");
    protected override void OnDestroyed() => Note("destroyed");
}
