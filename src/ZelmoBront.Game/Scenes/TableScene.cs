using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Scenes;

/// <summary>Lays out the table: the felt, the seats, the menus and the table's popups.</summary>
public static class TableScene
{
    public const string Name = "Table";

    public static void Build(Device device, Scene scene)
    {
        var canvas = device.Ui.CreateCanvas("TableCanvas", 0, scene);
        canvas.Add(new Picture("TableBackground", new Rect(0, 0, Canvas.Width, Canvas.Height), "table-background") { PreserveAspect = false });
        canvas.Add(new Picture("Table", Rect.Centered(960, 560, 1500, 860), "table"));
    }
}
