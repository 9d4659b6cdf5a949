using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The title across the top of a punishment panel. It sits over the top seat, so it is set on a banner of its own
/// rather than as bare text across that seat's photo and name.
/// </summary>
public static class PunishmentTitle
{
    public static Label Add(Widget panel, string name, string text = "", float fontSize = 44) =>
        panel.Add(new Label(name, Rect.Centered(960, 84, 900, 104), text)
        {
            FontSize = fontSize,
            Bold = true,
            Wrap = true,
            Background = Rgba.Parse("#2A1746").WithAlpha(235),
            CornerRadius = 52,
        });
}
