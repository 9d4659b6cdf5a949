using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Relay;

/// <summary>Signs the join tickets the matchmaker hands out with the relay's key.</summary>
public sealed class JoinTicketIssuer
{
    private readonly byte[] key;
    private readonly TimeProvider time;

    public JoinTicketIssuer(ReadOnlySpan<byte> key, TimeSpan lifetime, TimeProvider? time = null)
    {
        if (key.Length < JoinTicket.MinKeyBytes)
            throw new ArgumentException($"a relay signing key has at least {JoinTicket.MinKeyBytes} bytes", nameof(key));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        this.key = key.ToArray();
        Lifetime = lifetime;
        this.time = time ?? TimeProvider.System;
    }

    public TimeSpan Lifetime { get; }

    /// <summary>A fresh ticket (new ticket id) for one connection to the match, as token text.</summary>
    /// <param name="holder">the account the seat is for (<see cref="JoinTicket.HolderOf"/>); the relay seats it once per match</param>
    public string Issue(string matchId, RelayRole role, int seatCount, int protocolVersion = 0, Guid holder = default) =>
        Issue(matchId, role, seatCount, Lifetime, protocolVersion, holder);

    /// <summary>As <see cref="Issue(string, RelayRole, int, int, Guid)"/> with its own lifetime.</summary>
    public string Issue(string matchId, RelayRole role, int seatCount, TimeSpan lifetime, int protocolVersion = 0, Guid holder = default)
    {
        var expires = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        return new JoinTicket(matchId, role, seatCount, Guid.NewGuid(), expires, protocolVersion, holder).Sign(key);
    }
}
