using System.Collections.Concurrent;

namespace Fivefold.Model;

/// <summary>Boards by their settings, built once a process: a board is immutable, and building its lines is the costly part of a match.</summary>
public static class Boards
{
    private static readonly ConcurrentDictionary<(int Shape, int Width, int Height, int FaceSize), IBoard> Built = new();

    /// <summary>The board of a preset.</summary>
    public static IBoard Of(BoardPreset preset) => Of(BoardPresets.Board(preset));

    /// <summary>The board that match settings describe; throws for settings that form none.</summary>
    public static IBoard Of(MatchBoard settings) =>
        TryOf(settings, out var board) ? board : throw new ArgumentOutOfRangeException(nameof(settings), settings, "no board has these settings");

    /// <summary>
    /// The board that match settings describe: shape 0 plane and 1 cylinder of Width × Height, 2 a
    /// cube of FaceSize; false for any other shape or a size that no board has.
    /// </summary>
    public static bool TryOf(MatchBoard settings, out IBoard board)
    {
        board = null!;
        var key = settings.Shape switch
        {
            0 or 1 when settings.Width >= 1 && settings.Height >= 1 && settings.Width * (long)settings.Height <= MaxFlatCells =>
                (settings.Shape, settings.Width, settings.Height, 0),
            2 when settings.FaceSize is >= 1 and <= MaxFaceSize => (2, 0, 0, settings.FaceSize),
            _ => (-1, 0, 0, 0),
        };
        if (key.Item1 < 0)
        {
            return false;
        }

        board = Built.GetOrAdd(key, static k => k.Shape switch
        {
            0 => new PlaneBoard(k.Width, k.Height),
            1 => new CylinderBoard(k.Width, k.Height),
            _ => new CubeBoard(k.FaceSize),
        });
        return true;
    }

    /// <summary>More cells than a record can hold moves is no board.</summary>
    public const int MaxFlatCells = MatchRecord.MaxMoves;

    public const int MaxFaceSize = 13;
}
