using FlashCap;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;

namespace ZelmoBront.Desktop.Platform;

/// <summary>
/// Takes a picture with the first webcam FlashCap finds (one frame, JPEG when the camera offers it); with
/// no webcam, or when it fails, the player chooses a picture file in an in-game panel instead.
/// </summary>
internal sealed class DesktopCamera(Device device, PictureFilePanel filePanel) : ICamera
{
    private static readonly TimeSpan ShotTimeout = TimeSpan.FromSeconds(10);

    public bool IsBusy { get; private set; }

    public bool TakePicture(Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsBusy) return false;
        IsBusy = true;
        _ = Task.Run(async () =>
        {
            var shot = await TryWebcamAsync().ConfigureAwait(false);
            device.MainThread.Post(() =>
            {
                if (shot is not null) Finish(shot);
                else filePanel.Open(Finish);
            });
        });
        return true;

        void Finish(byte[]? picture)
        {
            IsBusy = false;
            done(picture);
        }
    }

    private async Task<byte[]?> TryWebcamAsync()
    {
        try
        {
            var descriptor = new CaptureDevices().EnumerateDescriptors().FirstOrDefault(d => d.Characteristics.Length > 0);
            if (descriptor is null) return null;
            var usable = descriptor.Characteristics.Where(c => c.PixelFormat != PixelFormats.Unknown).ToList();
            if (usable.Count == 0) return null;
            // The smallest JPEG mode of at least 640 pixels across, else the first usable one.
            var characteristics = usable
                .Where(c => c.PixelFormat == PixelFormats.JPEG && c.Width >= 640)
                .OrderBy(c => c.Width * c.Height)
                .FirstOrDefault() ?? usable[0];
            using var timeout = new CancellationTokenSource(ShotTimeout);
            var image = await descriptor.TakeOneShotAsync(characteristics, timeout.Token).ConfigureAwait(false);
            return image is { Length: > 0 } ? image : null;
        }
        catch (Exception e)
        {
            device.MainThread.Post(() => device.Log.Warning($"the webcam gave no picture ({e.GetType().Name}: {e.Message}); offering picture files"));
            return null;
        }
    }
}
