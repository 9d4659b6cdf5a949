namespace ZelmoBront.Contracts.Relay;

/// <summary>What a join ticket lets its holder be in a match.</summary>
public enum RelayRole : byte
{
    /// <summary>Opens the match at the relay; every other connection of the match talks only to it.</summary>
    Host = 1,

    /// <summary>Joins a match whose host is already connected.</summary>
    Client = 2,
}
