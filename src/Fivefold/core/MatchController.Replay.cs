using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// A match to restore in the next match scene that starts: its record is played again there
/// (resume, undo). Owned by the engine, so it survives the scene load that it waits for.
/// </summary>
public sealed class PendingMatch
{
    public MatchRecord? Record { get; set; }

    internal MatchRecord? Take()
    {
        var r = Record;
        Record = null;
        return r;
    }
}

public abstract partial class MatchController
{
    /// <summary>The colour a flash leaves: its last step paints at 0.1 added up nine times in single precision.</summary>
    internal static readonly float FlashEndT = ComputeFlashEndT();

    /// <summary>True while a record is played again: no sounds, no flashes, the pieces take their final colours at once.</summary>
    internal bool replaying;

    /// <summary>
    /// Plays recorded moves again through <see cref="PlayMove"/>, quietly. Stops at the first move
    /// the board refuses (a record of another board) and returns how many were played.
    /// </summary>
    internal int Replay(IReadOnlyList<CellRef> moves)
    {
        replaying = true;
        try
        {
            var played = 0;
            foreach (var move in moves)
            {
                var outcome = PlayMove(move);
                if (outcome != MoveOutcome.Played)
                {
                    Log.Error($"replay: move {played + 1} ({move}) was refused ({outcome}); the match goes on from move {played}");
                    break;
                }

                played++;
            }

            return played;
        }
        finally
        {
            replaying = false;
        }
    }

    /// <summary>Restores the match the engine holds for this scene, if it was recorded on this board.</summary>
    private protected void RestorePendingMatch()
    {
        if (Engine.Own<PendingMatch>().Take() is not { } pending)
        {
            return;
        }

        if (pending.Board != Record.Board)
        {
            Log.Error($"replay: the saved match was played on another board ({pending.Board}); a new match starts");
            return;
        }

        Record = new MatchRecord(pending.Board, pending.Seed);
        Replay(pending.Moves);
    }

    private static float ComputeFlashEndT()
    {
        var lerp = 0f;
        var painted = 0f;
        while (lerp < 1f)
        {
            painted = lerp;
            lerp += 0.1f;
        }

        return painted;
    }
}
