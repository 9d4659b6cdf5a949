namespace ZelmoBront.Contracts.Cloud;

/// <summary>Writes a file that only its owner may read (mode 0600 on Unix), replacing it atomically.</summary>
public static class SecretFile
{
    public static void Write(string path, string contents)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, OwnerOnly.NewFile()))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(contents);
        }
        File.Move(temp, path, overwrite: true);
    }
}
