using Pelorin.Engine;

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

        if (AppState.DataPathProblem(options.DataDir) is { } problem)
            return Refuse($"the data directory cannot be used: {problem}. Give another with --data-dir.");
        using var session = InputSession.Open(options, out var scriptError);
        if (session == null) return Refuse(scriptError);
        using var dataLock = DataDirectoryLock.TryAcquire(AppState.ResolveDataPath(options.DataDir), out var lockError);
        if (dataLock == null)
        {
            Console.Error.WriteLine("Pelorin: " + lockError);
            return 1;
        }
        using var runtime = PelorinGame.CreateRuntime(options);
        using var signals = new StopSignals(runtime);
        if (!session.Prepare(runtime, options, out var replayError)) return Refuse(replayError);
        if (!PelorinGame.LoadFirstScene(runtime, options)) return 2;
        var host = PelorinGame.CreateHostOptions(options);
        session.Attach(runtime, host, options);
        if (options.Headless && options.Frames == 0 && options.Autoplay == AutoplayMode.Off && options.InputPath == null && options.Replay == null)
            Console.Error.WriteLine("Pelorin: running headless until stopped (Ctrl+C), or give --frames N.");
        int code = options.Headless ? new HeadlessHost(runtime).Run(host) : new WindowHost(runtime).Run(host);
        session.Finish(runtime);
        return code;
    }

    private static int Refuse(string? error)
    {
        Console.Error.WriteLine("Pelorin: " + error);
        return 2;
    }
}
