/*
 * Parses the bytes as strict JSON first and returns that document if it passes. Otherwise a
 * hand-written scanner walks the bytes once and copies each key and value it can still read into a
 * fresh JSON object, which is then parsed for the caller. The scanning methods share one cursor,
 * passed by ref: each starts at the cursor and leaves it where reading should resume, even after a
 * failure. A value is checked before its key is written, so a broken one leaves no trace in the
 * output.
 */
using System.Text;
using System.Text.Json;

namespace Fivefold.Engine;

/// <summary>
/// Reads a JSON object from a state file that may have been edited by hand or cut short: what
/// still reads as a key and a value is kept, at every level of nesting. Comments, trailing commas,
/// stray bytes, a cut-off end and strings in Latin-1 cost only the part they damage.
/// </summary>
public static class LenientJson
{
    /// <summary>
    /// The file's object as clean JSON. <paramref name="damaged"/> is false only for a file that is
    /// strict JSON with an object at the top and text in every string.
    /// </summary>
    public static JsonDocument ReadObject(ReadOnlySpan<byte> bytes, out bool damaged)
    {
        // The parser does not accept a byte order mark in a byte buffer, so a sound file that
        // starts with one would count as damaged.
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        var strict = TryStrict(bytes);
        damaged = strict == null;
        if (strict != null)
        {
            return strict;
        }

        try
        {
            // The limit must exceed what Salvage can nest: 33 objects plus a list of up to 64
            // levels, the parser's default, make 97. The default limit would reject that.
            return JsonDocument.Parse(Salvage(bytes), new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Nothing the salvage could make sense of.
            return JsonDocument.Parse("{}"u8.ToArray());
        }
    }

    /// <summary>
    /// Returns null for bad syntax, for a top level that is no object and for a string that cannot
    /// be decoded. A returned document is the caller's to dispose.
    /// </summary>
    private static JsonDocument? TryStrict(ReadOnlySpan<byte> bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException)
        {
            return null;
        }

        // Parsing checks the syntax but decodes no strings, so bad text shows up only when AllText
        // reads them.
        try
        {
            if (doc.RootElement.ValueKind == JsonValueKind.Object && AllText(doc.RootElement))
            {
                return doc;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A string that is no text: bad UTF-8 or a lone surrogate.
        }

        doc.Dispose();
        return null;
    }

    /// <summary>
    /// Reads each name and string to force its decoding. Bad text surfaces as an exception rather
    /// than as false, so callers must catch it.
    /// </summary>
    private static bool AllText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    if (!AllText(p.Value))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValueKind.Array:
                return e.EnumerateArray().All(AllText);
            case JsonValueKind.String:
                return e.GetString() != null;
            default:
                return true;
        }
    }

    private static byte[] Salvage(ReadOnlySpan<byte> bytes)
    {
        var ms = new MemoryStream();
        // The writer has to be disposed before ToArray, since it hands its buffered bytes to the
        // stream only then.
        using (var w = new Utf8JsonWriter(ms))
        {
            var pos = 0;
            // Comments before the object are skipped whole, so a brace inside one is not taken for
            // the start. With no brace at all the result is an empty object.
            SkipJunk(bytes, ref pos, stopAt: (byte)'{');
            w.WriteStartObject();
            if (pos < bytes.Length)
            {
                pos++;
                ReadMembers(bytes, ref pos, w, 0);
            }

            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Bounds the recursion between ReadMembers and ReadValue. The top object's members are read at
    /// depth 0, and an object found among members at depth 32 is skipped.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>Reads "key": value pairs until the object's closing brace or the end of the input.</summary>
    private static void ReadMembers(ReadOnlySpan<byte> b, ref int pos, Utf8JsonWriter w, int depth)
    {
        while (pos < b.Length)
        {
            SkipSpace(b, ref pos);
            if (pos >= b.Length)
            {
                // Running out of input is a normal return: the caller still writes the closing
                // brace, so a cut-off object keeps the members read so far.
                return;
            }

            var c = b[pos];
            if (c == '}')
            {
                pos++;
                return;
            }

            if (c != '"')
            {
                // A comma, or a byte that belongs to nothing.
                pos++;
                continue;
            }

            var key = ReadString(b, ref pos);
            if (key == null)
            {
                // ReadString has moved at least past the opening quote, so the loop cannot stall
                // here.
                continue;
            }

            SkipSpace(b, ref pos);
            if (pos >= b.Length || b[pos] != ':')
            {
                // The byte found instead of a colon is not consumed, as it may open the next key:
                // "a" "b": 1 still yields b.
                continue;
            }

            pos++;
            SkipSpace(b, ref pos);
            if (pos >= b.Length)
            {
                return;
            }

            // This may write nothing and leave the cursor in place. In "a": , "b": 2 the comma
            // matches no kind of value, the loop then steps over it, and b is read.
            ReadValue(b, ref pos, w, key, depth);
        }
    }

    private static void ReadValue(ReadOnlySpan<byte> b, ref int pos, Utf8JsonWriter w, string key, int depth)
    {
        var c = b[pos];
        if (c == '"')
        {
            if (ReadString(b, ref pos) is { } s)
            {
                w.WriteString(key, s);
            }
        }
        else if (c == '{')
        {
            pos++;
            if (depth >= MaxDepth)
            {
                // The key has not been written yet, so it goes together with the skipped object.
                SkipBalanced(b, ref pos, (byte)'{', (byte)'}');
                return;
            }

            w.WriteStartObject(key);
            ReadMembers(b, ref pos, w, depth + 1);
            w.WriteEndObject();
        }
        else if (c == '[')
        {
            var start = pos;
            pos++;
            // Finds the end of the list before judging it, so that the keys after a broken list
            // are still read.
            SkipBalanced(b, ref pos, (byte)'[', (byte)']');
            try
            {
                using var doc = JsonDocument.Parse(b[start..pos].ToArray());
                // Must come before the name is written: text failing halfway through the copy
                // would leave a broken member in the output.
                if (AllText(doc.RootElement))
                {
                    w.WritePropertyName(key);
                    doc.RootElement.WriteTo(w);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                // A broken list is dropped whole.
            }
        }
        else if (c == '-' || (c >= '0' && c <= '9'))
        {
            var start = pos;
            // Takes the longest run of number characters and lets the reader judge it whole, so
            // 1.2.3 is dropped and not stored as 1.2.
            while (pos < b.Length && (b[pos] is (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E' || (b[pos] >= '0' && b[pos] <= '9')))
            {
                pos++;
            }

            var token = b[start..pos];
            var reader = new Utf8JsonReader(token);
            try
            {
                if (reader.Read() && reader.TokenType == JsonTokenType.Number && reader.BytesConsumed == token.Length)
                {
                    w.WritePropertyName(key);
                    // Copies the digits as written, so 1.50 stays 1.50 and 15.0 does not turn into
                    // 15. The reader has just validated the token.
                    w.WriteRawValue(token, skipInputValidation: true);
                }
            }
            catch (JsonException)
            {
                // Not a number after all.
            }
        }
        else if (b[pos..].StartsWith("true"u8))
        {
            // Only the start is compared; in trueish the value is true and ReadMembers skips the
            // remaining letters.
            pos += 4;
            w.WriteBoolean(key, true);
        }
        else if (b[pos..].StartsWith("false"u8))
        {
            pos += 5;
            w.WriteBoolean(key, false);
        }
        else if (b[pos..].StartsWith("null"u8))
        {
            pos += 4;
            w.WriteNull(key);
        }
    }

    /// <summary>
    /// A string from its opening quote. Bytes that are not UTF-8 are taken as Latin-1, the usual
    /// cause; a raw line break means the closing quote is missing, and the string is dropped.
    /// </summary>
    private static string? ReadString(ReadOnlySpan<byte> b, ref int pos)
    {
        pos++;
        var sb = new StringBuilder();
        while (pos < b.Length)
        {
            var c = b[pos];
            if (c == '"')
            {
                // The closing quote is passed even when the text is rejected, so reading resumes
                // after the string.
                pos++;
                return IsText(sb) ? sb.ToString() : null;
            }

            if (c == '\n' || c == '\r')
            {
                // The cursor stays on the line break, so a missing quote does not swallow the key
                // on the next line.
                return null;
            }

            if (c == '\\')
            {
                if (pos + 1 >= b.Length)
                {
                    pos++;
                    return null;
                }

                var e = b[pos + 1];
                pos += 2;
                switch (e)
                {
                    case (byte)'"': sb.Append('"'); break;
                    case (byte)'\\': sb.Append('\\'); break;
                    case (byte)'/': sb.Append('/'); break;
                    case (byte)'b': sb.Append('\b'); break;
                    case (byte)'f': sb.Append('\f'); break;
                    case (byte)'n': sb.Append('\n'); break;
                    case (byte)'r': sb.Append('\r'); break;
                    case (byte)'t': sb.Append('\t'); break;
                    case (byte)'u':
                        // The cursor is on the first of four hex digits. Each escape adds one
                        // UTF-16 unit, so a surrogate pair arrives as two escapes and is checked
                        // only at the end, by IsText.
                        if (pos + 4 > b.Length || !int.TryParse(Encoding.ASCII.GetString(b.Slice(pos, 4)), System.Globalization.NumberStyles.HexNumber, null, out var code))
                        {
                            return null;
                        }

                        pos += 4;
                        sb.Append((char)code);
                        break;
                    default:
                        // An unknown escape loses its backslash and keeps the character: C:\games
                        // reads as C:games.
                        sb.Append((char)e);
                        break;
                }

                continue;
            }

            if (Rune.DecodeFromUtf8(b[pos..], out var rune, out var used) == System.Buffers.OperationStatus.Done)
            {
                sb.Append(rune.ToString());
                pos += used;
            }
            else
            {
                // Latin-1 codes equal the first 256 Unicode code points, so the cast is the
                // conversion: a lone byte E9 becomes é. Only one byte is consumed, and UTF-8
                // decoding is tried again at the next.
                sb.Append((char)c);
                pos++;
            }
        }

        return null;
    }

    /// <summary>False when an escape left half of a surrogate pair alone.</summary>
    private static bool IsText(StringBuilder sb)
    {
        for (var i = 0; i < sb.Length; i++)
        {
            if (char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1]))
            {
                // Steps over the low half, which would otherwise be judged alone and fail.
                i++;
            }
            else if (char.IsSurrogate(sb[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whitespace and comments.</summary>
    private static void SkipSpace(ReadOnlySpan<byte> b, ref int pos)
    {
        while (pos < b.Length)
        {
            var c = b[pos];
            if (c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                pos++;
            }
            else if (c == '/' && pos + 1 < b.Length && b[pos + 1] == '/')
            {
                while (pos < b.Length && b[pos] != '\n')
                {
                    pos++;
                }
            }
            else if (c == '/' && pos + 1 < b.Length && b[pos + 1] == '*')
            {
                var end = b[(pos + 2)..].IndexOf("*/"u8);
                pos = end < 0 ? b.Length : pos + 2 + end + 2;
            }
            else
            {
                return;
            }
        }
    }

    private static void SkipJunk(ReadOnlySpan<byte> b, ref int pos, byte stopAt)
    {
        while (pos < b.Length && b[pos] != stopAt)
        {
            var before = pos;
            SkipSpace(b, ref pos);
            if (pos == before)
            {
                // SkipSpace found nothing to skip, so one byte is dropped to keep the loop moving.
                pos++;
            }
        }
    }

    /// <summary>Moves past the close that matches an open already passed, skipping strings.</summary>
    private static void SkipBalanced(ReadOnlySpan<byte> b, ref int pos, byte open, byte close)
    {
        // Starts at one for the bracket the caller has passed. Only the given pair is counted; if
        // the input ends first, the cursor stops there.
        var depth = 1;
        while (pos < b.Length && depth > 0)
        {
            var c = b[pos];
            if (c == '"')
            {
                // The text is not needed; the call moves the cursor past the string, so a bracket
                // inside it, as in "a]b", is not counted.
                ReadString(b, ref pos);
                continue;
            }

            if (c == open)
            {
                depth++;
            }
            else if (c == close)
            {
                depth--;
            }

            pos++;
        }
    }
}
