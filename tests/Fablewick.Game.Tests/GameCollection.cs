namespace Fablewick.Game.Tests;

// The game's singletons are process-wide: tests that use them run one at a time.
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection;
