/*
 * Shows one player's details in a dialog that is built once and refilled for each player. The
 * constructor creates the widgets and leaves the dialog hidden; SetPlayerProfile writes the texts
 * and takes over the seat's picture. Filling does not open the card, so the caller shows Panel
 * itself.
 */
using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Ui;

/// <summary>A seated player's card: photo, name, level, coins and games.</summary>
public sealed class PlayerProfileCard
{
    public PlayerProfileCard(Widget parent, Rgba ink)
    {
        // Panel is the full-canvas dimming layer and the visible box is its child, so showing or
        // hiding Panel moves both together.
        Panel = parent.Add(new Panel("PlayerProfilePanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        var box = Panel.Add(new Panel("PlayerProfileBox", Rect.Centered(960, 540, 900, 560)) { Sprite = "panel-popup" });
        var frame = box.Add(new Picture("PlayerProfilePhotoFrame", new Rect(60, 60, 200, 200), "photo-frame"));
        // The photo lies inside its frame: 152 wide from x 24 in a frame of 200 leaves 24 on each
        // side.
        Photo = frame.Add(new Picture("PlayerProfilePhoto", new Rect(24, 22, 152, 152), "avatar-default"));
        NameText = box.Add(new Label("PlayerProfileName", new Rect(290, 70, 560, 80)) { FontSize = 52, Bold = true, Align = TextAlign.Left, Color = ink });
        LevelText = box.Add(new Label("PlayerProfileLevel", new Rect(290, 160, 560, 60)) { FontSize = 38, Align = TextAlign.Left, Color = ink });
        box.Add(new Picture("PlayerProfileCoinsIcon", new Rect(80, 300, 70, 70), "icon-coins"));
        CoinsText = box.Add(new Label("PlayerProfileCoins", new Rect(170, 300, 300, 70)) { FontSize = 42, Bold = true, Align = TextAlign.Left, Color = ink });
        GamesText = box.Add(new Label("PlayerProfileGames", new Rect(480, 300, 380, 70)) { FontSize = 34, Align = TextAlign.Left, Color = ink });
        var close = box.Add(new Button("PlayerProfileClose", new Rect(300, 420, 300, 110), "CLOSE") { Sprite = "button-orange" });
        close.Clicked.Subscribe(Panel.Hide);
        // One button serves as both default and cancel, as closing is the only choice the card
        // offers.
        Panel.DefaultButton = close;
        Panel.CancelButton = close;
        Panel.Hide();
    }

    public Panel Panel { get; }

    public Picture Photo { get; }

    public Label NameText { get; }

    public Label LevelText { get; }

    public Label CoinsText { get; }

    public Label GamesText { get; }

    public void SetPlayerProfile(UserData userData, Picture? seatPhoto)
    {
        NameText.Text = userData.DisplayName;
        // Uses LevelRule.Level, like the lobby's experience bar, and not the CompactLevel behind
        // the small lobby label.
        LevelText.Text = "Level " + LevelRule.Level(userData.Experience).ToString(CultureInfo.InvariantCulture);
        // The invariant culture keeps the grouping the same on every device: 12500 reads "12,500".
        CoinsText.Text = userData.Coins.ToString("N0", CultureInfo.InvariantCulture);
        GamesText.Text = "Won " + userData.GamesWon.ToString(CultureInfo.InvariantCulture) + " of " + userData.GamesPlayed.ToString(CultureInfo.InvariantCulture);
        // A null seatPhoto leaves the picture as it is, which is "avatar-default" until a seat's
        // photo has been taken over.
        if (seatPhoto is not null)
        {
            // Both properties are taken because a downloaded photo is stored in Image while Sprite
            // stays as it was. They are read once, so a download that finishes later at the seat
            // does not reach the card until the next call.
            Photo.Sprite = seatPhoto.Sprite;
            Photo.Image = seatPhoto.Image;
        }
    }
}
