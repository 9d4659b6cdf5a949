using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Tests;

/// <summary>Finding widgets by name the way bots and the window do, and walking a tree in order.</summary>
public class WidgetSearchTests
{
    private readonly Device device = new();
    private readonly Dictionary<string, Widget> byPath = [];

    public WidgetSearchTests()
    {
        var main = Add(null, "main", device.Ui.CreateCanvas("main"));
        var panel = Add(main, "panel", new Panel("panel", new Rect(0, 0, 100, 100)));
        Add(panel, "ok", new Button("ok", new Rect(0, 0, 10, 10)));
        Add(main, "ok", new Button("ok", new Rect(0, 0, 10, 10)));
        var popups = Add(null, "popups", device.Ui.CreateCanvas("popups", 10));
        var dialog = Add(popups, "dialog", new Panel("dialog", new Rect(0, 0, 100, 100)));
        var inner = Add(dialog, "inner", new Panel("inner", new Rect(0, 0, 100, 100)));
        // Depth first, the inner button comes before its parent's later child, which is so the one nearer the top.
        Add(inner, "ok", new Button("ok", new Rect(0, 0, 10, 10)));
        Add(dialog, "ok", new Button("ok", new Rect(0, 0, 10, 10)));
    }

    [Theory]
    // what is hidden before the search -> which "ok" is found
    [InlineData("", "popups/dialog/ok")]
    [InlineData("popups/dialog/ok", "popups/dialog/inner/ok")]
    [InlineData("popups/dialog/inner", "popups/dialog/ok")]
    [InlineData("popups/dialog", "main/ok")]
    [InlineData("popups", "main/ok")]
    [InlineData("popups,main/ok", "main/panel/ok")]
    [InlineData("popups,main/ok,main/panel", "none")]
    [InlineData("popups,main", "none")]
    public void The_shown_widget_of_a_name_nearest_the_top_is_found_and_hidden_branches_are_passed_over(string hidden, string expected)
    {
        foreach (var path in hidden.Split(',', StringSplitOptions.RemoveEmptyEntries)) byPath[path].Hide();

        var found = device.Ui.FindShown("ok");

        Assert.Equal(expected, found is null ? "none" : byPath.Single(p => ReferenceEquals(p.Value, found)).Key);
        // The rule in plain words: canvas by canvas from the top, the last shown one of that name.
        var plain = device.Ui.Canvases.Reverse().Select(c => c.Descendants().LastOrDefault(w => w.Name == "ok" && w.IsShown)).FirstOrDefault(w => w is not null);
        Assert.Same(plain, found);
    }

    [Fact]
    public void Descendants_come_depth_first_each_before_its_children()
    {
        Assert.Equal(["panel", "ok", "ok"], byPath["main"].Descendants().Select(w => w.Name));
        Assert.Equal(["dialog", "inner", "ok", "ok"], byPath["popups"].Descendants().Select(w => w.Name));
        Assert.Same(byPath["popups/dialog/inner/ok"], byPath["popups"].Descendants().ElementAt(2));
    }

    private T Add<T>(Widget? parent, string name, T widget) where T : Widget
    {
        var path = parent is null ? name : byPath.Single(p => ReferenceEquals(p.Value, parent)).Key + "/" + name;
        byPath[path] = widget;
        if (parent is not null) parent.Add(widget);
        return widget;
    }
}
