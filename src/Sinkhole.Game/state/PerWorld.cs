using Sinkhole.Engine;

namespace Sinkhole.Game.State;

/// <summary>
/// The one object of a kind (a menu, a manager) that the current world holds, behind the game's static
/// <c>Instance</c> names: each world has its own, so a second world in the same process (another thread, the next
/// test) never sees the first one's menus.
/// </summary>
public static class PerWorld
{
    /// <summary>The current world's <typeparamref name="T"/>; null without a current world or before one registered.</summary>
    public static T? Get<T>() where T : class => World.Current?.Find<T>();

    /// <summary>
    /// The current world's <typeparamref name="T"/>, found among its loaded objects (and kept) when none is stored or the
    /// stored one was destroyed.
    /// </summary>
    public static T? GetOrFind<T>() where T : Component
    {
        var stored = Get<T>();
        if (stored == null || stored.IsDestroyed)
        {
            stored = World.Current?.FindObjectOfType<T>();
            if (stored != null) Set(stored);
        }
        return stored;
    }

    /// <summary>
    /// Registers <paramref name="value"/> as its world's <typeparamref name="T"/> (a component's own world, else the
    /// current one); null clears the current world's.
    /// </summary>
    public static void Set<T>(T? value) where T : class
    {
        var world = (value as Component)?.Node?.World ?? World.Current;
        world?.Set(value);
    }

    /// <summary>The current world, for state that only exists inside one (the arena's registries).</summary>
    public static World Require() =>
        World.Current ?? throw new InvalidOperationException("No world is current on this thread: create one (GameBoot.CreateWorld) first.");
}
