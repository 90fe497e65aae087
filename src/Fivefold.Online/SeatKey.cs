using System.Security.Cryptography;

namespace Fivefold.Online;

/// <summary>
/// A seat's secret and what follows from it. The referee stores only the secret's hash, so
/// whoever can read the match's state still cannot act for a seat; the hash also keys the
/// seat's own event subject and the tag on every event sent there, so an event that did not
/// come from a referee is told apart even when someone else publishes on that subject.
/// </summary>
public readonly struct SeatKey
{
    public const int SecretSize = 16;
    public const int HashSize = 32;
    public const int TagSize = 16;

    private readonly byte[] hash;

    private SeatKey(byte[] hash) => this.hash = hash;

    public ReadOnlySpan<byte> Hash => hash;

    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretSize);

    public static SeatKey FromSecret(ReadOnlySpan<byte> secret) => new(SHA256.HashData(secret));

    public static SeatKey FromHash(ReadOnlySpan<byte> hash) => new(hash.ToArray());

    /// <summary>Whether <paramref name="secret"/> is this seat's, in time that does not depend on where it differs.</summary>
    public bool Admits(ReadOnlySpan<byte> secret)
    {
        Span<byte> h = stackalloc byte[HashSize];
        SHA256.HashData(secret, h);
        return hash != null && CryptographicOperations.FixedTimeEquals(h, hash);
    }

    /// <summary>The subject the referees push this seat's events to.</summary>
    public string EventSubject
    {
        get
        {
            Span<byte> token = stackalloc byte[HashSize];
            HMACSHA256.HashData(hash, "subject"u8, token);
            return Subjects.SeatEvents + Convert.ToHexStringLower(token[..16]);
        }
    }

    public void Tag(ReadOnlySpan<byte> body, Span<byte> tag)
    {
        Span<byte> full = stackalloc byte[HashSize];
        HMACSHA256.HashData(hash, body, full);
        full[..TagSize].CopyTo(tag);
    }

    public bool Verify(ReadOnlySpan<byte> body, ReadOnlySpan<byte> tag)
    {
        Span<byte> mine = stackalloc byte[TagSize];
        Tag(body, mine);
        return tag.Length == TagSize && CryptographicOperations.FixedTimeEquals(mine, tag);
    }
}
