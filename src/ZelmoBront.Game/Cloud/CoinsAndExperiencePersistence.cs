using ZelmoBront.Engine;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// The coin and experience writers for callers that hold only their device (they reach its state); new
/// callers are handed a <see cref="ProfileCounters"/>.
/// </summary>
public static class CoinsAndExperiencePersistence
{
    public static void WriteCoinsToDatabase(Device device, int newCoins) =>
        ProfileCounters.OfDeviceState(device).WriteCoinsToDatabase(newCoins);

    public static void WriteExperienceToDatabase(Device device, int newExperience) =>
        ProfileCounters.OfDeviceState(device).WriteExperienceToDatabase(newExperience);

    /// <summary>With no cached record this writes nothing and logs nothing.</summary>
    public static void WriteTotalEarningsToDatabase(Device device, int newEarnings) =>
        ProfileCounters.OfDeviceState(device).WriteTotalEarningsToDatabase(newEarnings);
}

/// <summary>The game counter writers for callers that hold only their device; see <see cref="CoinsAndExperiencePersistence"/>.</summary>
public static class GamesPlayedWonLostPersistence
{
    public static void IncrementGamesPlayedInDatabase(Device device) => ProfileCounters.OfDeviceState(device).IncrementGamesPlayedInDatabase();

    public static void IncrementGamesWonInDatabase(Device device) => ProfileCounters.OfDeviceState(device).IncrementGamesWonInDatabase();
}
