namespace ZelmoBront.Contracts.Relay;

/// <summary>
/// The version of the messages the devices of a table exchange. Two builds whose versions differ would
/// read each other's frames wrongly, so the relay seats a client only at a host of the same version.
/// </summary>
public static class TableProtocol
{
    /// <summary>
    /// 2: fingers, label claims and start confirmations carry their game and round; the host broadcasts each
    /// game's start and each round's count. 0 stands for a build that sent no version (the first protocol).
    /// </summary>
    public const int Version = 2;

    /// <summary>What a device refused for its version is told.</summary>
    public const string MismatchTitle = "Update needed";

    public const string MismatchMessage = "This table is played with another version of the game. Update the game to join it.";
}
