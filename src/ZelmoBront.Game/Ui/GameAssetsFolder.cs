namespace ZelmoBront.Game.Ui;

/// <summary>
/// Where the game's pictures, hands and voices lie: beside the program (a built game), or else in the
/// repository that holds the program (tests and tools run from their build folders).
/// </summary>
public static class GameAssetsFolder
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, "hands.json"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(dir.FullName, "ZelmoBront.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
