namespace Trovenna.Game.Tests;

/// <summary>
/// Tests that touch process-wide game state (the save store's fields, published instances) run
/// one at a time in this collection and reset that state themselves.
/// </summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection { }
