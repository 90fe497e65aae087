using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public sealed partial class Singlemode
{
    /// <summary>A press and a release on the same cell closer than this in time are a tap.</summary>
    internal const float TapSeconds = 0.2f;

    /// <summary>Degrees per pixel of drag, before <see cref="MatchController.rotSpeed"/>.</summary>
    internal const float DragDegreesPerPixel = 0.017453292f;

    /// <summary>The person at this computer: the first side, and between two players the second too.</summary>
    internal readonly LocalSeat person = new(TapSeconds);

    /// <summary>Seats the sides: the person first, then the computer or the person again.</summary>
    private void SeatSides()
    {
        seats[FirstSide] = person;
        seats[SecondSide] = ai == 1 ? new ComputerSeat(ChooseComputerMove) : person;
    }

    protected override void Update()
    {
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

        if (gameOverState || (ai != 0 && ai != 1))
        {
            return;
        }

        if (touch.Phase == TouchPhase.Ended && Release() is { } tapped && SeatOf(SideToMove) == person)
        {
            person.Tap(tapped);
            TakeTurn();
        }

        // The computer answers in the tick of the tap that ended the first side's move.
        if (ai == 1 && !gameOverState && !isFlasing && playerstr == "enemy")
        {
            ComputerMove();
            playerstr = "player";
        }
    }

    /// <summary>The computer's move through its seat: its choice, played like any other move.</summary>
    private void ComputerMove() => TakeTurn();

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

    /// <summary>
    /// The board cell a release ends a tap on, else null; a taken cell is refused where the move
    /// is played.
    /// </summary>
    private CellRef? Release()
    {
        var hit = HitTest();
        if (hit is not { } h)
        {
            return null;
        }

        var cell = h.GameObject;
        secondGameObjectName = cell.Name;
        return ReleasedAsTap() && TryGetCellRef(cell, out var tapped) ? tapped : null;
    }

    /// <summary>Times the release: a tap is a press and release on the same cell within the seat's tap time.</summary>
    private bool ReleasedAsTap()
    {
        unPresstime = Time.Time;
        diffTime = unPresstime - pressTime;
        return firstGameObjectName == secondGameObjectName && diffTime < person.TapSeconds;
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
}
