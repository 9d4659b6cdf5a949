using BenchmarkDotNet.Attributes;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Player.Messages;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Bench;

/// <summary>Cost of encoding and decoding one table message: a small one and the largest (a profile).</summary>
[MemoryDiagnoser]
public class TableCodecBenchmarks
{
    private readonly NumberOfFingersSelectedMessage fingers = new(2, 4, 3);
    private readonly SetUserProfileMessage profile = new(
        new UserData
        {
            UserId = "Qk3xY7pL2mN9vB1cD4eF6gH8jK0", DisplayName = "Asha Verma", PhotoUrl = "https://lh3.example.test/a/photo.jpg",
            Email = "asha@example.test", TotalEarnings = 12_400, Coins = 1_350, GamesPlayed = 41, GamesWon = 23, Experience = 9_800,
            PushToken = "fcm:AAAA-bbbb-CCCC-dddd-EEEE-ffff-0000",
        });
    private byte[] fingerFrame = [];
    private byte[] profileFrame = [];

    [GlobalSetup]
    public void Setup()
    {
        fingerFrame = TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Broadcast, 7, fingers);
        profileFrame = TableFrame.Message(PlayerProtocol.SetUserProfile.Broadcast, 7, profile);
    }

    [Benchmark]
    public byte[] EncodeFingers() => TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Broadcast, 7, fingers);

    [Benchmark]
    public ITableMessage DecodeFingers() => TableFrame.ReadMessage(PlayerProtocol.Catalog, fingerFrame).Payload;

    [Benchmark]
    public byte[] EncodeProfile() => TableFrame.Message(PlayerProtocol.SetUserProfile.Broadcast, 7, profile);

    [Benchmark]
    public ITableMessage DecodeProfile() => TableFrame.ReadMessage(PlayerProtocol.Catalog, profileFrame).Payload;
}
