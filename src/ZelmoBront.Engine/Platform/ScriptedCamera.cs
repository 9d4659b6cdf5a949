using ZelmoBront.Engine.Threading;

namespace ZelmoBront.Engine.Platform;

/// <summary>A camera for tests and bots: it "takes" the picture it was given, on the next frame.</summary>
public sealed class ScriptedCamera(IMainThreadQueue mainThread) : ICamera
{
    /// <summary>The bytes handed back by the next pictures; null makes them fail as a cancelled one.</summary>
    public byte[]? Picture { get; set; }

    public int PicturesTaken { get; private set; }

    public bool IsBusy { get; private set; }

    public bool TakePicture(Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsBusy) return false;
        IsBusy = true;
        var picture = Picture;
        mainThread.Post(() =>
        {
            IsBusy = false;
            PicturesTaken++;
            done(picture);
        });
        return true;
    }
}
