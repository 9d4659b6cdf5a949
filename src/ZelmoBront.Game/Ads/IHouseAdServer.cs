using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Ads;

/// <summary>
/// The backend's side of the house ads: it serves a creative of an ad unit as one view, and pays a rewarded
/// view that it served once it is told the view was watched. Tasks complete on the device's main thread and
/// fail with a <see cref="Cloud.CloudException"/> when the backend could not be reached or refused.
/// </summary>
public interface IHouseAdServer
{
    Task<AdCreative> ServeAsync(string unitId);

    /// <summary>Reports the rewarded view watched to its reward; the answer tells what the backend paid for it.</summary>
    Task<AdViewCompletedResponse> CompleteAsync(string viewId);

    /// <summary>Downloads a creative's picture.</summary>
    Task<byte[]> DownloadAsync(string imageUrl);
}
