using BenchmarkDotNet.Attributes;
using Pelorin.Catalogue;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>What checking a song file costs: the full check a download gets on its worker (decodes every
/// sample), the cheap one a cached file gets in a frame, and the fingerprint of a 5 MB cached catalogue.</summary>
[MemoryDiagnoser]
public class DownloadCheckBenchmarks
{
    private string _song = null!;
    private byte[] _catalogue = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The longest packaged song: Velvet Circuit, 118 s.
        _song = Path.Combine(CatalogueBenchmarks.RepoAssets(), "Audio", "velvet_circuit.ogg");
        _catalogue = new byte[5 * 1024 * 1024];
        new Random(5).NextBytes(_catalogue);
    }

    [Benchmark]
    public string? DownloadedSongFullCheck() => OggVorbisCheck.Check(_song, decode: true);

    [Benchmark]
    public string? CachedSongCheck() => OggVorbisCheck.Check(_song, decode: false);

    [Benchmark]
    public byte[] CatalogueFingerprint() => System.Security.Cryptography.SHA256.HashData(JsonHandler.WithoutBom(_catalogue));
}
