namespace Fivefold.Model;

/// <summary>
/// A computer level: chooses a cell for the side to move of a position, from a seed. It changes
/// no match state; the position it is given is its own copy and is left as it was.
/// </summary>
public interface IComputerLevel
{
    /// <summary>A cell index of the position's board, or −1 when no cell is free.</summary>
    int Choose(GamePosition position, int seed);
}

/// <summary>
/// One computer level: the value stored under "Difficulty", its name on the command line and as
/// the key of its menu text, the part it adds to the statistics keys ("pWinsPlaneStrong"), and a
/// factory of a player for one match.
/// </summary>
public sealed record ComputerLevel(int Id, string Name, string ResultName, Func<IComputerLevel> Create)
{
    /// <summary>The key of the level's name in the menu texts.</summary>
    public string TextKey => Name;
}

/// <summary>The computer's levels, in the menu's order: the one list the options, command line, statistics and tools read.</summary>
public static class ComputerLevels
{
    public const int Gentle = 0, Normal = 1, Strong = 2, Master = 3;

    public static readonly IReadOnlyList<ComputerLevel> All =
    [
        new(Gentle, "gentle", "Gentle", () => new PlayerLevel(new GentlePlayer().Choose)),
        new(Normal, "normal", "Normal", () => new NormalLevel()),
        new(Strong, "strong", "Strong", () => new PlayerLevel(new StrongPlayer().Choose)),
        new(Master, "master", "Master", () => new PlayerLevel(new MasterPlayer().Choose)),
    ];

    /// <summary>The level of a stored value; normal for a missing or unknown one.</summary>
    public static ComputerLevel Of(int id) => id >= 0 && id < All.Count ? All[id] : All[Normal];

    /// <summary>The level of a name ("gentle", "normal", "strong", "master"), or null.</summary>
    public static ComputerLevel? Named(string name)
    {
        foreach (var level in All)
        {
            if (level.Name == name)
            {
                return level;
            }
        }

        return null;
    }

    /// <summary>
    /// The weighted opponent, which keeps the weights its match's moves have left: it follows the
    /// positions it is given (<see cref="NormalPlayer.Choose(GamePosition)"/>) and draws, as the
    /// match scene does, from one source for the whole match, seeded by the first call's seed.
    /// </summary>
    private sealed class NormalLevel : IComputerLevel
    {
        private NormalPlayer? player;

        public int Choose(GamePosition position, int seed)
        {
            var t = position.Topology;
            if (player?.Topology is not { } known || known.Shape != t.Shape || known.CellCount != t.CellCount || known.Width != t.Width)
            {
                player = new NormalPlayer(BoardPresets.Board(t), seed);
            }

            return player.Choose(position);
        }
    }

    private sealed class PlayerLevel(Func<GamePosition, int, int> choose) : IComputerLevel
    {
        public int Choose(GamePosition position, int seed) => choose(position, seed);
    }
}
