using Fivefold.Engine;

namespace Fivefold.Tests.Support;

/// <summary>Runs of the game over a folder of real files, as the window keeps them, for the saved-match tests.</summary>
public static class SavedMatchRuns
{
    /// <summary>A fresh run of the game over the folder: only what is on disk carries over.</summary>
    public static HeadlessHost Run(string folder, int seed = 3)
    {
        var host = HeadlessHost.Create(new JsonSettingsStore(Path.Combine(folder, "settings.json"), new FileLog(null, echoToStderr: false)), seed);
        FivefoldGame.Register(host.Engine);
        return host;
    }

    public static Singlemode MatchOf(HeadlessHost host) => host.Scene.Find("Main Camera")!.GetComponent<Singlemode>()!;

    /// <summary>Stores the board and the opponent (and anything else <paramref name="settings"/> adds), then opens the match.</summary>
    public static Singlemode StartMatch(HeadlessHost host, BoardPreset board, int ai, Action<ISettingsStore>? settings = null)
    {
        var s = host.Engine.Services.Settings;
        Presets.Store(board, s, host.Engine.Services.Analytics);
        s.SetInt(SettingsKeys.AI, ai);
        settings?.Invoke(s);
        host.Load(SceneNames.Coregame);
        host.Step();
        return MatchOf(host);
    }

    /// <summary>Plays each cell, or the next free one after it, as the person; the frame after the last move saves it.</summary>
    public static void PlayFree(HeadlessHost host, Singlemode m, params CellRef[] cells)
    {
        foreach (var wanted in cells)
        {
            host.StepUntil(() => m.PersonToMove, what: "the person's turn");
            var cell = wanted;
            while (m.CellObject(cell)!.Layer != MatchController.layernum)
            {
                cell = new CellRef(cell.Face, cell.Index + 1);
            }

            Assert.Equal(MoveOutcome.Played, m.PlayChosenCell(cell));
        }

        host.Step();
    }
}
