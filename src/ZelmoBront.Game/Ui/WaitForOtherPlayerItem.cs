using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>One row of the wait-for-others popup: a player's photo, name and ready tick; green for a safe player.</summary>
public sealed class WaitForOtherPlayerItem
{
    /// <summary>The tint of a safe player's name background and tick.</summary>
    public static readonly Rgba SafeGreen = new(75, 174, 83);

    public WaitForOtherPlayerItem(Panel row, Picture winnerImageBg, Picture winnerImage, Picture tickImage, Picture playerNameBg, Label winnerNameText)
    {
        Row = row;
        this.WinnerImageBg = winnerImageBg;
        this.WinnerImage = winnerImage;
        this.TickImage = tickImage;
        this.PlayerNameBg = playerNameBg;
        this.WinnerNameText = winnerNameText;
        DefaultTextColor = winnerNameText.Color;
    }

    public Panel Row { get; }

    public Picture WinnerImageBg { get; }

    public Picture WinnerImage { get; }

    public Picture TickImage { get; }

    public Picture PlayerNameBg { get; }

    public Label WinnerNameText { get; }

    /// <summary>The name's colour as the row was laid out.</summary>
    public Rgba DefaultTextColor { get; }

    public void SetPlayerItem(string playerName, Picture? playerImageSprite, Picture? playerImageBgSprite, bool notReady, bool playerHasWon)
    {
        WinnerNameText.Text = playerName;
        if (playerImageSprite is not null)
        {
            CopyPicture(playerImageSprite, WinnerImage);
            if (playerImageBgSprite is not null) CopyPicture(playerImageBgSprite, WinnerImageBg);
        }
        TickImage.SetVisible(!notReady);
        PlayerNameBg.Tint = playerHasWon ? SafeGreen : Rgba.White;
        TickImage.Tint = playerHasWon ? SafeGreen : Rgba.White;
        WinnerNameText.Color = playerHasWon ? Rgba.White : DefaultTextColor;
    }

    private static void CopyPicture(Picture from, Picture to)
    {
        to.Sprite = from.Sprite;
        to.Image = from.Image;
    }
}
