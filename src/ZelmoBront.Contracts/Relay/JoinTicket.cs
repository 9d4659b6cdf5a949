using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace ZelmoBront.Contracts.Relay;

/// <summary>
/// Leave to connect one device to one match at the relay, signed by the matchmaker.
/// </summary>
/// <param name="MatchId">The match's network id.</param>
/// <param name="Role">Host or client.</param>
/// <param name="SeatCount">The most connections the match may have at once, its host included.</param>
/// <param name="TicketId">Unique per ticket; the relay admits each ticket id once.</param>
/// <param name="ExpiresAt">Unix seconds after which the relay refuses the ticket.</param>
/// <param name="ProtocolVersion">The table protocol of the device the ticket was issued to (<see cref="TableProtocol"/>).</param>
/// <param name="Holder">
/// The account the seat is for (<see cref="HolderOf"/>), so that the relay seats one account once per
/// match; empty for a ticket that is for no account.
/// </param>
public sealed record JoinTicket(string MatchId, RelayRole Role, int SeatCount, Guid TicketId, long ExpiresAt, int ProtocolVersion = 0, Guid Holder = default)
{
    /// <summary>Format version, the token's first byte.</summary>
    public const byte Version = 3;

    /// <summary>The largest table protocol version a ticket carries.</summary>
    public const int MaxProtocolVersion = 255;

    /// <summary>The longest match id a ticket carries, in UTF-8 bytes.</summary>
    public const int MaxMatchIdBytes = 64;

    /// <summary>The largest seat count a ticket carries.</summary>
    public const int MaxSeatCount = 255;

    /// <summary>The signing key's least length in bytes (HMAC-SHA256 gains nothing past 64).</summary>
    public const int MinKeyBytes = 32;

    private const int MacBytes = 32;
    private const int FixedBytes = 1 + 1 + 1 + 1 + 16 + 8 + 1 + 16;

    /// <summary>
    /// The token's bytes:
    /// <code>
    /// offset size  field
    /// 0      1     version (3)
    /// 1      1     role (1 host, 2 client)
    /// 2      1     seat count (1..255)
    /// 3      1     match id length L in UTF-8 bytes (1..64)
    /// 4      L     match id, UTF-8
    /// 4+L    16    ticket id (GUID, RFC 4122 byte order)
    /// 20+L   8     expiry, Unix seconds, signed 64-bit big-endian
    /// 28+L   1     table protocol version (0..255)
    /// 29+L   16    holder: the first 16 bytes of SHA-256 of the account's id, or zeros
    /// 45+L   32    HMAC-SHA256 of bytes 0..44+L under the matchmaker's key
    /// </code>
    /// Carried as unpadded base64url text (<see cref="Sign"/>) in the match description and as raw bytes in
    /// the relay connection request.
    /// </summary>
    public byte[] ToSignedBytes(ReadOnlySpan<byte> key)
    {
        CheckKey(key);
        var id = Encoding.UTF8.GetBytes(MatchId);
        if (id.Length is 0 or > MaxMatchIdBytes)
            throw new ArgumentException($"a match id takes 1..{MaxMatchIdBytes} UTF-8 bytes", nameof(MatchId));
        if (SeatCount is < 1 or > MaxSeatCount)
            throw new ArgumentException($"a seat count is 1..{MaxSeatCount}", nameof(SeatCount));
        if (!Enum.IsDefined(Role)) throw new ArgumentException("unknown role", nameof(Role));
        if (ProtocolVersion is < 0 or > MaxProtocolVersion)
            throw new ArgumentException($"a table protocol version is 0..{MaxProtocolVersion}", nameof(ProtocolVersion));

        var bytes = new byte[FixedBytes + id.Length + MacBytes];
        bytes[0] = Version;
        bytes[1] = (byte)Role;
        bytes[2] = (byte)SeatCount;
        bytes[3] = (byte)id.Length;
        id.CopyTo(bytes, 4);
        TicketId.TryWriteBytes(bytes.AsSpan(4 + id.Length, 16), bigEndian: true, out _);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(20 + id.Length, 8), ExpiresAt);
        bytes[28 + id.Length] = (byte)ProtocolVersion;
        Holder.TryWriteBytes(bytes.AsSpan(29 + id.Length, 16), bigEndian: true, out _);
        var signed = bytes.Length - MacBytes;
        HMACSHA256.HashData(key, bytes.AsSpan(0, signed), bytes.AsSpan(signed));
        return bytes;
    }

    /// <summary>The signed token as unpadded base64url text.</summary>
    public string Sign(ReadOnlySpan<byte> key) => Base64Url.EncodeToString(ToSignedBytes(key));

    /// <summary>Turns token text back into its bytes; false for text that is not base64url.</summary>
    public static bool TryDecodeText(string token, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(token) || token.Length > 4 * (FixedBytes + MaxMatchIdBytes + MacBytes) / 3 + 4) return false;
        try
        {
            bytes = Base64Url.DecodeFromChars(token);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Checks a token's layout, signature and expiry. The signature is compared in constant time and
    /// before any field is trusted. Returns null and the ticket when it holds, or why it does not.
    /// </summary>
    public static RelayRefusal? Verify(ReadOnlySpan<byte> token, ReadOnlySpan<byte> key, long nowUnixSeconds, out JoinTicket? ticket)
    {
        CheckKey(key);
        ticket = null;
        if (token.Length < FixedBytes + 1 + MacBytes || token[0] != Version) return RelayRefusal.Malformed;
        var idLength = token[3];
        if (idLength is 0 or > MaxMatchIdBytes || token.Length != FixedBytes + idLength + MacBytes) return RelayRefusal.Malformed;

        var signed = token.Length - MacBytes;
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(key, token[..signed], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, token[signed..])) return RelayRefusal.BadSignature;

        var role = (RelayRole)token[1];
        var seats = token[2];
        if (!Enum.IsDefined(role) || seats == 0) return RelayRefusal.Malformed;
        string matchId;
        try
        {
            matchId = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(token.Slice(4, idLength));
        }
        catch (DecoderFallbackException)
        {
            return RelayRefusal.Malformed;
        }
        var ticketId = new Guid(token.Slice(4 + idLength, 16), bigEndian: true);
        var expires = BinaryPrimitives.ReadInt64BigEndian(token.Slice(20 + idLength, 8));
        if (expires <= nowUnixSeconds) return RelayRefusal.Expired;
        var holder = new Guid(token.Slice(29 + idLength, 16), bigEndian: true);
        ticket = new JoinTicket(matchId, role, seats, ticketId, expires, token[28 + idLength], holder);
        return null;
    }

    /// <summary>The holder of an account's tickets: a digest of its id, so the ticket does not show the id.</summary>
    public static Guid HolderOf(string userId) =>
        string.IsNullOrEmpty(userId) ? Guid.Empty : new Guid(SHA256.HashData(Encoding.UTF8.GetBytes(userId)).AsSpan(0, 16), bigEndian: true);

    private static void CheckKey(ReadOnlySpan<byte> key)
    {
        if (key.Length < MinKeyBytes) throw new ArgumentException($"a relay signing key has at least {MinKeyBytes} bytes", nameof(key));
    }
}
