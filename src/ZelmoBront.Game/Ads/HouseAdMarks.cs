using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ads;

/// <summary>The small marks drawn on house ads.</summary>
internal static class HouseAdMarks
{
    public static readonly Rgba Ink = Rgba.Parse("#2A1746");

    /// <summary>Marks an ad of a test unit in its top-left corner.</summary>
    public static void AddTestMark(Widget ad, string name) =>
        ad.Add(new Label(name + "TestMark", new Rect(0, 0, 150, 36), HouseAdSdk.TestMark)
        {
            FontSize = 26, Bold = true, Color = Rgba.White, Background = Rgba.Parse("#C0392B"),
        });
}
