using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables;

/// <summary>The matchmaking service's listed flag of a match: a full table leaves the open-tables list.</summary>
public interface IMatchListing
{
    void SetListed(MatchInfo match, TableType requestDomain, bool isListed);
}
