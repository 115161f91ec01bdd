using System.Security.Cryptography;
using System.Text;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// Signatures are never kept: the store holds the SHA-256 of the signature's UTF-8 bytes as
/// lower-case hex, and a request's signature is checked by comparing digests in constant time.
/// </summary>
public static class SignatureDigest
{
    /// <summary>Shortest and longest signature the game's tooling accepts.</summary>
    public const int MinLength = 35;

    public const int MaxLength = 55;

    public static string Compute(string signature)
    {
        ArgumentNullException.ThrowIfNull(signature);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(signature), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>True when <paramref name="signature"/> hashes to <paramref name="storedDigest"/>.</summary>
    public static bool Matches(string storedDigest, string signature)
    {
        var computed = Encoding.ASCII.GetBytes(Compute(signature));
        var stored = Encoding.ASCII.GetBytes(storedDigest);
        return CryptographicOperations.FixedTimeEquals(computed, stored);
    }

    /// <summary>Whether a signature has the length the game's tooling accepts.</summary>
    public static bool HasValidLength(string signature) =>
        signature.Length is >= MinLength and <= MaxLength;
}
