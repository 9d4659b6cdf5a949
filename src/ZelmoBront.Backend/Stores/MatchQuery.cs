namespace ZelmoBront.Backend.Stores;

/// <summary>
/// Which open matches a listing shows: listed, of one domain, whose host is connected, whose name holds the
/// filter (in any case), or is the filter when <paramref name="WholeName"/> is set.
/// </summary>
public sealed record MatchQuery(int Domain, string NameFilter, bool ExcludePrivate, int Page, int PageSize, bool WholeName = false);
