using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>How a match ended, from the first side's point of view.</summary>
internal enum MatchEnd
{
    Win,
    Loss,
    Draw,
}

// End of a match: win rings, result display, draw, and the lookup of a cell's scene object.
public abstract partial class MatchController
{
    private const string RingTemplateName = "veryFirstWinRing";

    /// <summary>Counts a finished match in the statistics; only the single-device controller keeps them.</summary>
    internal virtual void CountResult(MatchEnd result)
    {
    }

    /// <summary>Plays a result button's sound; the single-device controller plays it at the effect volume.</summary>
    internal virtual void PlayResultSound(UiButton? button)
    {
        button?.GameObject.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Called instead of ending the match a second time.</summary>
    internal virtual void GameOverRepeated()
    {
    }

    [SuppressMessage("Style", "IDE0060", Justification = "The scans' signature: streak carries the run length and is not used.")]
    internal void GameOver(int direction, int streak, int laneOne, int laneTwo, int numberOne, int numberTwo)
    {
        ai_canvas?.SetActive(false);
        x = numberOne;
        y = numberTwo;
        if (shape == 1 && x >= arrWidth)
        {
            x -= arrWidth;
        }

        if (gameOverState)
        {
            GameOverRepeated();
            return;
        }

        var moveX = x;
        var moveY = y;
        var firstSide = playerstr == "player";

        GameObject? ringTemplate = null;
        var ringSource = firstSide ? winRingRed : winRingBlue;
        if (ringSource != null)
        {
            var at = gameOverCenter?.Position ?? Vector3.Zero;
            var turned = gameOverCenter?.Rotation ?? Quaternion.Identity;
            ringTemplate = Scene.Instantiate(ringSource, at, turned, gameOverCenter);
            ringTemplate.Name = RingTemplateName;
            winRing = ringTemplate;
        }

        CountResult(firstSide ? MatchEnd.Win : MatchEnd.Loss);
        RateMeShow(firstSide ? 7 : 2);

        if (direction is >= 1 and <= 12)
        {
            var (firstHalf, secondHalf) = direction <= 8 ? (direction, 0) : RingHalves(direction);
            (stepOne, stepTwo) = directionSteps[firstHalf];
            LayRings(laneOne);
            if (secondHalf != 0)
            {
                x = numberOne;
                y = numberTwo;
                (stepOne, stepTwo) = directionSteps[secondHalf];
                if (direction == 10)
                {
                    // The vertical line's lower half starts below the move, which the upper half ringed.
                    x += stepOne;
                    y += stepTwo;
                    LayRings(laneTwo - 1);
                }
                else
                {
                    LayRings(laneTwo);
                }
            }
        }

        if (playerstr == "player")
        {
            PlayResultSound(gameOverButtonWin);
            ShowEndControls(gameOverButtonWin);
        }

        if (playerstr == "player2")
        {
            PlayResultSound(gameOverButtonWin);
            ShowEndControls(gameOverButtonLose);
        }

        if (playerstr == "enemy")
        {
            PlayResultSound(gameOverButtonLose);
            ShowEndControls(gameOverButtonLose);
        }

        if (ringTemplate != null)
        {
            Scene.Destroy(ringTemplate);
        }

        // Leave x, y on the move's real cell rather than one step past the last ring: the
        // placement goes on to use them (the cylinder's wrap-column copy).
        x = moveX;
        y = moveY;
    }

    private static (int First, int Second) RingHalves(int lineCode)
    {
        var line = lines[lineCode - 9];
        return (line.First, line.Second);
    }

    /// <summary>Lays <paramref name="count"/> rings from (x, y) along (stepOne, stepTwo).</summary>
    private void LayRings(int count)
    {
        for (i = 0; i < count; i++)
        {
            if (shape == 1 && arrWidth > 0)
            {
                // A run across the seam is ringed on the real columns on both sides.
                x = ((x % arrWidth) + arrWidth) % arrWidth;
            }

            var position = PositionChk();
            var rotation = RotationChk();
            if (isPositioned && winRing != null)
            {
                var worldScale = winRing.LossyScale;
                var ring = Scene.Instantiate(winRing, position, rotation);
                // Each ring is copied from the last; keep the world size of the first.
                ring.LocalScale = worldScale;
                if (gameOverCenter != null)
                {
                    ring.SetParent(gameOverCenter, worldPositionStays: true);
                }

                winRing = ring;
            }

            x += stepOne;
            y += stepTwo;
        }
    }

    /// <summary>Shows the result button by its scale (it stays disabled) with replay and menu.</summary>
    private void ShowEndControls(UiButton? result)
    {
        SetShown(menuAlways, false);
        SetShown(result, true);
        SetShown(replayButton, true);
        SetShown(menuButton, true);
        gameOverState = true;
    }

    private static void SetShown(UiButton? button, bool shown)
    {
        if (button != null)
        {
            button.GameObject.LocalScale = shown ? Vector3.One : Vector3.Zero;
        }
    }

    internal void Draw()
    {
        // A match ends once: a draw test after a winning last move must not add a draw.
        if (gameOverState)
        {
            return;
        }

        PlayResultSound(gameOverButtonDraw);
        SetShown(menuAlways, false);
        if (gameOverButtonDraw != null)
        {
            gameOverButtonDraw.Enabled = true;
        }

        SetShown(gameOverButtonDraw, true);
        SetShown(replayButton, true);
        SetShown(menuButton, true);
        gameOverState = true;
        CountResult(MatchEnd.Draw);
    }

    internal void ChkDraw()
    {
        if (stepCounter == maxStep && !gameOverState)
        {
            Draw();
        }
    }

    /// <summary>World position of the scene object of cell (x, y), just in front of it.</summary>
    internal Vector3 PositionChk()
    {
        int cellIndex;
        if (shape == 2)
        {
            CubeGameOver();
            cellIndex = sideX + sideY * cubeArrWidth;
        }
        else
        {
            playGround = "playGround";
            cellIndex = x + y * arrWidth;
        }

        temp = playGround + cellIndex.ToString(CultureInfo.InvariantCulture);
        var cell = Scene.Find(temp);
        isPositioned = cell != null;
        if (cell == null)
        {
            return RingLift * -Vector3.UnitZ;
        }

        return cell.Position + RingLift * Outward(cell);
    }

    private const float RingLift = 0.1f;

    /// <summary>World rotation of the cell object last located by <see cref="PositionChk"/>.</summary>
    internal Quaternion RotationChk() => Scene.Find(temp)?.Rotation ?? Quaternion.Identity;
}
