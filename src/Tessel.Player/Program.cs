namespace Tessel.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Tessel.Player: " + e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        try { return PlayerApp.Run(options); }
        catch (Exception e) when (e is FileNotFoundException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("Tessel.Player: " + e.Message);
            return 1;
        }
    }
}
