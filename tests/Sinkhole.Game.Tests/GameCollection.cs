/// <summary>Game-level tests share statics (registries, singletons, the log): they run one at a time.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection
{
}
