namespace ZelmoBront.Backend.Settings;

/// <summary>Options that can say, once bound, which of their values the backend cannot use.</summary>
public interface ISettingsCheck
{
    /// <summary>One plain sentence per value that cannot be used, naming its configuration key and never a secret's value.</summary>
    IEnumerable<string> Problems();
}
