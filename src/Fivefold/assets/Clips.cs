namespace Fivefold;

/// <summary>Names of the sounds that audio sources carry; the host synthesises each at start-up.</summary>
public static class Clips
{
    public const string Place = "place";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Draw = "draw";
    public const string Click = "click";
    public const string Slide = "slide";
    public const string Rate = "rate";
    public const string Music = "music";
}
