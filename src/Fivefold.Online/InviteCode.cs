using System.Security.Cryptography;

namespace Fivefold.Online;

/// <summary>
/// The six characters a player reads out to a friend: capital letters and digits without the
/// ones that look alike (0/O, 1/I/L), so a code read off a screen or over the phone is typed right.
/// </summary>
public static class InviteCode
{
    public const int Length = 6;

    /// <summary>31 characters: no 0, O, 1, I or L.</summary>
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    /// <summary>How long an invitation can be taken.</summary>
    public static readonly TimeSpan ValidFor = TimeSpan.FromMinutes(10);

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// A typed code as stored: upper case, spaces and dashes dropped, the look-alikes a player may
    /// type for them read as the letters the alphabet keeps; null when it is no code.
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null)
        {
            return null;
        }

        Span<char> code = stackalloc char[Length];
        var n = 0;
        foreach (var raw in typed)
        {
            if (raw is ' ' or '-' or '\t')
            {
                continue;
            }

            var c = char.ToUpperInvariant(raw);
            if (Alphabet.IndexOf(c) < 0 || n == Length)
            {
                return null;
            }

            code[n++] = c;
        }

        return n == Length ? new string(code) : null;
    }
}
