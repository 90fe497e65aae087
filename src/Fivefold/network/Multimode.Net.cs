using Fivefold.Engine;

namespace Fivefold;

// The match's commands: the calling side, the handler the layer runs on the host, and the body.
public sealed partial class Multimode
{
    /// <summary>The engine a command's target lives in; the running one for anything else.</summary>
    private static GameEngine? EngineOf(object obj) => (obj as Component)?.GameObject.Scene?.Engine ?? GameEngine.Current;

    /// <summary>Builds the plane: on the host at once; a joining player asks the host and builds its own cells.</summary>
    public void CallCmdPlaneGenerator()
    {
        var m = Manager;
        if (m == null || !m.ClientActive)
        {
            Log.Error("Command function CmdPlaneGenerator called on server.");
            return;
        }

        if (Identity is { isServer: true })
        {
            CmdPlaneGenerator();
            return;
        }

        // The host built its plane before this peer loaded the match, so the command would only be
        // refused there; and it would build the cells on the host only, leaving this board without any.
        PlaneGenerator();
    }

    public static void InvokeCmdCmdPlaneGenerator(object obj, ref NetReader reader)
    {
        var engine = EngineOf(obj);
        var m = engine == null ? null : NetLobbyManager.For(engine);
        if (m == null || !m.ServerActive)
        {
            engine?.Services.Log.Error("Command CmdPlaneGenerator called on client.");
            return;
        }

        var target = (Multimode)obj;
        if (reader.Remaining != 0)
        {
            m.RefuseCommand("a plane command with arguments");
            return;
        }

        // Only a plane match without its plane may build one: never beside another board, never twice.
        if (target.shape != 0 || target.centerCube != null)
        {
            m.RefuseCommand(target.shape != 0 ? "a plane command on a board that is no plane" : "a plane command for a plane that is built");
            return;
        }

        target.CmdPlaneGenerator();
    }

    /// <summary>The plane builder, with the pivot spawned on every peer; a match builds it once, and only on the plane.</summary>
    public void CmdPlaneGenerator()
    {
        if (shape != 0 || centerCube != null)
        {
            return;
        }

        PlaneGenerator();
    }

    private protected override void PlanePivotCreated(GameObject pivot)
    {
        if (Manager is { ServerActive: true } m)
        {
            m.Spawn(pivot);
        }
    }

    // ---- a move ----

    private void CallCmdPlayMove(CellRef cell)
    {
        var m = Manager;
        if (m == null || Identity is not { } identity)
        {
            return;
        }

        void Args(NetWriter w)
        {
            w.WritePackedUInt32((uint)Record.Moves.Count);
            w.WriteByte((byte)LocalSide);
            w.WriteCell(cell);
        }

        if (m.ServerActive)
        {
            var w = m.Writer.Begin(NetMsg.Command);
            w.WritePackedUInt32(kCmdCmdPlayMove);
            w.WriteNetId(identity.netId);
            Args(w);
            m.RunLocalCommand(w);
            return;
        }

        awaitingHost = true;
        m.SendCommand(identity, kCmdCmdPlayMove, 0, "CmdPlayMove", Args);
    }

    public static void InvokeCmdCmdPlayMove(object obj, ref NetReader reader)
    {
        var engine = EngineOf(obj);
        var m = engine == null ? null : NetLobbyManager.For(engine);
        if (m == null || !m.ServerActive || m.CurrentSender is not { } sender)
        {
            engine?.Services.Log.Error("Command CmdPlayMove called on client.");
            return;
        }

        var target = (Multimode)obj;
        if (!reader.TryReadPackedUInt32(out var number) || !reader.TryReadByte(out var side) ||
            !reader.TryReadCell(out var cell) || reader.Remaining != 0)
        {
            m.RefuseCommand("a move command that cannot be read");
            return;
        }

        if (target.CmdPlayMove(sender, (int)number, side, cell) is { } problem)
        {
            m.RefuseCommand(problem);
        }
    }

    /// <summary>
    /// The host's judgement of a move: the sender's turn, the sender's own side, the move that comes
    /// next, a cell this board has and that is free, a match not over. A legal move is played here
    /// and sent to the other player; null then, else what was wrong.
    /// </summary>
    internal string? CmdPlayMove(NetConnection sender, int number, int side, CellRef cell)
    {
        if (!boardBuilt)
        {
            return "a move before the board is built";
        }

        if (gameOverState)
        {
            return "a move after the match is over";
        }

        if (side != sender.Side)
        {
            return "a move for the other side";
        }

        if (side != SideToMove || number != Record.Moves.Count)
        {
            return "a move out of turn";
        }

        if (CellObject(cell) == null)
        {
            return "a move on a cell this board does not have";
        }

        if (SeatOf(side) == person)
        {
            person.Tap(cell);
        }
        else
        {
            peer.Push(cell);
        }

        var outcome = TakeTurn();
        if (outcome != MoveOutcome.Played)
        {
            while (peer.NextMove(this) != null)
            {
            }

            person.NextMove(this);
            return outcome == MoveOutcome.Taken ? "a move on a taken cell" : $"a move the board cannot take ({outcome})";
        }

        Log.Info($"Move {Record.Moves.Count - 1} played: {cell} for side {side}");
        Manager?.BroadcastMove(Record.Moves.Count - 1, side, cell, Result);
        ShowLine();
        return null;
    }

    // ---- another match ----

    private void CallCmdRematch()
    {
        var m = Manager;
        if (m == null || Identity is not { } identity)
        {
            return;
        }

        askedRematch = true;
        if (m.ServerActive)
        {
            m.AskRematch(LocalSide);
            return;
        }

        m.SendCommand(identity, kCmdCmdRematch, 0, "CmdRematch");
        ShowLine();
    }

    public static void InvokeCmdCmdRematch(object obj, ref NetReader reader)
    {
        var engine = EngineOf(obj);
        var m = engine == null ? null : NetLobbyManager.For(engine);
        if (m == null || !m.ServerActive || m.CurrentSender is not { } sender)
        {
            engine?.Services.Log.Error("Command CmdRematch called on client.");
            return;
        }

        var target = (Multimode)obj;
        if (reader.Remaining != 0)
        {
            m.RefuseCommand("a rematch command with arguments");
            return;
        }

        if (!target.gameOverState)
        {
            m.RefuseCommand("a rematch asked during the match");
            return;
        }

        m.AskRematch(sender.Side);
    }
}
