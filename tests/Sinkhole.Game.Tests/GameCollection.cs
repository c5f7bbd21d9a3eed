/// <summary>Game-level tests read the log, whose sink is the process's: they run one at a time.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection
{
}
