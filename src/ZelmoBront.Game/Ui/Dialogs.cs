using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>The look shared by the dialogs that are cards of their own rather than full-screen panels.</summary>
public static class Dialogs
{
    /// <summary>
    /// Lays a dimming sheet over the whole screen just under the dialog, shown while it is: what cannot be
    /// reached behind a dialog should not look as if it could.
    /// </summary>
    public static void DimBehind(Widget dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var parent = dialog.Parent ?? throw new InvalidOperationException(dialog.Name + " has no parent to dim");
        var offset = parent.ScreenBounds;
        var dim = parent.Add(new Panel(dialog.Name + "Dim", new Rect(-offset.X, -offset.Y, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim" });
        dialog.BringToFront();
        dim.SetVisible(dialog.Visible);
        dialog.Shown.Subscribe(dim.Show);
        dialog.Hidden.Subscribe(dim.Hide);
    }
}
