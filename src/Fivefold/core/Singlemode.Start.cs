using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public sealed partial class Singlemode
{
    /// <summary>The board and opponent this copy was asked for, which the scene hands over; null reads the stored ones.</summary>
    internal (BoardPreset? Board, int Ai)? chosen;

    protected override void Start()
    {
        LoadStatistics();

        ReadBoardSettings();
        ApplyChoice();
        // The options the menu shows, also before they were first saved.
        sfxVolume = OptionDefaults.ReadSFXVolume(Settings);
        lang = OptionDefaults.ReadLanguage(Settings);
        aiComment = OptionDefaults.ReadCommentary(Settings);
        isDisplayedAD = Settings.GetInt(SettingsKeys.DisplayedAD);
        if (Settings.HasKey(SettingsKeys.IsRated))
        {
            isRated = Settings.GetInt(SettingsKeys.IsRated) != 0;
        }

        SetEnabled(gameOverButtonWin, false);
        SetEnabled(gameOverButtonLose, false);
        SetEnabled(gameOverButtonDraw, false);
        SetEnabled(menuAlways, true);
        SetEnabled(exit, false);

        mainCamera = GameObject.GetComponent<Camera>();

        // Found out in the background now, so a win need not wait for it.
        _ = Engine.CanOpenScheme(StoreScheme);

        arrSize = arrHeight * arrWidth;
        cubePlaneArrSize = cubeArrWidth * cubeArrHeight;
        if (shape == 2)
        {
            arrShift = 0;
        }

        SetScale(menuAlways, Vector3.One);
        SetScale(gameOverButtonWin, Vector3.Zero);
        SetScale(gameOverButtonLose, Vector3.Zero);
        SetScale(gameOverButtonDraw, Vector3.Zero);
        SetScale(replayButton, Vector3.Zero);
        SetScale(exit, Vector3.Zero);
        SetScale(menuButton, Vector3.Zero);

        GameObject.Position = new Vector3(arrWidth / 2 - 0.5f, arrHeight / 2 - 0.5f, -1.6f * arrHeight);

        ai_canvas?.SetActive(true);
        rate_Me?.SetActive(false);

        isStart = false;
        stepCounter = 0;
        personOpens = ai == 1 && Settings.GetInt(SettingsKeys.PersonFirst) == 1;
        OpenWithPerson();

        if (!BoardFits(out var problem) || (ai == 1 && !OpeningFits(out problem)))
        {
            Log.Error($"Coregame: the stored board does not fit ({problem}); no board is built");

            // A match "Continue" asked for cannot open here: its claim is let go for another copy.
            if (Engine.Own<ResumeRequest>().Pending != null)
            {
                Engine.Own<ResumeRequest>().Pending = null;
                MatchSaveStore.For(Engine).Release();
            }

            return;
        }

        BuildBoard();
        boardBuilt = true;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"match: shape {shape}, {arrWidth} × {arrHeight}, faces {cubeArrWidth} × {cubeArrHeight}, {(ai == 1 ? "against the computer" : "two players")}"));
        SeatSides();
        BeginRecord(RandomSeed);
        BeginHistory();
    }

    /// <summary>
    /// The computer opens in the central 4 × 4 block of the board (of the front face on the
    /// cube); a smaller board would put its opening mark outside the grid.
    /// </summary>
    private bool OpeningFits(out string problem)
    {
        // On the cube one face is measured, not the whole grid. Both sides must reach 4: 3 × 5
        // fails on its width, 4 × 4 passes.
        var (w, h) = shape == 2 ? (cubeArrWidth, cubeArrHeight) : (arrWidth, arrHeight);
        problem = w < 4 || h < 4 ? $"{w} × {h} cells leave no room for the computer's opening, which needs 4 × 4" : "";
        return problem.Length == 0;
    }

    private void ApplyChoice()
    {
        if (chosen is not { } c)
        {
            return;
        }

        ai = c.Ai;
        if (c.Board is { } board)
        {
            var v = Presets.Of(board);
            (arrHeight, arrWidth, arrShift, amoeba) = (v.Height, v.Width, v.Shift, v.Sequence);
            (shape, maxStep, cubeArrWidth, cubeArrHeight) = (v.Shape, v.Steps, v.CubeWidth, v.CubeHeight);
        }
    }

    /// <summary>
    /// The totals have keys of their own and are not summed from the board counters, so code that
    /// records a result has to keep both in step.
    /// </summary>
    private void LoadStatistics()
    {
        Settings.LoadIfStored(SettingsKeys.pWinsPlane, ref playerWinsPlane);
        Settings.LoadIfStored(SettingsKeys.pWinsCyl, ref playerWinsCyl);
        Settings.LoadIfStored(SettingsKeys.pWinsCube, ref playerWinsCube);
        Settings.LoadIfStored(SettingsKeys.pLosesPlane, ref playerLosesPlane);
        Settings.LoadIfStored(SettingsKeys.pLosesCyl, ref playerLosesCyl);
        Settings.LoadIfStored(SettingsKeys.pLosesCube, ref playerLosesCube);
        Settings.LoadIfStored(SettingsKeys.pDrawsPlane, ref playerDrawsPlane);
        Settings.LoadIfStored(SettingsKeys.pDrawsCyl, ref playerDrawsCyl);
        Settings.LoadIfStored(SettingsKeys.pDrawsCube, ref playerDrawsCube);
        Settings.LoadIfStored(SettingsKeys.pWins, ref playerWins);
        Settings.LoadIfStored(SettingsKeys.pLoses, ref playerLoses);
        Settings.LoadIfStored(SettingsKeys.pDraws, ref playerDraws);
    }

}
