using Pelorin.Content;
using System.Diagnostics;
using System.Globalization;
using Pelorin.Catalogue;

namespace Pelorin.Bench;

/// <summary>The first catalogue parse of a fresh process, as at the game's start (every first-call cost included)
/// and as the game reads a catalogue file: writes a 5 MB catalogue (200 songs of 290 notes) and times its parse in
/// new processes, one each. <c>--one-pass</c> reads it in one pass on one thread, as a catalogue under a megabyte is
/// read; <c>--write PATH</c> only writes that catalogue (for a profiler).
/// <c>dotnet run -c Release --project bench/Pelorin.Bench -- first-catalogue-parse [RUNS] [--one-pass]</c></summary>
internal static class FirstCatalogueParse
{
    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child")
        {
            var bytes = File.ReadAllBytes(args[1]);
            bool onePass = args.Length > 2 && args[2] == "--one-pass";
            int Parse() => onePass
                ? CatalogueReader.TryRead(JsonHandler.WithoutBom(bytes), 1, int.MaxValue)!.levels.Count
                : JsonHandler.ParseCatalogueText(JsonHandler.WithoutBom(bytes)).levels.Count;
            var watch = Stopwatch.StartNew();
            int songs = Parse();
            watch.Stop();
            var again = Stopwatch.StartNew();
            Parse();
            again.Stop();
            Console.WriteLine(watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " " + songs + " " + again.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
            return 0;
        }
        if (args.Length == 2 && args[0] == "--write")
        {
            File.WriteAllBytes(args[1], CatalogueBenchmarks.WithMark(CatalogueBenchmarks.Document(200, 290)));
            return 0;
        }
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        bool single = args.Contains("--one-pass");
        var path = Path.Combine(Path.GetTempPath(), "pelorin-first-parse-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllBytes(path, CatalogueBenchmarks.WithMark(CatalogueBenchmarks.Document(200, 290)));
        try
        {
            Console.WriteLine($"catalogue of {new FileInfo(path).Length / (1024.0 * 1024):0.0} MiB; first parse in a fresh process{(single ? ", in one pass" : "")}:");
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
                // Started through the app host (as `dotnet run` does) the process is the program itself; through
                // the dotnet host it needs the assembly named.
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                    psi.ArgumentList.Add(typeof(FirstCatalogueParse).Assembly.Location);
                psi.ArgumentList.Add("first-catalogue-parse");
                psi.ArgumentList.Add("--child");
                psi.ArgumentList.Add(path);
                if (single) psi.ArgumentList.Add("--one-pass");
                using var p = Process.Start(psi)!;
                var line = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit();
                var ms = double.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);
                times.Add(ms);
                Console.WriteLine($"  run {i + 1}: {ms:0.0} ms (a second parse in the same process: {line.Split(' ')[2]} ms)");
            }
            times.Sort();
            Console.WriteLine($"median {times[times.Count / 2]:0.0} ms, range {times[0]:0.0} to {times[^1]:0.0} ms");
        }
        finally
        {
            File.Delete(path);
        }
        return 0;
    }
}
