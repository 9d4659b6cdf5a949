/*
 * Checks the finger-tip points that seats offer, first in the shipped hand file and then on a seat
 * built without a table. The list for n fingers sits at index n - 1, and its points must run from
 * left to right within the picture's width.
 */
using ZelmoBront.Engine;
using ZelmoBront.Game.Ui.Seats;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui;

public class SeatHandTests
{
    [Fact]
    public void The_shipped_hand_pictures_carry_exactly_n_points_in_left_to_right_order()
    {
        var hands = HandTemplates.Load(RepoPaths.Assets("hands.json"));

        for (var n = 1; n <= 5; n++)
        {
            var tips = hands.FingerTips[n - 1];
            Assert.Equal(n, tips.Count);
            Assert.All(tips, t => Assert.InRange(t.X, 0, hands.Width));
            Assert.Equal(tips.OrderBy(t => t.X), tips);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    public void A_seat_shows_the_hand_for_its_fingers_with_that_many_points(int fingers, int expectedPoints)
    {
        var seat = new Device().CreateObject("seat").AddComponent<PlayerUIManager>();
        // The seat starts with a four-finger hand, so a count outside 1 to 5 must remove the old
        // hand to pass.
        seat.InstantiateHand(4);

        seat.InstantiateHand(fingers);

        Assert.Equal(expectedPoints, seat.GetFingersPoints()?.Count ?? 0);
        Assert.Equal(expectedPoints > 0, seat.PlayerUIData.Hand is not null);
    }
}
