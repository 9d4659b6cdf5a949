namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Hands a notice for the operators' chat to the backend, which alone knows where the chat is. The task
/// completes on the device's main thread; it fails with a <see cref="CloudException"/> when the backend
/// could not be reached or refused the notice.
/// </summary>
public interface IOperationsNotices
{
    Task PostAsync(string text);
}
