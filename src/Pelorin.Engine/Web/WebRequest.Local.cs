/*
 * Answers a request from disk, either from a plain file or from one zip entry, and hands the open
 * stream to ConsumeAsync, the sink that HTTP bodies use too. RunAsync passes a null entry name for
 * a "file:" address and the pair from SplitJar for a "jar:" one. ResponseCode and _expected are
 * set before any bytes are consumed, so Progress has a total to divide by. Parse calls both
 * address helpers in the constructor, so a malformed jar address throws there, before work starts.
 */
namespace Pelorin.Engine;

// The local transports: a file ("file://...") and an entry of a zip archive ("jar:file://archive!/entry").
public sealed partial class WebRequest
{
    private async Task RunLocalAsync(string path, string? entryName, CancellationToken ct)
    {
        if (entryName == null)
        {
            if (!File.Exists(path))
            {
                ResponseCode = 404;
                Fail(WebRequestResult.ConnectionError, "Cannot open file: " + path);
                return;
            }
            // A buffer size of 1 turns off the stream's own buffering; CopyCountingAsync already
            // reads in large pooled blocks.
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            Interlocked.Exchange(ref _expected, fs.Length);
            ResponseCode = 200;
            if (_kind == BodyKind.Audio)
            {
                // A local file is decoded as it is read, without holding its bytes first.
                using (var buffered = new BufferedStream(fs, 64 * 1024))
                    AudioClip = AudioClip.FromStream(buffered, ShortName(), Url, ct);
                Interlocked.Exchange(ref _received, fs.Length);
                if (AudioClip == null) Fail(WebRequestResult.DataProcessingError, "Cannot decode audio: " + Url);
                else Result = WebRequestResult.Success;
                return;
            }
            await ConsumeAsync(fs, true, ct).ConfigureAwait(false);
            return;
        }

        if (!File.Exists(path))
        {
            ResponseCode = 404;
            Fail(WebRequestResult.ConnectionError, "Cannot open archive: " + path);
            return;
        }
        using var zip = System.IO.Compression.ZipFile.OpenRead(path);
        var entry = zip.GetEntry(entryName);
        // A zip marks a directory by a trailing slash, and such an entry has no content to give.
        if (entry == null || entry.FullName.EndsWith('/'))
        {
            ResponseCode = 404;
            Fail(WebRequestResult.ProtocolError, $"Not found: {entryName} in {path}");
            return;
        }
        // This is the uncompressed size, the same measure CopyCountingAsync counts from the
        // decompressed stream.
        Interlocked.Exchange(ref _expected, entry.Length);
        ResponseCode = 200;
        await using var es = entry.Open();
        await ConsumeAsync(es, true, ct).ConfigureAwait(false);
    }

    /// <summary>The local path of a "file:" address ("file:///a/b", "file://a/b" and "file:/a/b" alike).</summary>
    internal static string LocalPath(string url)
    {
        var rest = url["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        if (OperatingSystem.IsWindows() && rest.Length > 2 && rest[0] == '/' && rest[2] == ':') rest = rest[1..];
        // The literal name wins, so a file really called "a%20b" stays reachable. If neither form
        // exists, the literal one is returned.
        if (!File.Exists(rest) && rest.Contains('%'))
        {
            var unescaped = Uri.UnescapeDataString(rest);
            if (File.Exists(unescaped)) return unescaped;
        }
        return rest;
    }

    /// <summary>"jar:file://archive!/entry" into the archive's path and the entry's name.</summary>
    internal static (string archive, string entry) SplitJar(string url)
    {
        int bang = url.IndexOf("!/", StringComparison.Ordinal);
        if (!url.StartsWith("jar:file:", StringComparison.Ordinal) || bang < 0)
            throw new ArgumentException($"Not a packaged-asset address: '{url}'.", nameof(url));
        var archive = LocalPath(url[4..bang]);
        var entry = url[(bang + 2)..].Replace('\\', '/');
        return (archive, entry);
    }
}
