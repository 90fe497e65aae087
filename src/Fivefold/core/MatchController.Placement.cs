using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>
    /// The first side's piece on the tapped cell (<see cref="cubeOffsetX"/>, <see cref="cubeOffsetY"/>
    /// in the working grid, the cell object <see cref="temp"/> at <see cref="xf"/>, <see cref="yf"/>,
    /// <see cref="zf"/>), then the evaluation of the move.
    /// </summary>
    internal void MyFigure()
    {
        playernum = 3;
        stepCounter++;
        mainArr[cubeOffsetX, cubeOffsetY] = 3;
        mycolorStart = new Vector4(1f, 1f, 0f, 1f);
        mycolorEnd = new Vector4(1f, 0f, 0f, 1f);
        myLastMove = PlacePiece(playerGo!);
        myrend = myLastMove.GetComponent<MeshRenderer>();
        PlayPlacementSound(myLastMove);
        evaulate();
        EvaluateBeyondCell(writeAfterRecentring: true);
    }

    /// <summary>The second player's piece on a shared device: same template, told apart by its flash colour.</summary>
    internal void MyFigure2()
    {
        stepCounter++;
        playernum = 2;
        playerstr = "player2";
        mainArr[cubeOffsetX, cubeOffsetY] = 2;
        lastMoveP2 = PlaceFlashingPiece(playerGo!, Scene.Find(temp));
        evaulate();
        EvaluateBeyondCell(writeAfterRecentring: false);
    }

    /// <summary>
    /// The evaluation's continuation past the tapped cell: the cylinder's wrap column, or the
    /// cube face that a run has led onto.
    /// </summary>
    private protected void EvaluateBeyondCell(bool writeAfterRecentring)
    {
        if (shape == 1)
        {
            CylinderWrapCopy();
        }
        else if (shape == 2)
        {
            ReverseCubeLogic();
            if (nextSide == cubePlaneParent)
            {
                return;
            }

            cubePlaneParent = nextSide;
            CubeLogic();
            if (writeAfterRecentring)
            {
                mainArr[cubeOffsetX, cubeOffsetY] = playernum;
            }

            evaulate();
            ReverseCubeLogic();
        }
    }

    /// <summary>
    /// The second side's piece (the computer's or the second player's) on its cell, with its sound
    /// and the flash from green towards the second side's blue.
    /// </summary>
    private protected GameObject PlaceFlashingPiece(GameObject template, GameObject? cell)
    {
        colorStart = new Vector4(0f, 1f, 0f, 1f);
        colorEnd = new Vector4(0.082f, 0.506f, 1f, 1f);
        var piece = PlacePiece(template, cell);
        rend = piece.GetComponent<MeshRenderer>();
        if (replaying)
        {
            if (rend != null)
            {
                rend.Material.Color = LerpColor(colorStart, colorEnd, FlashEndT);
            }

            return piece;
        }

        PlayPlacementSound(piece);
        StartCoroutine(FlashDelay());
        return piece;
    }

    /// <summary>Creates a piece on the cell object named <see cref="temp"/>, on the camera's side of it.</summary>
    private GameObject PlacePiece(GameObject template) => PlacePiece(template, Scene.Find(temp));

    /// <summary>Creates a piece at (<see cref="xf"/>, <see cref="yf"/>, <see cref="zf"/>) as a child of the cell, standing out from its face.</summary>
    internal GameObject PlacePiece(GameObject template, GameObject? cell)
    {
        if (gridsOnly && PieceOn(cell) is { } standing)
        {
            return standing;
        }

        var piece = Scene.Instantiate(template, new Vector3(xf, yf, zf), Quaternion.Identity);
        piece.SetParent(cell, worldPositionStays: true);
        piece.Position += 0.15f * Outward(cell);
        return piece;
    }

    /// <summary>The piece standing on a cell: its newest child not being destroyed.</summary>
    internal static GameObject? PieceOn(GameObject? cell)
    {
        var children = cell?.Children ?? [];
        for (var k = children.Count - 1; k >= 0; k--)
        {
            if (!children[k].IsDestroyed)
            {
                return children[k];
            }
        }

        return null;
    }

    /// <summary>
    /// The world direction in which a cell's face looks out of the board. On the plane and on a cube
    /// face turned to the camera that is the world −z, the camera's side; a world offset would sink
    /// pieces and rings into the tiles around the cylinder and on cube faces turned away. Cube cells
    /// look out along their own −z, cylinder cells along their own +z (they are turned to face away
    /// from the axis).
    /// </summary>
    internal Vector3 Outward(GameObject? cell)
    {
        var rotation = cell?.Rotation ?? Quaternion.Identity;
        return Vector3.Transform(shape == 1 ? Vector3.UnitZ : -Vector3.UnitZ, rotation);
    }

    /// <summary>
    /// The volume of the match's own effects, or null to leave every sound at its template's
    /// volume (a controller that keeps no effect volume must not mute its pieces).
    /// </summary>
    private protected virtual float? EffectVolume => null;

    /// <summary>Plays an object's sound at the effect volume.</summary>
    private protected void PlayEffect(GameObject? source)
    {
        var sound = source?.GetComponent<AudioSource>();
        if (sound != null)
        {
            if (EffectVolume is { } volume)
            {
                sound.Volume = volume;
            }

            sound.Play();
        }
    }

    private void PlayPlacementSound(GameObject piece)
    {
        if (!replaying)
        {
            PlayEffect(piece);
        }
    }
}
