namespace ZelmoBront.Engine.Preferences;

/// <summary>Local integer preferences by key, saved as soon as they are set.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);
}
