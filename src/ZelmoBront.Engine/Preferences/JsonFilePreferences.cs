using System.Text.Json;

namespace ZelmoBront.Engine.Preferences;

/// <summary>
/// Preferences kept in a JSON object file. Every change is written at once through a temporary file and a
/// rename, so a crash never leaves half a file; an unreadable file counts as empty and is replaced.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    private readonly string path;
    private readonly Dictionary<string, int> values;

    public JsonFilePreferences(string path)
    {
        this.path = path;
        values = Load(path);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(values));
        File.Move(temp, path, overwrite: true);
    }

    private static Dictionary<string, int> Load(string path)
    {
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path)) ?? [];
        }
        catch (JsonException) { }
        catch (IOException) { }
        return new Dictionary<string, int>(StringComparer.Ordinal);
    }
}
