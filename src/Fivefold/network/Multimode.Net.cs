using Fivefold.Engine;

namespace Fivefold;

// The seeded command that builds the plane: the calling side, the handler the layer runs on the host, and the body.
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
}
