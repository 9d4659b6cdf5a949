namespace ZelmoBront.Engine.Platform;

/// <summary>Messages the platform stand-ins report to the player.</summary>
public static class PlatformMessages
{
    public const string NoMicrophone = "No microphone was found";
}
