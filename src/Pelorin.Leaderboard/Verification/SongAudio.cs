using System.Collections.Concurrent;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Tasks;
using CustomTasks;

namespace Pelorin.Leaderboard.Verification;

/// <summary>The songs' audio a re-run plays against (the song's heard position is its clock): the game's packaged
/// file, else a copy kept in the data directory, fetched once from the track host and taken only when it is
/// whole Ogg Vorbis.</summary>
public sealed class SongAudio(ServerSettings settings, HttpClient http, ILogger<SongAudio> log)
{
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _fetching = new();
    private string Dir => Path.Combine(settings.DataDir, "audio");

    /// <summary>The packaged file of <paramref name="source"/>, if the game ships it.</summary>
    public string? Packaged(string source)
    {
        var path = Path.Combine(settings.AssetsPath, "Audio", source + ".ogg");
        return File.Exists(path) ? path : null;
    }

    /// <summary>The path of the song's audio on this server, fetching it when needed; throws when it cannot be had
    /// (the job is then tried again later).</summary>
    public async Task<string> EnsureAsync(string source, CancellationToken ct)
    {
        if (!Tools.IsSafeFileName(source)) throw new InvalidDataException($"the song's source '{source}' is not a plain file name");
        if (Packaged(source) is { } packaged) return packaged;
        var path = Path.Combine(Dir, source + ".ogg");
        var gate = _fetching.GetOrAdd(source, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct);
        try
        {
            if (File.Exists(path) && OggVorbisCheck.Check(path, decode: false) == null) return path;
            if (settings.TrackHost.Length == 0) throw new FileNotFoundException($"no audio of '{source}' is packaged and no track host is set");
            Directory.CreateDirectory(Dir);
            var url = settings.TrackHost + JsonHandler.SoundServerPath.Replace("{0}", Uri.EscapeDataString(source));
            var part = path + "." + Guid.NewGuid().ToString("N") + ".part";
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(TimeSpan.FromSeconds(120));
                using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                response.EnsureSuccessStatusCode();
                await using (var body = await response.Content.ReadAsStreamAsync(timeout.Token))
                await using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
                {
                    var buffer = new byte[81920];
                    long total = 0;
                    int n;
                    while ((n = await body.ReadAsync(buffer, timeout.Token)) > 0)
                    {
                        total += n;
                        if (total > ContentChecks.MaxSongFileBytes) throw new InvalidDataException($"the audio of '{source}' is over {ContentChecks.MaxSongFileBytes} bytes");
                        await file.WriteAsync(buffer.AsMemory(0, n), timeout.Token);
                    }
                    await file.FlushAsync(timeout.Token);
                }
                if (OggVorbisCheck.Check(part, decode: true) is { } problem) throw new InvalidDataException($"the audio of '{source}' from {url}: {problem}");
                File.Move(part, path, overwrite: true);
                log.LogInformation("Fetched the audio of {Source} from {Url}", source, url);
                return path;
            }
            finally
            {
                if (File.Exists(part)) File.Delete(part);
            }
        }
        finally
        {
            gate.Release();
        }
    }
}
