using System.Security.Cryptography;
using System.Text.Json;

namespace Velmora.Leaderboard;

/// <summary>This install's key pair (P-256), made at first use and kept in
/// <c>&lt;data&gt;/leaderboard/key.p8</c> readable by its owner only, and the players it registered as, per
/// server. The private key never leaves the file and is never logged.</summary>
public sealed class LeaderboardIdentity : IDisposable
{
    public const string TAG = nameof(LeaderboardIdentity);

    public const string KeyFile = "key.p8";
    public const string PlayersFile = "players.json";

    private readonly ECDsa _key;
    private readonly string _dir;
    private readonly object _gate = new();
    private Dictionary<string, PlayerAnswer> _players;

    private LeaderboardIdentity(string dir, ECDsa key)
    {
        _dir = dir;
        _key = key;
        PublicKeyDer = key.ExportSubjectPublicKeyInfo();
        PublicKey = Convert.ToBase64String(PublicKeyDer);
        PlayerId = LeaderboardProtocol.PlayerId(PublicKeyDer);
        _players = ReadPlayers();
    }

    public byte[] PublicKeyDer { get; }
    public string PublicKey { get; }
    public string PlayerId { get; }

    /// <summary>The folder of the install's leaderboard files.</summary>
    public static string Folder(string dataDir) => Path.Combine(dataDir, "leaderboard");

    /// <summary>Opens the install's key, making one when there is none (or the file does not read as a key:
    /// it is set aside, not overwritten).</summary>
    public static LeaderboardIdentity Open(string dataDir)
    {
        var dir = Folder(dataDir);
        CreatePrivateDirectory(dir);
        var path = Path.Combine(dir, KeyFile);
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            try
            {
                key.ImportPkcs8PrivateKey(File.ReadAllBytes(path), out _);
                if (key.KeySize == 256) return new LeaderboardIdentity(dir, key);
            }
            catch (CryptographicException)
            {
            }
            File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ"), overwrite: true);
            key.Dispose();
            key = ECDsa.Create();
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        WritePrivate(path, key.ExportPkcs8PrivateKey());
        return new LeaderboardIdentity(dir, key);
    }

    public string Sign(byte[] message) => Convert.ToBase64String(_key.SignData(message, HashAlgorithmName.SHA256));

    public PlayerRequest Registration(string name) =>
        new() { PublicKey = PublicKey, Name = name, Signature = Sign(LeaderboardProtocol.PlayerMessage(PublicKey, name)) };

    /// <summary>A signed submission of <paramref name="replay"/> under a fresh nonce.</summary>
    public RunRequest Submission(string replay)
    {
        var nonce = LeaderboardProtocol.NewNonce();
        var message = LeaderboardProtocol.RunMessage(PlayerId, nonce, LeaderboardProtocol.Sha256Hex(replay));
        return new RunRequest { Player = PlayerId, Nonce = nonce, Replay = replay, Signature = Sign(message) };
    }

    /// <summary>The player this install registered as on <paramref name="server"/>, if it did.</summary>
    public PlayerAnswer? RegisteredOn(string server)
    {
        lock (_gate) return _players.TryGetValue(server, out var p) ? p : null;
    }

    public void Remember(string server, PlayerAnswer player)
    {
        lock (_gate)
        {
            _players = new Dictionary<string, PlayerAnswer>(_players) { [server] = player };
            WritePrivate(Path.Combine(_dir, PlayersFile), JsonSerializer.SerializeToUtf8Bytes(_players));
        }
    }

    /// <summary>Forgets the registration on <paramref name="server"/> (the server no longer knows the key).</summary>
    public void Forget(string server)
    {
        lock (_gate)
        {
            if (!_players.ContainsKey(server)) return;
            var players = new Dictionary<string, PlayerAnswer>(_players);
            players.Remove(server);
            _players = players;
            WritePrivate(Path.Combine(_dir, PlayersFile), JsonSerializer.SerializeToUtf8Bytes(_players));
        }
    }

    private Dictionary<string, PlayerAnswer> ReadPlayers()
    {
        try
        {
            var path = Path.Combine(_dir, PlayersFile);
            if (!File.Exists(path)) return new();
            return JsonSerializer.Deserialize<Dictionary<string, PlayerAnswer>>(File.ReadAllBytes(path)) ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Registering again answers with the same player: nothing is lost with this file.
            return new();
        }
    }

    private static void CreatePrivateDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Writes a file readable and writable by its owner only (made so from the start, not narrowed
    /// after), through a temp file and a rename.</summary>
    internal static void WritePrivate(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose() => _key.Dispose();
}
