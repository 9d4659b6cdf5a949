using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>The look the rows of the social lists share: a card with the user's photo in its frame, and the name beside it.</summary>
public static class SocialRows
{
    public const float Height = 120;
    public const float Spacing = 12;

    public static readonly Rgba Ink = Rgba.Parse("#2A1746");
    public static readonly Rgba Cream = Rgba.Parse("#FFF7E8");

    /// <summary>The widgets every row has; the row adds its buttons to <see cref="Root"/>.</summary>
    public sealed record Parts(Panel Root, Picture Frame, Picture Photo, Label Name);

    /// <summary>A row card as wide as the list, hidden until the list shows it.</summary>
    public static Parts Build(ScrollList container, string name)
    {
        ArgumentNullException.ThrowIfNull(container);
        var root = container.Add(new Panel(name, new Rect(0, 0, container.Bounds.Width, Height)) { Sprite = "row" });
        var frame = root.Add(new Picture(name + "PhotoFrame", new Rect(14, 8, 104, 104), "photo-frame"));
        var photo = frame.Add(new Picture(name + "Photo", new Rect(13, 11, 78, 78), "avatar-default") { Round = true });
        var label = root.Add(new Label(name + "Name", new Rect(140, 20, container.Bounds.Width - 560, 80), "Name")
        {
            FontSize = 42, Bold = true, Align = TextAlign.Left, Color = Ink,
        });
        root.Hide();
        return new Parts(root, frame, photo, label);
    }

    /// <summary>A button at the row's right end; <paramref name="slot"/> 0 is the rightmost.</summary>
    public static Button RowButton(Panel root, string name, string text, string sprite, int slot = 0, float width = 230)
    {
        ArgumentNullException.ThrowIfNull(root);
        var x = root.Bounds.Width - 20 - (slot + 1) * width - slot * 16;
        return root.Add(new Button(name, new Rect(x, 22, width, 76), text) { Sprite = sprite, FontSize = 32 });
    }

    /// <summary>A state mark at the row's right end: an icon with a short word, not a control.</summary>
    public static Panel Mark(Panel root, string name, string icon, string text, Rgba color)
    {
        ArgumentNullException.ThrowIfNull(root);
        var mark = root.Add(new Panel(name, new Rect(root.Bounds.Width - 360, 22, 340, 76)) { Sprite = "social-mark", Tint = color });
        mark.Add(new Picture(name + "Icon", new Rect(10, 6, 64, 64), icon));
        mark.Add(new Label(name + "Text", new Rect(80, 0, 250, 76), text) { FontSize = 30, Bold = true, Align = TextAlign.Left, Color = Cream });
        return mark;
    }

    /// <summary>A text shown over the list while it holds nothing.</summary>
    public static Label EmptyMessage(Panel panel, string name, string text)
    {
        ArgumentNullException.ThrowIfNull(panel);
        return panel.Add(new Label(name, new Rect(80, 200, panel.Bounds.Width - 160, 200), text) { FontSize = 40, Wrap = true, Color = Ink });
    }
}
