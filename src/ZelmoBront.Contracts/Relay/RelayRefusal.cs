namespace ZelmoBront.Contracts.Relay;

/// <summary>
/// Why the relay turned a connection away. Sent as the single byte of the connection's reject data, so a
/// refused device can tell the user's situation apart (full table, stale invitation, no such table).
/// </summary>
public enum RelayRefusal : byte
{
    /// <summary>No ticket, or bytes that are not a ticket of a known version.</summary>
    Malformed = 1,

    /// <summary>The ticket was not signed with the matchmaker's key, or was altered.</summary>
    BadSignature = 2,

    /// <summary>The ticket's expiry has passed.</summary>
    Expired = 3,

    /// <summary>The ticket was already used for a connection.</summary>
    Reused = 4,

    /// <summary>The match already has as many connections as its seat count, its host included.</summary>
    MatchFull = 5,

    /// <summary>A client ticket for a match whose host is not connected (never came, or already left).</summary>
    NoSuchMatch = 6,

    /// <summary>A host ticket for a match that already has its host.</summary>
    HostTaken = 7,

    /// <summary>A client ticket whose seat count is not the one the match was opened with.</summary>
    SeatCountMismatch = 8,

    /// <summary>A client ticket of another table protocol version than the match's host.</summary>
    ProtocolMismatch = 9,

    /// <summary>The ticket's account already holds a seat of the match (as its host or a client).</summary>
    SeatHeld = 10,

    /// <summary>The ticket's match is served on another port of this relay, the one the matchmaker gave out with it.</summary>
    WrongPort = 11,
}

/// <summary>Why the relay closed a connection it had admitted; the single byte of the disconnect data.</summary>
public enum RelayClose : byte
{
    /// <summary>The match's host went; every client of the match is closed with this.</summary>
    HostLeft = 1,

    /// <summary>The host dropped this client.</summary>
    Kicked = 2,

    /// <summary>The relay is shutting down.</summary>
    RelayStopping = 3,
}
