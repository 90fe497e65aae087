namespace Fivefold;

/// <summary>Where the window's font comes from and which letters it must carry.</summary>
public static class FontLookup
{
    public const string FileName = "DejaVuSans.ttf";

    /// <summary>Folders searched in order; the first holds the Debian package's files.</summary>
    public static readonly string[] SearchRoots =
        ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts", "/usr/local/share/fonts"];

    /// <summary>The DejaVu Sans file, or null when no search root holds it.</summary>
    public static string? Find() => Find(SearchRoots);

    public static string? Find(IEnumerable<string> roots)
    {
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }

            var direct = Path.Combine(root, FileName);
            if (File.Exists(direct))
            {
                return direct;
            }

            try
            {
                var found = Directory.EnumerateFiles(root, FileName, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                    .FirstOrDefault();
                if (found != null)
                {
                    return found;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is skipped like a missing one.
            }
        }

        return null;
    }

    /// <summary>
    /// The codepoints loaded into the font atlas: printable ASCII and Latin-1, the Hungarian
    /// double-acute letters, the basic Cyrillic block, and typographic punctuation.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x150, 0x151, 0x170, 0x171]); // Ő ő Ű ű
        for (var c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026]);
        for (var c = 0x2190; c <= 0x2199; c++)
        {
            list.Add(c); // arrows: the edge pointer to a piece out of view
        }
        return list.ToArray();
    }
}
