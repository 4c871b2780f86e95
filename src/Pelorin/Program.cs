/*
 * Parses the command line, answers help and version requests at once, and passes the rest to the
 * leaderboard command or the game, whose result becomes the process's exit code.
 */
using Pelorin.Core;

namespace Pelorin;

public static class Program
{
    public const string TAG = "Program";

    public static int Main(string[] args)
    {
        Thread.CurrentThread.Name ??= "main";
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
        if (options.ShowVersion)
        {
            Console.WriteLine("Pelorin " + Engine.BuildInfo.Text);
            return 0;
        }

        if (options.Submit != null) return LeaderboardCommand.Submit(options);

        // Whatever no one catches, on any thread, leaves a crash report and the crash's exit code.
        using var crashes = new CrashGuard(options.DataDir, args);
        // With a debugger attached the filter declines the exception, so it stops in the debugger
        // where it was thrown instead of being turned into a report.
        try
        {
            return PelorinGame.Run(options, null, null, crashes, args);
        }
        catch (Exception e) when (!System.Diagnostics.Debugger.IsAttached)
        {
            return crashes.Report(e);
        }
    }
}
