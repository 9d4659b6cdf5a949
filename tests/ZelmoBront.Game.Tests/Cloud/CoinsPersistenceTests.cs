/*
 * Checks how the profile counters change a player's record, and the coin amounts and limits around
 * a game. A test signs a record in to the in-memory cloud, builds the counters over the shared
 * inventory and device logs, and runs one writer. It then compares the writes the cloud recorded,
 * the cached record and the crash log. xUnit makes a new instance of the class for each test case,
 * so these fields start fresh every time. The last tests need no cloud: they cover the coin limit
 * for playing and the loading of the coin amounts.
 */
using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Cloud;

public class CoinsPersistenceTests
{
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly InMemoryCloud cloud = new();
    private readonly InventoryState inventory = new();

    /// <summary>
    /// The clock needs the device, and a field initializer cannot read another instance field, so
    /// it is built here.
    /// </summary>
    public CoinsPersistenceTests() => clock = new ManualClock(0.02, device);

    /// <summary>
    /// Each row pairs a writer with the exact line it must log. Null means the writer stays silent,
    /// as the total earnings writer does.
    /// </summary>
    public static TheoryData<Action<ProfileCounters>, string?> WithoutCache => new()
    {
        { c => c.WriteCoinsToDatabase(10), "error 18: InventoryManager.MyUserData == null in Coins and experience persistence, WriteCoinsToDatabase" },
        { c => c.WriteExperienceToDatabase(10), "error 19: InventoryManager.MyUserData == null in Coins and experience persistence, WriteExperienceToDatabase" },
        { c => c.WriteTotalEarningsToDatabase(10), null },
        { c => c.IncrementGamesPlayedInDatabase(), "error 32: GamesPlayedWonLostPersistence -> IncrementGamesPlayedInDatabase -> InventoryManager.MyUserData == null" },
        { c => c.IncrementGamesWonInDatabase(), "error 33: GamesPlayedWonLostPersistence -> IncrementGamesWonInDatabase -> InventoryManager.MyUserData == null" },
    };

    /// <summary>
    /// The field name serves twice: as the last part of the database path and as the UserData
    /// property read by reflection. The step is signed, so the coins row also covers a loss.
    /// </summary>
    public static TheoryData<string, int, Action<ProfileCounters>> Fields => new()
    {
        { "Coins", -10, c => c.WriteCoinsToDatabase(-10) },
        { "Experience", 10, c => c.WriteExperienceToDatabase(10) },
        { "TotalEarnings", 10, c => c.WriteTotalEarningsToDatabase(10) },
        { "GamesPlayed", 1, c => c.IncrementGamesPlayedInDatabase() },
        { "GamesWon", 1, c => c.IncrementGamesWonInDatabase() },
    };

