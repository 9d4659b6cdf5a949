using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

public sealed class UserDataJsonTests
{
    [Fact]
    public void A_record_is_written_with_one_key_per_field_in_field_order()
    {
        var user = new UserData
        {
            UserId = "u1", DisplayName = "Guest0", PhotoUrl = "", Email = "", TotalEarnings = 1, Coins = -2,
            GamesPlayed = 3, GamesWon = 4, GamesLost = 0, Experience = 999, PushToken = "t",
        };
        Assert.Equal(
            """{"UserId":"u1","DisplayName":"Guest0","PhotoUrl":"","Email":"","TotalEarnings":1,"Coins":-2,"GamesPlayed":3,"GamesWon":4,"GamesLost":0,"Experience":999,"PushToken":"t"}""",
            UserDataJson.ToJson(user));
        Assert.Equal(user, UserDataJson.FromJson(UserDataJson.ToJson(user)));
    }

    [Theory]
    [InlineData("""{"UserId":"u9"}""", "u9", "", 0)]
    [InlineData("""{"Coins":500,"LastPingReceived":123.5,"Unknown":{"deep":true}}""", "", "", 500)]
    [InlineData("""{"DisplayName":"Ann","Coins":"lots"}""", "", "Ann", 0)]
    [InlineData("""{"Coins":12.0}""", "", "", 12)]
    [InlineData("{}", "", "", 0)]
    public void Reading_takes_the_known_keys_and_reads_absent_ones_as_empty_or_zero(string json, string userId, string name, int coins)
    {
        var user = UserDataJson.FromJson(json)!;
        Assert.Equal(userId, user.UserId);
        Assert.Equal(name, user.DisplayName);
        Assert.Equal(coins, user.Coins);
        Assert.Equal("", user.PushToken);
        Assert.Equal(0, user.GamesLost);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{broken")]
    public void Text_that_is_not_an_object_reads_as_no_record(string? json) => Assert.Null(UserDataJson.FromJson(json));
}
