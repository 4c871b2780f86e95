using Velmora.Leaderboard;

namespace Pelorin.Leaderboard.Tests.Support;

/// <summary>The test assembly run as a program: <c>queue-writer DATA_DIR SERVER REPLAY</c> queues the replay
/// over and over, as the game does at each run's end, printing each entry's sequence once it is on disk; a
/// test kills it mid-write.</summary>
public static class QueueWriter
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || args[0] != "queue-writer") return 2;
        var queue = new SubmissionQueue(args[1]);
        using var identity = LeaderboardIdentity.Open(args[1]);
        var replay = File.ReadAllText(args[3]);
        for (int i = 0; i < 100_000; i++)
        {
            long seq = queue.Add(new QueuedRun { Server = args[2], SongId = 0, QueuedAt = DateTime.UtcNow, Run = identity.Submission(replay) });
            Console.WriteLine("queued " + seq);
        }
        return 0;
    }
}
