using System.Security.Cryptography;
using System.Text;

namespace ZelmoBront.Game.SignIn;

/// <summary>Proof key for the code exchange: a random verifier, kept on the device, and its S256 challenge, sent with the request.</summary>
public sealed record Pkce(string Verifier, string Challenge)
{
    public const string Method = "S256";

    public static Pkce Create()
    {
        var verifier = NewRandom(32);
        return new Pkce(verifier, Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    /// <summary>An unguessable value: the state of a request, or a verifier.</summary>
    public static string NewRandom(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
