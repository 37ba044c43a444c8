namespace MyGame.Server;

/// <summary>The first byte of every payload. The game's scripts use the same numbers (content/Lua/game/net.lua).</summary>
public static class Messages
{
    // Client to server.
    public const byte Hello = 0x01; // then the player's name
    public const byte Deal = 0x02;  // start a round
    public const byte Guess = 0x03; // then 1: the next card is higher, 0: lower

    // Server to client.
    public const byte Welcome = 0x81; // then a text to show
    public const byte Card = 0x82;    // card (1..13), score, cards left, verdict on the last guess (0 none, 1 right, 2 wrong)
    public const byte Over = 0x83;    // score, cards in the round, the player's best score
    public const byte Error = 0x8F;   // then a text
}
