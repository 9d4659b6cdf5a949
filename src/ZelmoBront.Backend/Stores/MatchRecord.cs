namespace ZelmoBront.Backend.Stores;

/// <summary>
/// A match of the matchmaker. Connections are those the relay admitted, the host's included; a match
/// is open once its host has connected, and is removed when the host goes. <paramref name="Relay"/> names
/// the backend whose relay plays it, reached at <paramref name="RelayAddress"/> and <paramref name="RelayPort"/>.
/// </summary>
public sealed record MatchRecord(
    string NetworkId,
    string Name,
    int Size,
    int Domain,
    bool Listed,
    string Password,
    int Skill,
    string HostUserId,
    string Relay,
    long CreatedMs,
    bool HostConnected = false,
    int Connections = 0,
    string RelayAddress = "",
    int RelayPort = 0);
