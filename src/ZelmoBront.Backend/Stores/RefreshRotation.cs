namespace ZelmoBront.Backend.Stores;

/// <summary>What presenting a refresh token came to.</summary>
public enum RefreshUse
{
    /// <summary>Not known, revoked or expired: the device signs in again.</summary>
    Refused,

    /// <summary>Exchanged for its successor, which is now stored and the only live token of the chain.</summary>
    Rotated,

    /// <summary>Exchanged a moment ago (within the grace): the successor stored then is the answer again.</summary>
    WithinGrace,

    /// <summary>Exchanged before the grace: someone else holds a copy, and the whole chain is now revoked.</summary>
    Reused,
}

/// <summary>The outcome of a refresh and, unless refused, the account the token belongs to.</summary>
public sealed record RefreshRotation(RefreshUse Use, string? UserId);
