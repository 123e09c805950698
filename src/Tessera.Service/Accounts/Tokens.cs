using System.Security.Cryptography;
using System.Text;

namespace Tessera.Service.Accounts;

/// <summary>Sign-in tokens: 256 random bits as lowercase hex; only their SHA-256 is stored.</summary>
internal static class Tokens
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
