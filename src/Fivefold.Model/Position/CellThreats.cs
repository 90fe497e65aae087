namespace Fivefold.Model;

/// <summary>What one move would make for one side, summed over the four lines through its cell.</summary>
[Flags]
public enum Threat
{
    None = 0,
    /// <summary>Five in a row: the move wins.</summary>
    Five = 1,
    /// <summary>An open four or two fours: the other side can stop only one completion.</summary>
    WinningFour = 2,
    /// <summary>A four: the other side must answer it at once.</summary>
    Four = 4,
    /// <summary>An open three: left alone it becomes an open four.</summary>
    OpenThree = 8,
}

/// <summary>Scores of cells for the computer's players: how much a move there builds for a side.</summary>
public static class CellThreats
{
    public const int FiveScore = 1_000_000;
    public const int WinningFourScore = 100_000;

    /// <summary>Shapes a cell's four lines can take together: one <see cref="LineShape"/> (9 values) per axis.</summary>
    internal const int Combinations = 9 * 9 * 9 * 9;

    /// <summary>
    /// By Σ shape × 9^axis: the score shifted left by <see cref="ThreatBits"/>, or'd with the threat,
    /// so a position keeps one number per cell and side.
    /// </summary>
    internal static readonly int[] Packed = BuildPacked();

    internal const int ThreatBits = 4;

    internal const int ThreatMask = (1 << ThreatBits) - 1;

    /// <summary>The threats and the building score of a piece of <paramref name="side"/> on a free cell.</summary>
    public static (Threat Threat, int Score) Of(GamePosition position, int cell, int side)
    {
        Span<LineShape> four = stackalloc LineShape[BoardTopology.Axes];
        for (var k = 0; k < BoardTopology.Axes; k++)
        {
            four[k] = position.ShapeAt(cell, k, side);
        }

        return Of(four);
    }

    private static int[] BuildPacked()
    {
        var table = new int[Combinations];
        Span<LineShape> four = stackalloc LineShape[BoardTopology.Axes];
        for (var combination = 0; combination < Combinations; combination++)
        {
            for (int k = 0, rest = combination; k < BoardTopology.Axes; k++, rest /= 9)
            {
                four[k] = (LineShape)(rest % 9);
            }

            var (threat, score) = Of(four);
            table[combination] = (score << ThreatBits) | (int)threat;
        }

        return table;
    }

    /// <summary>The threats and the building score of a move that makes these four line shapes.</summary>
    public static (Threat Threat, int Score) Of(ReadOnlySpan<LineShape> lines)
    {
        int fours = 0, openFours = 0, openThrees = 0, sum = 0;
        for (var k = 0; k < BoardTopology.Axes; k++)
        {
            switch (lines[k])
            {
                case LineShape.Five: return (Threat.Five | Threat.WinningFour | Threat.Four, FiveScore);
                case LineShape.OpenFour: openFours++; break;
                case LineShape.Four: fours++; sum += 700; break;
                case LineShape.OpenThree: openThrees++; sum += 900; break;
                case LineShape.Three: sum += 120; break;
                case LineShape.OpenTwo: sum += 100; break;
                case LineShape.Two: sum += 15; break;
                case LineShape.One: sum += 2; break;
            }
        }

        var threat = Threat.None;
        if (openFours > 0 || fours >= 2)
        {
            return (Threat.WinningFour | Threat.Four | (openThrees > 0 ? Threat.OpenThree : 0), WinningFourScore + sum);
        }

        if (fours > 0)
        {
            threat |= Threat.Four;
        }

        if (openThrees > 0)
        {
            threat |= Threat.OpenThree;
        }

        if (fours > 0 && openThrees > 0)
        {
            sum += 20_000;
        }
        else if (openThrees >= 2)
        {
            sum += 8_000;
        }

        return (threat, sum);
    }
}
