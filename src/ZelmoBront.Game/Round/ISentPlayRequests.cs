namespace ZelmoBront.Game.Round;

/// <summary>
/// The play requests this user has sent; withdrawing them removes each from this user's sent list and
/// from the friend's received list. Implemented by the play-request listener.
/// </summary>
public interface ISentPlayRequests
{
    void DeleteAllRequestsSentByThisUser();
}
