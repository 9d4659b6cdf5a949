using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>Takes the loser's photo with the device camera and hands it, scaled and encoded, to the upload.</summary>
public sealed class MobileCamera : Component
{
    /// <summary>Neither side of the uploaded photo exceeds this many pixels.</summary>
    public const int MaxSize = 512;

    public const int JpegQuality = 50;

    private TableNotifications? events;
    private CloudStorageRelated? storage;

    private TableNotifications Events => this.Required(events);

    private CloudStorageRelated Storage => this.Required(storage);

    /// <param name="tableEvents">where the upload's start is announced</param>
    /// <param name="mediaStore">the store the photo is uploaded to</param>
    public void Initialize(TableNotifications tableEvents, CloudStorageRelated mediaStore)
    {
        events = tableEvents;
        storage = mediaStore;
    }

    public void TakePhoto()
    {
        if (!Device.Platform.Camera.TakePicture(PictureTaken)) Device.Log.Warning("the camera is already taking a picture");
    }

    /// <summary>The camera's answer: the picture's bytes, or none when nothing was taken.</summary>
    public void PictureTaken(byte[]? picture)
    {
        Device.Log.Info("Image path: " + (picture is null ? "none" : $"camera picture of {picture.Length} bytes"));
        byte[]? bytes = null;
        if (picture is null)
        {
            Device.CrashLog.LogException("error 35: MobileCamera -> PictureTaken -> path == null");
        }
        else
        {
            bytes = JpegPicture.ScaleAndEncode(picture, MaxSize, JpegQuality);
            if (bytes is null)
            {
                Device.Log.Error("Couldn't load texture from camera picture");
                Device.CrashLog.LogException("error 36: MobileCamera -> PictureTaken -> texture == null");
            }
        }
        // An unreadable picture is announced as no photo, as a cancelled camera is, so the table is not left waiting.
        Events.OnLoserIsCurrentlyOnState.Raise(LoserState.UploadingPhoto);
        Storage.UploadImage(bytes);
    }
}