    [Theory]
    [MemberData(nameof(WithoutCache))]
    public void A_writer_with_no_cached_record_writes_nothing_and_logs_its_numbered_line(Action<ProfileCounters> write, string? error)
    {
        // A user is signed in but no record is supplied, so the missing cache is what stops the
        // write here.
        var writer = cloud.ProfileWriter(device.MainThread, inventory, signedInUserId: "u1");

        write(Counters(writer));

        Assert.Empty(cloud.Writes);
        Assert.Equal(error is null ? [] : [error], device.CrashLog.Errors);
        Assert.Equal(error is null ? [] : [error], device.CrashLog.Lines);
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_writer_adds_to_the_cached_value_and_sets_that_users_field(string field, int step, Action<ProfileCounters> write)
    {
        // The starting values all differ, so a writer that read the wrong counter would give a
        // wrong sum. For coins, 500 and a step of -10 must be written as "490".
        var writer = SignIn(new UserData { UserId = "u1", Coins = 500, Experience = 1000, TotalEarnings = 7, GamesPlayed = 3, GamesWon = 2 });
        // Read before the write, because the same record is expected to hold the new value
        // afterwards.
        var before = (int)typeof(UserData).GetProperty(field)!.GetValue(cloud.User("u1"))!;

        write(Counters(writer));
        clock.Frame();

        // Comparing the whole list also proves that no second field was written.
        Assert.Equal([($"users/u1/{field}", (before + step).ToString(CultureInfo.InvariantCulture))], cloud.Writes);
        Assert.Equal(before + step, (int)typeof(UserData).GetProperty(field)!.GetValue(inventory.MyUserData)!);
        Assert.Empty(device.CrashLog.Errors);
    }

    [Fact]
    public void A_loss_larger_than_the_balance_leaves_a_negative_balance()
    {
        var writer = SignIn(new UserData { UserId = "u1", Coins = 30 });

        Counters(writer).WriteCoinsToDatabase(-200);
        clock.Frame();

        // 30 - 200 gives -170: the balance is not held at zero, either in the cloud or in the
        // cache.
        Assert.Equal(-170, cloud.User("u1")!.Coins);
        Assert.Equal(-170, inventory.MyUserData!.Coins);
    }

    [Fact]
    public void Two_changes_of_the_same_field_before_the_database_answers_both_count()
    {
        var writer = SignIn(new UserData { UserId = "u1", Coins = 400 });
        // With no answer from the listener, the second change can only build on what the first one
        // left locally: 400 + 400 = 800, then 800 - 100 = 700.
        writer.DeliverToListener = false;
        var counters = Counters(writer);

        counters.WriteCoinsToDatabase(400);
        counters.WriteCoinsToDatabase(-100);

        Assert.Equal([("users/u1/Coins", "800"), ("users/u1/Coins", "700")], cloud.Writes);
        Assert.Equal(700, cloud.User("u1")!.Coins);
    }

    [Fact]
    public void Nothing_is_written_while_nobody_is_signed_in()
    {
        var writer = SignIn(new UserData { UserId = "u1", Coins = 400 });
        // Signing out after the record was cached leaves a cache without a user. The balance of
        // 400 must then stay unchanged locally too.
        writer.Connection.Auth.SetSignedIn(null);

        Counters(writer).WriteCoinsToDatabase(10);

        Assert.Empty(cloud.Writes);
        Assert.Equal(400, inventory.MyUserData!.Coins);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(null, true)]
    public void Enough_coins_to_play_means_at_least_100_or_no_cached_record(int? coins, bool enough)
    {
        // The null row skips the assignment, so the inventory keeps having no record, which counts
        // as enough.
        if (coins is { } c) inventory.MyUserData = new UserData { Coins = c };

        Assert.Equal(enough, InGameHelper.HaveEnoughCoins(inventory));
    }

    [Fact]
    public void The_shipped_coin_amounts_take_100_at_game_start_and_pay_400_300_200_100_by_position()
    {
        var config = CoinsConfig.Load();

        Assert.Equal(100, config.CoinsToRemoveGameStart);
        Assert.Equal([400, 300, 200, 100], config.CoinsWon);
        // Positions count from 1, so 2 picks the second reward, 300. Positions outside 1 to 4 give
        // null instead of throwing, as 0 and 5 show.
        Assert.Equal(300, config.RewardFor(2));
        Assert.Null(config.RewardFor(5));
        Assert.Null(config.RewardFor(0));
    }

    /// <summary>
    /// A missing reward list and an empty one are refused alike.
    /// </summary>
    [Theory]
    [InlineData("{\"CoinsToRemoveGameStart\": 100}")]
    [InlineData("{\"CoinsToRemoveGameStart\": 100, \"CoinsWon\": []}")]
    public void A_coin_amounts_file_without_rewards_is_refused(string json)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));

        Assert.Throws<InvalidDataException>(() => CoinsConfig.Parse(stream));
    }

    private ProfileCounters Counters(InMemoryProfileWriter writer) => new(inventory, writer, device.Log, device.CrashLog);

    /// <summary>
    /// After this call the record can be read both from the cloud under its user id and from the
    /// inventory as the cached record.
    /// </summary>
    private InMemoryProfileWriter SignIn(UserData record) => cloud.ProfileWriter(device.MainThread, inventory).SignIn(record);
}
