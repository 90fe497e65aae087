namespace Fivefold.Desktop;

/// <summary>A rectangle of whole pixels, top-left origin: columns X0 to X1 - 1, rows Y0 to Y1 - 1.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool Empty => X1 <= X0 || Y1 <= Y0;

    /// <summary>The pixels whose centres a rectangle covers, as the rasterizer fills them.</summary>
    public static PixelRect Covered(float x, float y, float width, float height) => new(
        (int)MathF.Ceiling(x - 0.5f),
        (int)MathF.Ceiling(y - 0.5f),
        (int)MathF.Ceiling(x + width - 0.5f),
        (int)MathF.Ceiling(y + height - 0.5f));

    /// <summary>
    /// This rectangle less <paramref name="band"/>, when the band covers a whole strip along one of
    /// its sides so that what is left is a rectangle; false, and this unchanged, when it does not.
    /// </summary>
    public bool CloseIn(PixelRect band, out PixelRect left)
    {
        left = this;
        if (band.Empty)
        {
            return false;
        }

        var across = band.X0 <= X0 && band.X1 >= X1;
        var down = band.Y0 <= Y0 && band.Y1 >= Y1;
        if (across && band.Y0 <= Y0 && band.Y1 > Y0)
        {
            left = this with { Y0 = Math.Min(band.Y1, Y1) };
        }
        else if (across && band.Y1 >= Y1 && band.Y0 < Y1)
        {
            left = this with { Y1 = Math.Max(band.Y0, Y0) };
        }
        else if (down && band.X0 <= X0 && band.X1 > X0)
        {
            left = this with { X0 = Math.Min(band.X1, X1) };
        }
        else if (down && band.X1 >= X1 && band.X0 < X1)
        {
            left = this with { X1 = Math.Max(band.X0, X0) };
        }
        else
        {
            return false;
        }

        return true;
    }
}
