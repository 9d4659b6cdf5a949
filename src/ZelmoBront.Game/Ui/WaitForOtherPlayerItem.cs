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
        this.winnerImageBg = winnerImageBg;
        this.winnerImage = winnerImage;
        this.tickImage = tickImage;
        this.playerNameBg = playerNameBg;
        this.winnerNameText = winnerNameText;
        defaultTextColor = winnerNameText.Color;
    }

    public Panel Row { get; }

    public Picture winnerImageBg { get; }

    public Picture winnerImage { get; }

    public Picture tickImage { get; }

    public Picture playerNameBg { get; }

    public Label winnerNameText { get; }

    /// <summary>The name's colour as the row was laid out.</summary>
    public Rgba defaultTextColor { get; }

    public void SetPlayerItem(string playerName, Picture? playerImageSprite, Picture? playerImageBgSprite, bool notReady, bool playerHasWon)
    {
        winnerNameText.Text = playerName;
        if (playerImageSprite is not null)
        {
            CopyPicture(playerImageSprite, winnerImage);
            if (playerImageBgSprite is not null) CopyPicture(playerImageBgSprite, winnerImageBg);
        }
        tickImage.SetVisible(!notReady);
        playerNameBg.Tint = playerHasWon ? SafeGreen : Rgba.White;
        tickImage.Tint = playerHasWon ? SafeGreen : Rgba.White;
        winnerNameText.Color = playerHasWon ? Rgba.White : defaultTextColor;
    }

    private static void CopyPicture(Picture from, Picture to)
    {
        to.Sprite = from.Sprite;
        to.Image = from.Image;
    }
}
