namespace Pelorin.Catalogue;

/// <summary>The song catalogue: loading, refreshing and look-ups, and the song files it names.</summary>
public sealed partial class JsonHandler
{
    public const string TAG = nameof(JsonHandler);
}
