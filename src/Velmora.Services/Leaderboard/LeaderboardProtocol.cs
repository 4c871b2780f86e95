using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;

namespace Velmora.Leaderboard;

/// <summary>What the game and the leaderboard server agree on: the texts that are signed, player ids, the
/// rules for display names and nonces, and the JSON bodies of the interface.</summary>
public static class LeaderboardProtocol
{
    public const string TAG = nameof(LeaderboardProtocol);

    public const string PlayersPath = "/v1/players";
    public const string RunsPath = "/v1/runs";
    public const string BoardsPath = "/v1/boards";

    public const int NameMinLength = 3;
    public const int NameMaxLength = 20;
    /// <summary>A nonce: 16 random bytes as 32 lower-case hex digits.</summary>
    public const int NonceLength = 32;
    /// <summary>The named curve every key is on: NIST P-256 (secp256r1).</summary>
    public const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The signed text of a registration: the key and the name, so the name cannot be swapped.</summary>
    public static byte[] PlayerMessage(string publicKey, string name) =>
        Encoding.UTF8.GetBytes("pelorin-player 1\n" + publicKey + "\n" + name);

    /// <summary>The signed text of a submission: the player, the nonce and the SHA-256 of the replay's bytes.</summary>
    public static byte[] RunMessage(string player, string nonce, string replaySha256) =>
        Encoding.UTF8.GetBytes("pelorin-run 1\n" + player + "\n" + nonce + "\n" + replaySha256);

    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A player's id: the first 16 bytes of the SHA-256 of the public key (SubjectPublicKeyInfo, DER).</summary>
    public static string PlayerId(byte[] publicKeyDer) => Convert.ToHexStringLower(SHA256.HashData(publicKeyDer).AsSpan(0, 16));

    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(NonceLength / 2));

    public static bool IsNonce(string? nonce) => nonce is { Length: NonceLength } && nonce.All(IsLowerHex);

    public static bool IsPlayerId(string? id) => id is { Length: 32 } && id.All(IsLowerHex);

    private static bool IsLowerHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f';

    /// <summary>Checks a display name: 3 to 20 letters, digits, spaces, '_', '-' or '.', starting and ending with
    /// a letter or digit, no two spaces in a row. The name is taken in its composed form (NFC). Null when it is
    /// good, else what is wrong.</summary>
    public static string? NameProblem(string? name, out string normalised)
    {
        normalised = "";
        if (string.IsNullOrEmpty(name)) return "a name is needed";
        if (name.Length > NameMaxLength * 4) return $"a name has at most {NameMaxLength} characters";
        string n;
        try
        {
            n = name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return "the name is not valid text";
        }
        var elements = new StringInfo(n).LengthInTextElements;
        if (n.Length < NameMinLength || elements < NameMinLength) return $"a name has at least {NameMinLength} characters";
        if (n.Length > NameMaxLength) return $"a name has at most {NameMaxLength} characters";
        for (int i = 0; i < n.Length; i++)
        {
            char c = n[i];
            bool ok = char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.'
                      || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (char.IsSurrogate(c)) ok = false;
            if (!ok) return "a name may hold only letters, digits, spaces, '_', '-' and '.'";
            if (c == ' ' && i > 0 && n[i - 1] == ' ') return "a name may not hold two spaces in a row";
        }
        if (!char.IsLetterOrDigit(n[0]) || !char.IsLetterOrDigit(n[^1])) return "a name starts and ends with a letter or a digit";
        normalised = n;
        return null;
    }

    /// <summary>The form under which names are unique: two names that differ only in case or in compatible
    /// forms of a letter are the same name.</summary>
    public static string NameKey(string normalisedName) => normalisedName.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    public static string Base64(byte[] bytes) => Convert.ToBase64String(bytes);

    public static byte[]? FromBase64(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 4096) return null;
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="signature"/> (IEEE P1363, base64) signs <paramref name="message"/> with the
    /// P-256 key <paramref name="publicKeyDer"/>; false for anything malformed.</summary>
    public static bool Verify(byte[] publicKeyDer, byte[] message, string? signature)
    {
        var sig = FromBase64(signature);
        if (sig == null) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKeyDer, out int read);
            if (read != publicKeyDer.Length || key.ExportParameters(false).Curve.Oid.Value != P256Oid) return false;
            return key.VerifyData(message, sig, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}

public sealed class PlayerRequest
{
    public const string TAG = nameof(PlayerRequest);

    [JsonPropertyName("publicKey")] public string? PublicKey { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("signature")] public string? Signature { get; set; }
}

public sealed class PlayerAnswer
{
    public const string TAG = nameof(PlayerAnswer);

    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
}

public sealed class RunRequest
{
    public const string TAG = nameof(RunRequest);

    [JsonPropertyName("player")] public string? Player { get; set; }
    [JsonPropertyName("nonce")] public string? Nonce { get; set; }
    [JsonPropertyName("replay")] public string? Replay { get; set; }
    [JsonPropertyName("signature")] public string? Signature { get; set; }
}

/// <summary>A run as <c>GET /v1/runs/{id}</c> gives it (and the answer to a submission).</summary>
public sealed class RunAnswer
{
    public const string TAG = nameof(RunAnswer);

    public const string Pending = "pending", Verified = "verified", Rejected = "rejected";

    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = Pending;
    [JsonPropertyName("songId")] public int SongId { get; set; }
    [JsonPropertyName("player")] public string Player { get; set; } = "";
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("score")] public int? Score { get; set; }
    [JsonPropertyName("progress")] public float? Progress { get; set; }
    [JsonPropertyName("combo")] public int? Combo { get; set; }
    [JsonPropertyName("rank")] public int? Rank { get; set; }
    [JsonPropertyName("reason")] public string? Reason { get; set; }
}

public sealed class BoardEntry
{
    public const string TAG = nameof(BoardEntry);

    [JsonPropertyName("rank")] public int Rank { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("player")] public string Player { get; set; } = "";
    [JsonPropertyName("score")] public int Score { get; set; }
    [JsonPropertyName("progress")] public float Progress { get; set; }
    [JsonPropertyName("combo")] public int Combo { get; set; }
    [JsonPropertyName("runId")] public long RunId { get; set; }
}

public sealed class BoardAnswer
{
    public const string TAG = nameof(BoardAnswer);

    [JsonPropertyName("songId")] public int SongId { get; set; }
    [JsonPropertyName("entries")] public List<BoardEntry> Entries { get; set; } = new();
    /// <summary>The asking player's own entry (with <c>?player=ID</c>), wherever it ranks; null without one.</summary>
    [JsonPropertyName("self")] public BoardEntry? Self { get; set; }
    [JsonPropertyName("players")] public int Players { get; set; }
}

public sealed class RanksAnswer
{
    public const string TAG = nameof(RanksAnswer);

    [JsonPropertyName("player")] public string Player { get; set; } = "";
    /// <summary>Song id (as text) to the player's rank on that song's board.</summary>
    [JsonPropertyName("ranks")] public Dictionary<string, int> Ranks { get; set; } = new();
}

public sealed class ErrorAnswer
{
    public const string TAG = nameof(ErrorAnswer);

    [JsonPropertyName("error")] public string Error { get; set; } = "";
    [JsonPropertyName("message")] public string Message { get; set; } = "";
}
