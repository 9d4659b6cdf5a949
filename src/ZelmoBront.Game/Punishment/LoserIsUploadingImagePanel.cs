/*
 * Covers the whole canvas with a dimmed layer that blocks input and shows a wait message during an
 * upload. Build has to run first, because it creates the label that SetLoaderText writes to, and
 * it leaves the panel hidden until a caller shows it.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Punishment;

/// <summary>Tells the loser to wait while the photo or recording is uploaded.</summary>
public sealed class LoserIsUploadingImagePanel : Component
{
    public Panel Panel { get; private set; } = null!;

    public Label LoaderText { get; private set; } = null!;

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("LoserIsUploadingImagePanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel("LoserIsUploadingBox", Rect.Centered(960, 540, 1100, 360)) { Sprite = "panel-popup" });
        LoaderText = box.Add(new Label("LoserIsUploadingText", new Rect(60, 60, 980, 240)) { FontSize = 44, Wrap = true, Color = Rgba.Parse("#2A1746") });
        Panel.Hide();
    }

    /// <summary>
    /// UploadingPhoto alone gives the photo text; UploadingAudio and every other state fall through
    /// to the recording text.
    /// </summary>
    public void SetLoaderText(LoserState loserState) =>
        LoaderText.Text = loserState == LoserState.UploadingPhoto ? "Photo is being uploaded, please wait" : "Recorded audio is being uploaded, please wait";
}
