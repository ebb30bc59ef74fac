using System.Security.Cryptography;
using System.Text;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Ranking;

/// <summary>
/// The protocol's work above the store: issuing nicknames and turning a device part into the
/// credential the store checks. The device part is the player's only secret, so it is never
/// stored or listed: the store sees a keyed hash of it, the board a short tag of another hash.
/// </summary>
internal sealed class RankService
{
    private const int IssueAttempts = 16;
    private readonly byte[] _secret;
    private readonly NicknameGenerator _names;

    public IRankStore Store { get; }

    private RankService(IRankStore store, byte[] secret, NicknameGenerator names)
    {
        Store = store;
        _secret = secret;
        _names = names;
    }

    /// <param name="candidateSecret">Kept by a new store; an existing store keeps its own.</param>
    /// <param name="nicknameRandom">Seeded in tests so two stores see the same nicknames.</param>
    /// <param name="candidateIsSetting">The candidate is the operator's key: a store holding another one is refused.</param>
    public static async Task<RankService> CreateAsync(IRankStore store, byte[]? candidateSecret = null,
        Random? nicknameRandom = null, bool candidateIsSetting = false, CancellationToken ct = default)
    {
        var secret = await store.GetOrCreateSecretAsync(candidateSecret ?? RandomNumberGenerator.GetBytes(32), ct);
        if (candidateIsSetting && !CryptographicOperations.FixedTimeEquals(secret, candidateSecret))
            throw new InvalidOperationException("the store's hashing key differs from hash-key-file");
        return new RankService(store, secret, new NicknameGenerator(nicknameRandom));
    }

    public async Task<string?> IssueNicknameAsync(CancellationToken ct)
    {
        for (int attempt = 0; attempt < IssueAttempts; attempt++)
        {
            var name = _names.Next(attempt);
            if (await Store.TryIssueNicknameAsync(name, ct)) return name;
        }
        return null;
    }

    public PlayerCredential Credential(string nickname, string device)
    {
        Span<byte> verifier = stackalloc byte[32];
        Span<byte> tag = stackalloc byte[32];
        Hash("verify", nickname, device, verifier);
        Hash("tag", nickname, device, tag);
        return new PlayerCredential(nickname, verifier[..16].ToArray(), Convert.ToHexStringLower(tag[..4]));
    }

    /// <summary>The seed of a day's challenge (yyyy-mm-dd): a keyed hash of the date, so only the store's key holders know it early.</summary>
    public int DaySeed(string day)
    {
        Span<byte> hash = stackalloc byte[32];
        Hash("daily", day, "", hash);
        return (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash) % int.MaxValue);
    }

    private void Hash(string purpose, string nickname, string device, Span<byte> into)
    {
        // purpose, nickname and device never hold a NUL, so the joined text is unambiguous.
        var text = purpose + "\0" + nickname + "\0" + device;
        Span<byte> data = stackalloc byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        int n = Encoding.UTF8.GetBytes(text, data);
        // One keyed instance per thread: the one-shot HashData sets up (and locks for) a new
        // OpenSSL context on every call, two calls a request.
        var hmac = _hmac;
        if (hmac is null || !ReferenceEquals(_hmacKey, _secret))
        {
            hmac?.Dispose();
            _hmac = hmac = new HMACSHA256(_secret);
            _hmacKey = _secret;
        }
        if (!hmac.TryComputeHash(data[..n], into, out _)) throw new InvalidOperationException("HMAC output too short");
    }

    [ThreadStatic] private static HMACSHA256? _hmac;
    [ThreadStatic] private static byte[]? _hmacKey;
}
