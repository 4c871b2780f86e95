/*
 * Runs one of three named tools with the remaining arguments and returns its exit code; anything
 * else, no arguments included, goes to BenchmarkDotNet and returns 0.
 */
using BenchmarkDotNet.Running;

namespace Pelorin.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "allocating-frames") return AllocatingFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "flashes") return Flashes.Run(args[1..]);
        if (args.Length > 0 && args[0] == "first-catalogue-parse") return FirstCatalogueParse.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
