namespace ZelmoBront.Engine.Platform;

/// <summary>Takes one picture: from a camera, or a picture the player chooses when there is none.</summary>
public interface ICamera
{
    /// <summary>A picture is being taken; another request is refused until it ends.</summary>
    bool IsBusy { get; }

    /// <summary>
    /// Takes a picture and calls <paramref name="done"/> on the device's main thread with its encoded bytes
    /// (JPEG, PNG, or BMP from a camera that offers nothing else), or with null when it was cancelled or
    /// failed. False (and no call) when a picture is already being taken.
    /// </summary>
    bool TakePicture(Action<byte[]?> done);
}
