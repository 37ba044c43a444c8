namespace MyGame.Server;

/// <summary>The server's command line: --port N (default 0, a free one) and --cards N (cards a round).</summary>
public sealed record ServerOptions(int Port, int Cards, string? Error)
{
    /// <summary>Players at once; the next one is turned away until a seat is free.</summary>
    public const int MaxPlayers = 64;

    public static ServerOptions Parse(string[] args)
    {
        var port = 0;
        var cards = 10;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, out port) && port is >= 0 and <= 65535: i++; break;
                case "--cards" when int.TryParse(value, out cards) && cards is >= 1 and <= 100: i++; break;
                case "--port": return new(0, 0, $"--port needs a port from 0 to 65535, got \"{value}\"");
                case "--cards": return new(0, 0, $"--cards needs a number from 1 to 100, got \"{value}\"");
                default: return new(0, 0, $"unknown argument \"{args[i]}\" (known: --port N, --cards N)");
            }
        }
        return new(port, cards, null);
    }
}
