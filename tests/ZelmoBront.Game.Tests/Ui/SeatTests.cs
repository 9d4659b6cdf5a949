/*
 * Checks how a seat reacts to table events and to direct calls that change its look and hand. Two
 * seats listen to one shared TableNotifications, so a single arrow event reaches both and each
 * must work out whether the finger is its own. The constructor gives the first seat two fingers
 * and the second three, and binds widgets to the first alone. Text colours are therefore read from
 * the first seat, and highlighting from both.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Game.Tests.Ui;

public class SeatTests
{
    private readonly Device device = new();
    private readonly TableNotifications events = new();
    private readonly PlayerUIManager first;
    private readonly PlayerUIManager second;
    /// <summary>
    /// Both texts start black, so a change to white and back can be told apart from no change.
    /// </summary>
    private readonly Label firstName = new("name", default) { Color = Rgba.Black };
    private readonly Label firstLabel = new("label", default) { Color = Rgba.Black };

    public SeatTests()
    {
        var table = device.CreateObject("table");
        first = table.AddComponent<PlayerUIManager>();
        first.Initialize(events);
        second = table.AddComponent<PlayerUIManager>();
        second.Initialize(events);
        // Binding comes before InstantiateHand so the first seat has its hand panel and templates
        // when the hand is made.
        first.Bind(new Panel("seat", default), firstName, firstLabel, new Picture("waiting", default), new Picture("ring", default),
            new Panel("hands", default), HandTemplates.Default);
        first.InstantiateHand(2);
        second.InstantiateHand(3);
    }

    /// <summary>
    /// The event carries the very point object taken from the seat's hand, not an index, so the
    /// seat must have a hand with more than that many fingers.
    /// </summary>
    private void ArrowOn(PlayerUIManager seat, int finger) =>
        events.OnArrowFingerChanged.Raise(seat.GetFingersPoints()![finger]);

    [Fact]
    public void Only_the_seat_whose_finger_the_arrow_is_on_is_highlighted()
    {
        ArrowOn(first, 1);
        Assert.True(first.IsHighlighted);
        Assert.Equal(Rgba.White, firstName.Color);

        // No call clears the first seat directly: the event for the second seat's finger has to
        // end the first one's highlight and restore its black texts.
        ArrowOn(second, 0);
        Assert.False(first.IsHighlighted);
        Assert.True(second.IsHighlighted);
        Assert.Equal(Rgba.Black, firstName.Color);
        Assert.Equal(Rgba.Black, firstLabel.Color);
    }

    [Fact]
    public void A_safe_seat_keeps_its_white_texts_after_the_count_and_the_start_look_of_the_next_game_undoes_it()
    {
        ArrowOn(first, 0);
        first.SetPlayerWonUI();
        // The end of the round clears the highlight, which would normally turn the texts black
        // again. The safe look set just before keeps them white until ResetPlayerUI.
        events.OnRoundCompleted.Raise();

        Assert.False(first.IsHighlighted);
        Assert.True(first.HasSafeLook);
        Assert.Equal(Rgba.White, firstName.Color);

        first.ResetPlayerUI();
        Assert.False(first.HasSafeLook);
        Assert.Equal(Rgba.Black, firstName.Color);
        Assert.Equal("SELECT", first.GetPlayerZelmoBrontString());
        Assert.Equal(-1, first.GetPlayerZelmoBrontIndex());
    }

    [Fact]
    public void Hands_show_the_chosen_fingers_and_a_disabled_seat_loses_its_hand_and_hides()
    {
        Assert.Equal(2, first.GetFingersPoints()!.Count);
        first.InstantiateHand(0);
        Assert.Null(first.GetFingersPoints());
        // A hand can be made again after a count of zero has removed it.
        first.InstantiateHand(5);
        Assert.Equal(5, first.GetFingersPoints()!.Count);

        first.DisablePlayerUIManager();
        Assert.Null(first.PlayerUIData.Hand);
        Assert.False(first.IsSeatShown);
        Assert.False(first.Root!.Visible);
        Assert.False(first.IsSittingPlayerShown);
    }
}
