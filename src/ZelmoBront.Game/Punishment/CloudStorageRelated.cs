using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// Uploads the loser's photo (JPEG) and voice clip (WAV) to file storage and announces the download
/// address, or the empty address when nothing could be stored.
/// </summary>
public sealed class CloudStorageRelated : Component
{
    public const string ImagesFolder = "images/";
    public const string AudiosFolder = "audios/";

    private TableNotifications? events;
    private CloudServices? cloud;
    private bool initialized;

    private TableNotifications Events => this.Required(events);

    private CloudServices? Cloud => this.Optional(initialized, cloud);

    /// <param name="tableEvents">where the stored media's address is announced</param>
    /// <param name="cloudServices">the file storage and the signed-in user, or none on a device without cloud (uploads then fail and announce the empty address)</param>
    public void Initialize(TableNotifications tableEvents, CloudServices? cloudServices)
    {
        events = tableEvents;
        cloud = cloudServices;
        initialized = true;
    }

    public void UploadImage(byte[]? imageBytes)
    {
        if (imageBytes is null)
        {
            Announce("", LoserUploaded.Image);
            return;
        }
        var name = ObjectName(LoserUploaded.Image);
        Upload(name, LoserUploaded.Image, storage => storage.PutBytesAsync(name, imageBytes));
    }

    public void UploadVoice(string? filePath)
    {
        if (string.IsNullOrWhiteSpace(filePath))
        {
            Announce("", LoserUploaded.Audio);
            return;
        }
        // The file's address in its escaped form, so a data folder with spaces or '#' still names the same file.
        var fileUrl = new Uri(Path.GetFullPath(filePath)).AbsoluteUri;
        var name = ObjectName(LoserUploaded.Audio);
        Upload(name, LoserUploaded.Audio, storage => storage.PutFileAsync(name, fileUrl));
    }

    /// <summary>images/&lt;uid&gt; or audios/&lt;uid&gt;.wav; without a signed-in user "nouser", a number from 10 to 9999 and "idfoundforvoice".</summary>
    public string ObjectName(LoserUploaded kind)
    {
        var uid = Cloud?.Auth.CurrentUser?.UserId;
        var id = string.IsNullOrEmpty(uid)
            ? "nouser" + Device.Random.Next(10, 10000).ToString(CultureInfo.InvariantCulture) + "idfoundforvoice"
            : uid;
        return kind == LoserUploaded.Image ? ImagesFolder + id : AudiosFolder + id + ".wav";
    }

    private async void Upload(string objectName, LoserUploaded kind, Func<ICloudStorage, Task> put)
    {
        string url;
        try
        {
            var storage = Cloud?.Storage ?? throw new CloudException("the device has no file storage");
            await put(storage);
            if (IsDestroyed) return;
            url = await storage.GetDownloadUrlAsync(objectName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (IsDestroyed) return;
            Device.Log.Error($"upload of {objectName} failed: {e.Message}");
            Device.CrashLog.RecordException(e.Message);
            // Announced empty, so every device reaches the review and it times out instead of waiting for ever.
            Announce("", kind);
            return;
        }
        if (IsDestroyed) return;
        Announce(url, kind);
    }

    private void Announce(string url, LoserUploaded kind) => Events.OnLoserUploaded.Raise(url, kind);
}
