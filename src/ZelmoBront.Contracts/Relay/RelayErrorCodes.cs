namespace ZelmoBront.Contracts.Relay;

/// <summary>
/// The error codes a relayed connection reports when it ends, the same on the host's side (a client
/// left) and on a device's own side (its relay connection ended):
/// <list type="bullet">
/// <item>0: closed cleanly (by either end, by the host, or because the host left).</item>
/// <item>1000 + the transport's disconnect reason: lost without a clean close (1001 a timeout, for instance).</item>
/// <item>2000 + a <see cref="RelayRefusal"/>: the relay turned the connection away.</item>
/// <item>Anything else: the socket error the operating system reported.</item>
/// </list>
/// </summary>
public static class RelayErrorCodes
{
    public const int Clean = 0;

    public const int DisconnectBase = 1000;

    public const int RefusalBase = 2000;

    public static int Refused(RelayRefusal why) => RefusalBase + (int)why;

    /// <summary>The refusal a code stands for, if it stands for one.</summary>
    public static RelayRefusal? AsRefusal(int code) =>
        code > RefusalBase && code <= RefusalBase + byte.MaxValue && Enum.IsDefined((RelayRefusal)(code - RefusalBase))
            ? (RelayRefusal)(code - RefusalBase)
            : null;
}
