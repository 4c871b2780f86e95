namespace Pelorin;

public static class Program
{
    public const string TAG = "Program";

    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Pelorin: " + error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        if (options.Submit != null) return LeaderboardCommand.Submit(options);
        return PelorinGame.Run(options);
    }
}
