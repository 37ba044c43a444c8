namespace Tessel.Tools.Games;

/// <summary>A game folder, its tessel.json or one of its steps cannot be used; the message says which and why.</summary>
public sealed class GameException(string message) : Exception(message);
