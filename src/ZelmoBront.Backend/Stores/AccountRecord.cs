/*
 * Carries an account with its linked providers, as IAccountStore.GetAccountAsync answers it.
 */
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

public sealed record AccountRecord(string UserId, string DisplayName, string Email, string PhotoUrl, long CreatedMs, IReadOnlyList<ProviderRecord> Providers);
