/*
 * Answers the lobby manager's server and client callbacks, mostly by writing a log line. A few
 * also act: a ready client is marked ready, a request for a player creates that player and a
 * further networked object, and a disconnect destroys the connection's players or stops the
 * client. Only OnClientConnect and OnClientSceneChanged call their base version; in the other
 * overrides just what stands here runs.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The game's lobby manager: logs every server and client event, and creates the player object and
/// one further networked object when a client asks for its player.
/// </summary>
public sealed class TestController : NetLobbyManager
{
    /// <summary>The networked object created at the latest player addition.</summary>
    public GameObject? testnetGO;

    /// <summary>
    /// Empty and without a base call, so the base's Start does not run for this component; the same
    /// holds for Update below.
    /// </summary>
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }

    public override void OnServerConnect(NetConnection conn) => Log.Info("A client connected to the server: " + conn);

    public override void OnServerDisconnect(NetConnection conn)
    {
        DestroyPlayersForConnection(conn);
        // The error line needs both a recorded error and logNetworkErrors; the plain disconnect
        // line below is written either way.
        if (conn.lastError != null && logNetworkErrors)
        {
            Log.Error("ServerDisconnected due to error: " + conn.lastError);
        }

        Log.Info("A client disconnected from the server: " + conn);
    }

    public override void OnServerReady(NetConnection conn)
    {
        SetClientReady(conn);
        Log.Info("Client is set to the ready state (ready to receive state updates): " + conn);
    }

    public override void OnServerAddPlayer(NetConnection conn, short playerControllerId)
    {
        // Needs playerPrefab set and at least one entry in spawnPrefabs. The player is tied to its
        // connection before the second object is created, so an empty list would throw with the
        // player already added.
        var player = Scene.Instantiate(playerPrefab!, Vector3.Zero, Quaternion.Identity);
        AddPlayerForConnection(conn, player, playerControllerId);
        Log.Info("Client has requested to get his player added to the game");
        // Each addition creates another object and overwrites testnetGO, so after two additions
        // the field refers to the second only.
        testnetGO = Scene.Instantiate(spawnPrefabs[0], Vector3.Zero, Quaternion.Identity);
        Spawn(testnetGO);
    }

    public override void OnServerRemovePlayer(NetConnection conn, GameObject? player)
    {
        if (player != null)
        {
            UnSpawn(player);
        }
    }

    public override void OnServerError(NetConnection conn, string errorCode) => Log.Info("Server network error occurred: " + errorCode);

    public override void OnStartHost() => Log.Info("Host has started");

    public override void OnStartServer() => Log.Info("Server has started");

    public override void OnStopServer() => Log.Info("Server has stopped");

    public override void OnStopHost() => Log.Info("Host has stopped");

    public override void OnClientConnect(NetConnection conn)
    {
        base.OnClientConnect(conn);
        Log.Info("Connected successfully to server, now to set up other stuff for the client..., + nid: ");
    }

    public override void OnClientDisconnect(NetConnection conn)
    {
        StopClient();
        if (conn.lastError != null && logNetworkErrors)
        {
            Log.Error("ClientDisconnected due to error: " + conn.lastError);
        }

        Log.Info("Client disconnected from server: " + conn);
    }

    public override void OnClientError(NetConnection conn, string errorCode) => Log.Info("Client network error occurred: " + errorCode);

    public override void OnClientNotReady(NetConnection conn) => Log.Info("Server has set client to be not-ready (stop getting state updates)");

    public override void OnStartClient(NetConnection? client) => Log.Info("Client has started");

    public override void OnStopClient() => Log.Info("Client has stopped");

    public override void OnClientSceneChanged(NetConnection conn)
    {
        base.OnClientSceneChanged(conn);
        Log.Info("Server triggered scene change and we've done the same, do any extra work here for the client...");
    }
}
