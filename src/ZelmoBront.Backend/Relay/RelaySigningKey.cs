using System.Security.Cryptography;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Relay;

/// <summary>The relay's signing key as a setting: base64 text, or a key generated once into the data folder.</summary>
public static class RelaySigningKey
{
    public const int GeneratedBytes = 32;

    public static byte[] Generate() => RandomNumberGenerator.GetBytes(GeneratedBytes);

    public static byte[] FromBase64(string text)
    {
        var key = Convert.FromBase64String(text.Trim());
        if (key.Length < Contracts.Relay.JoinTicket.MinKeyBytes)
            throw new ArgumentException($"the relay signing key must be at least {Contracts.Relay.JoinTicket.MinKeyBytes} bytes");
        return key;
    }

    /// <summary>
    /// Reads the key kept in a file, or generates one and writes it there (readable by its owner only),
    /// so a development backend keeps its key across restarts without one ever being built in.
    /// </summary>
    public static byte[] LoadOrCreate(string path)
    {
        if (File.Exists(path)) return FromBase64(File.ReadAllText(path));
        var key = Generate();
        OwnerOnly.Folder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, OwnerOnly.NewFile(FileMode.CreateNew))) file.Write(Convert.ToBase64String(key));
        return key;
    }
}
