namespace ZelmoBront.Engine.Preferences;

/// <summary>Preferences that live only as long as the device (tests and bots).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => values[key] = value;
}
