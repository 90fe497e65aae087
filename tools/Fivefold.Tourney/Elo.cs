namespace Fivefold.Tourney;

/// <summary>The Elo difference a score stands for, with a 95 % interval from the games' spread.</summary>
public static class Elo
{
    public static (double Elo, double Low, double High) Of(int wins, int draws, int losses)
    {
        var n = wins + draws + losses;
        if (n == 0)
        {
            return (0, 0, 0);
        }

        var s = (wins + 0.5 * draws) / n;
        var variance = (wins * Sq(1 - s) + draws * Sq(0.5 - s) + losses * Sq(s)) / n;
        var margin = 1.96 * Math.Sqrt(variance / n);
        return (FromScore(s, n), FromScore(s - margin, n), FromScore(s + margin, n));
    }

    // A score of 0 or 1 has no finite Elo: it is held just inside, at half a game.
    public static double FromScore(double s, int games)
    {
        var edge = 0.5 / Math.Max(1, games);
        s = Math.Clamp(s, edge, 1 - edge);
        return -400 * Math.Log10(1 / s - 1);
    }

    private static double Sq(double x) => x * x;
}
