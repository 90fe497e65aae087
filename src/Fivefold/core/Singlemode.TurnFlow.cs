using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public sealed partial class Singlemode
{
    /// <summary>A press and a release on the same cell closer than this in time are a tap.</summary>
    internal const float TapSeconds = 0.2f;

    /// <summary>Degrees per pixel of drag, before <see cref="MatchController.rotSpeed"/>.</summary>
    internal const float DragDegreesPerPixel = 0.017453292f;

    protected override void Update()
    {
        // The strong level's reply, when it is still being worked out, holds the frame's input.
        if (AwaitLevelMove())
        {
            return;
        }

        if (boardBuilt && !isStart && ai == 1)
        {
            ComputerMove();
            playerstr = "player";
        }

        if (Input.GetKey("escape"))
        {
            exitState = true;
            AreYouSure();
        }

        if (!boardBuilt || isFlasing || Input.TouchCount == 0 || exitState)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        touchPos = touch.Position;

        if (touch.Phase == TouchPhase.Began)
        {
            RecordPress();
        }

        if (touch.Phase == TouchPhase.Moved && shape >= 1 && gameObjectTodrag != null)
        {
            var d = touch.DeltaPosition;
            gameObjectTodrag.RotateAround(Vector3.UnitY, -(d.X * rotSpeed * DragDegreesPerPixel));
            gameObjectTodrag.RotateAround(Vector3.UnitX, d.Y * rotSpeed * DragDegreesPerPixel);
        }

        if (gameOverState)
        {
            return;
        }

        if (ai == 1)
        {
            if (touch.Phase == TouchPhase.Ended)
            {
                FirstSideReleaseAgainstComputer();
            }

            if (!gameOverState && !isFlasing && playerstr == "enemy")
            {
                ComputerMove();
                playerstr = "player";
            }
        }
        else if (ai == 0 && touch.Phase == TouchPhase.Ended)
        {
            TwoPlayerRelease();
        }
    }

    private void ComputerMove()
    {
        // The gentle and strong levels choose their own cell.
        if (LevelMove())
        {
            return;
        }

        if (shape < 2)
        {
            Ai2D();
        }
        else
        {
            Ai3D();
        }
    }

    /// <summary>A press on a selectable cell: remembered (name, position, time) until the next one.</summary>
    private void RecordPress()
    {
        var hit = HitTest();
        if (hit is not { } h || h.GameObject.Layer != layernum)
        {
            return;
        }

        var cell = h.GameObject;
        gameObjectTodrag = cell.Root;
        firstGameObjectName = cell.Name;
        temp = cell.Name;
        SetTappedPosition(cell);
        LocateFlatCell(temp);
        pressTime = Time.Time;
    }

    private void FirstSideReleaseAgainstComputer()
    {
        var hit = HitTest();
        if (hit is not { } h)
        {
            return;
        }

        var cell = h.GameObject;
        secondGameObjectName = cell.Name;
        cubePlaneParent = cell.Parent?.Name ?? "";
        SetTappedPosition(cell);
        if (shape < 2)
        {
            LocateFlatCell(temp);
            cubeOffsetX = x + cubeArrWidth;
            cubeOffsetY = y + cubeArrHeight;
        }

        if (!ReleasedAsTap())
        {
            return;
        }

        cell.Layer = invalidlayer;
        if (playerstr != "player")
        {
            return;
        }

        if (shape == 2)
        {
            UnfoldAroundTappedFace();
        }

        // A press is remembered until the next selectable one, so a quick press and release on the
        // cell just played would count as a second tap there: only a free cell takes a piece.
        if (!IsFreeCell(cubeOffsetX, cubeOffsetY))
        {
            FoldBackUnplayedCross();
            return;
        }

        AI_interrupts2D();
        MyFigure();
        if (stepCounter == maxStep && !gameOverState)
        {
            Draw();
        }

        playerstr = "enemy";
    }

    /// <summary>Times the release: a tap is a press and release on the same cell within <see cref="TapSeconds"/>.</summary>
    private bool ReleasedAsTap()
    {
        unPresstime = Time.Time;
        diffTime = unPresstime - pressTime;
        return firstGameObjectName == secondGameObjectName && diffTime < TapSeconds;
    }

    /// <summary>
    /// On the cube, a tap that places nothing must still fold its cross back: the unfolding turned
    /// the neighbouring faces' grids, and the next one would turn them again.
    /// </summary>
    private void FoldBackUnplayedCross()
    {
        if (shape == 2)
        {
            ReverseCubeLogic();
        }
    }

    /// <summary>On the cube: finds the tapped cell's face and unfolds the working grid around it.</summary>
    private void UnfoldAroundTappedFace()
    {
        SideSelect();
        cubeOffsetX = x + cubeArrWidth;
        cubeOffsetY = y + cubeArrHeight;
        CubeLogic();
    }

    private void TwoPlayerRelease()
    {
        var hit = HitTest();
        if (hit is not { } h || h.GameObject.Layer != layernum)
        {
            return;
        }

        var cell = h.GameObject;
        secondGameObjectName = cell.Name;
        cubePlaneParent = cell.Parent?.Name ?? "";
        SetTappedPosition(cell);
        cubeOffsetX = x + cubeArrWidth;
        cubeOffsetY = y + cubeArrHeight;
        if (shape < 2)
        {
            LocateFlatCell(secondGameObjectName);
            cubeOffsetX = x + cubeArrWidth;
            cubeOffsetY = y + cubeArrHeight;
        }

        if (!ReleasedAsTap())
        {
            return;
        }

        cell.Layer = invalidlayer;
        if (shape == 2)
        {
            UnfoldAroundTappedFace();
        }

        if (!IsFreeCell(cubeOffsetX, cubeOffsetY) || isFlasing)
        {
            FoldBackUnplayedCross();
            return;
        }

        if (playerstr == "player")
        {
            MyFigure();
        }

        if (playerstr == "player2" && !gameOverState)
        {
            MyFigure2();
            if (shape == 2)
            {
                ReverseCubeLogic();
            }
        }

        // Without this a full board would leave a two-player match that can never end.
        ChkDraw();

        var b = playerBool;
        playerBool = !b;
        playerstr = b ? "player2" : "player";
    }

    private RaycastHit? HitTest()
    {
        if (mainCamera == null)
        {
            return null;
        }

        return Scene.Raycast(mainCamera.ScreenPointToRay(touchPos, Engine.ScreenSize));
    }

    private void SetTappedPosition(GameObject cell)
    {
        var p = cell.Position;
        xf = p.X;
        yf = p.Y;
        zf = p.Z;
    }

    /// <summary>
    /// <see cref="MatchController.index"/>, <see cref="MatchController.x"/> and <see cref="MatchController.y"/>
    /// of a flat-board cell object by its name; on the cube (no flat cells) the index is −1 and
    /// the column and row mean nothing until the face lookup sets them.
    /// </summary>
    private void LocateFlatCell(string cellName)
    {
        var found = Scene.Find(cellName);
        index = found == null ? -1 : Array.IndexOf(playfieldArr, found);
        if (arrWidth != 0)
        {
            x = index % arrWidth;
            y = index / arrWidth;
        }
    }

    private bool IsFreeCell(int cx, int cy) =>
        cx >= 0 && cy >= 0 && cx < mainArr.GetLength(0) && cy < mainArr.GetLength(1) && mainArr[cx, cy] >= emptyField;
}
