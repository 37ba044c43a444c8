namespace Tiles.Art;

/// <summary>The recipe or the fonts it names cannot be drawn from; the message names the file at fault.</summary>
public sealed class ArtException(string message) : Exception(message);
