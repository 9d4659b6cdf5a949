using System.Text.Json.Nodes;
using ZelmoBront.AssetGen;

// Draws every picture of the game into assets/ (run from anywhere; the repository root is found from this file's folder).
// "--sheet PATTERN OUT.png CELL" lays already generated pictures out on one sheet instead.
if (args.Length == 4 && args[0] == "--sheet")
{
    var images = Path.Combine(FindRoot(AppContext.BaseDirectory), "assets", "images");
    ContactSheet.Write(images, args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

// "--preview OUT.png" composes a mock table screen from the generated pictures.
if (args.Length == 2 && args[0] == "--preview")
{
    Preview.Write(Path.Combine(FindRoot(AppContext.BaseDirectory), "assets"), args[1]);
    return;
}

var root = args.Length > 0 ? args[0] : FindRoot(AppContext.BaseDirectory);
var assets = Path.Combine(root, "assets");
var writer = new AssetWriter(assets);

UiArt.DrawAll(writer);
IconArt.DrawAll(writer);
HandArt.DrawAll(writer);
TableArt.DrawAll(writer);
BrandArt.DrawAll(writer);
FaceArt.DrawAll(writer);
ExtraArt.DrawAll(writer);
SocialArt.DrawAll(writer);
ListArt.DrawAll(writer);
AdArt.DrawAll(writer);

var palette = new JsonObject();
foreach (var (name, color) in Palette.Named)
{
    palette[name] = "#" + color.Red.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
        + color.Green.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
        + color.Blue.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
}
var labels = new JsonObject();
for (var i = 0; i < 5; i++)
{
    labels[Palette.LabelNames[i]] = palette[Palette.Named.First(n => n.Color == Palette.Labels[i]).Name]!.DeepClone();
}
palette["labels"] = labels;
writer.WriteManifest(palette);
Console.WriteLine("pictures written to " + Path.Combine(assets, "images"));

static string FindRoot(string start)
{
    var dir = new DirectoryInfo(start);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ZelmoBront.slnx")))
    {
        dir = dir.Parent;
    }
    return dir?.FullName ?? throw new InvalidOperationException("run inside the repository or pass its root");
}
