namespace Sinkhole.Game.Tests;

/// <summary>Game-level tests share the game's statics (registries, singletons): they run one at a time.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection
{
}
