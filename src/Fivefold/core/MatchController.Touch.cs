using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

// Touch handling that every match controller shares: the press, the drag that turns the board
// and the release that ends a tap on a cell.
public abstract partial class MatchController
{
    /// <summary>Degrees per pixel of drag, before <see cref="rotSpeed"/>.</summary>
    internal const float DragDegreesPerPixel = 0.017453292f;

    /// <summary>
    /// The frame's first touch, if any: where it is, its press recorded when it begins, the board
    /// turned while it moves. What its end does is each controller's own.
    /// </summary>
    private protected Touch? TrackTouch()
    {
        if (Input.TouchCount == 0)
        {
            return null;
        }

        var touch = Input.GetTouch(0);
        touchPos = touch.Position;
        if (touch.Phase == TouchPhase.Began)
        {
            RecordPress();
        }

        if (touch.Phase == TouchPhase.Moved)
        {
            DragBoard(touch);
        }

        return touch;
    }

    /// <summary>Turns the cylinder or the cube by the touch's movement; the plane is never turned.</summary>
    private protected void DragBoard(Touch touch)
    {
        if (shape < 1 || gameObjectTodrag == null)
        {
            return;
        }

        var d = touch.DeltaPosition;
        gameObjectTodrag.RotateAround(Vector3.UnitY, -(d.X * rotSpeed * DragDegreesPerPixel));
        gameObjectTodrag.RotateAround(Vector3.UnitX, d.Y * rotSpeed * DragDegreesPerPixel);
    }

    /// <summary>A press on a selectable cell: remembered (name, position, time) until the next one.</summary>
    private protected void RecordPress()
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
    private protected CellRef? Release(float tapSeconds)
    {
        var hit = HitTest();
        if (hit is not { } h)
        {
            return null;
        }

        var cell = h.GameObject;
        secondGameObjectName = cell.Name;
        return ReleasedAsTap(tapSeconds) && TryGetCellRef(cell, out var tapped) ? tapped : null;
    }

    /// <summary>Times the release: a tap is a press and release on the same cell within the seat's tap time.</summary>
    private bool ReleasedAsTap(float tapSeconds)
    {
        unPresstime = Time.Time;
        diffTime = unPresstime - pressTime;
        return firstGameObjectName == secondGameObjectName && diffTime < tapSeconds;
    }

    private protected RaycastHit? HitTest()
    {
        if (mainCamera == null)
        {
            return null;
        }

        if (BoardHiddenAt?.Invoke(touchPos) == true)
        {
            return null;
        }

        var ray = mainCamera.ScreenPointToRay(touchPos, Engine.ScreenSize);
        return CellPick.AsDrawn(Scene.Raycast(ray), ray);
    }

    private void SetTappedPosition(GameObject cell)
    {
        var p = cell.Position;
        xf = p.X;
        yf = p.Y;
        zf = p.Z;
    }

    /// <summary>
    /// <see cref="index"/>, <see cref="x"/> and <see cref="y"/>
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
