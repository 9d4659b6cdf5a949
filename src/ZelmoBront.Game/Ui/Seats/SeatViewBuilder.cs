using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui.Seats;

/// <summary>Where one seat of the table lies: its name plate, its hand on the felt and its seated figure.</summary>
public sealed record SeatPlacement(Rect Plate, Rect Hand, Rect Figure, bool FigureInFrontOfTable);

/// <summary>
/// Lays out one seat's widgets (plate, photo with frame and countdown ring, name, label, highlight and safe
/// looks, hand spawn point, seated figure) and binds them to a new seat component.
/// </summary>
public static class SeatViewBuilder
{
    public const float PlateWidth = 400;
    public const float PlateHeight = 150;

    public static readonly Rgba NameColor = Rgba.Parse("#FFF7E8");
    public static readonly Rgba LabelColor = Rgba.Parse("#FFC93C");
    public static readonly Rgba DashColor = Rgba.Parse("#8C5CFF");

    public sealed record Layers(Widget Plates, Widget Hands, Widget FiguresBehind, Widget FiguresInFront);

    public static PlayerUIManager Build(Device device, TableNotifications events, int index, SeatPlacement place, Layers layers, HandTemplates hands,
        Action<PlayerUIManager> photoClicked)
    {
        var n = "Seat" + index;
        var figure = (place.FigureInFrontOfTable ? layers.FiguresInFront : layers.FiguresBehind)
            .Add(new Picture(n + "SittingPlayer", place.Figure, "sitting-player"));
        var root = layers.Plates.Add(new Panel(n, place.Plate) { Sprite = "seat-normal" });
        var active = root.Add(new Picture(n + "Highlight", new Rect(0, 0, PlateWidth, PlateHeight), "seat-highlight") { PreserveAspect = false });
        var win = root.Add(new Picture(n + "SafeBg", new Rect(0, 0, PlateWidth, PlateHeight), "seat-safe") { PreserveAspect = false });

        var photoGroup = root.Add(new Panel(n + "PhotoGroup", new Rect(-26, 1, 148, 148)));
        var photoBg = photoGroup.Add(new Picture(n + "PhotoFrame", new Rect(0, 0, 148, 148), "photo-frame"));
        var photo = photoGroup.Add(new Picture(n + "Photo", new Rect(18, 16, 112, 112), "avatar-default") { Round = true });
        var waiting = photoGroup.Add(new Picture(n + "Waiting", new Rect(14, 12, 120, 120), "waiting-player"));
        var ring = photoGroup.Add(new Picture(n + "TimeIndicator", new Rect(-16, -18, 180, 180), "timer-ring"));
        ring.Hide();
        var tick = photoGroup.Add(new Picture(n + "SafeTick", new Rect(96, -14, 66, 66), "safe-tick"));
        var photoButton = photoGroup.Add(new Button(n + "PhotoBtn", new Rect(0, 0, 148, 148)));

        var name = root.Add(new Label(n + "Name", new Rect(136, 14, 250, 60)) { FontSize = 38, Bold = true, Align = TextAlign.Left, Color = NameColor });
        var dash = root.Add(new Label(n + "Dash", new Rect(136, 76, 30, 58), "-") { FontSize = 38, Bold = true, Color = DashColor });
        var label = root.Add(new Label(n + "ZelmoBront", new Rect(166, 76, 224, 58)) { FontSize = 36, Bold = true, Align = TextAlign.Left, Color = LabelColor });

        var handSpawn = layers.Hands.Add(new Panel(n + "HandSpawn", place.Hand));

        var seat = device.CreateObject("PlayerUI" + index).AddComponent<PlayerUIManager>();
        seat.Initialize(events);
        seat.Bind(root, name, label, waiting, ring, handSpawn, hands);
        seat.BindLooks(active, win, tick, dash, photo, photoBg, figure);
        // Seats stand at the left end of their row as laid out (x = 0), so the entry slide leaves them in place.
        seat.SetLayout(0, -place.Plate.Y, PlateWidth, 100);
        photoButton.Clicked.Subscribe(() => photoClicked(seat));
        return seat;
    }

    /// <summary>The hand pictures at a smaller size: every finger point keeps its place on the picture.</summary>
    public static HandTemplates Scaled(HandTemplates hands, float scale) => new(
        hands.FingerTips.Select(tips => (IReadOnlyList<(float X, float Y)>)tips.Select(p => (p.X * scale, p.Y * scale)).ToList()).ToList(),
        hands.Width * scale, hands.Height * scale);
}
