namespace ZelmoBront.Game.Tables.Networking;

/// <summary>A frame that does not follow the table protocol (truncated, over-long, bad text, unknown message).</summary>
public sealed class ProtocolException(string message) : Exception(message);
