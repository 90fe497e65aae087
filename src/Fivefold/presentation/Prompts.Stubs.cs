namespace Fivefold;

// Placeholder signatures until the in-match prompts land; replaced, not edited.
public sealed partial class Singlemode
{
    public void AreYouSure() => throw new NotImplementedException();
    public void noPress() => throw new NotImplementedException();
    public void yesPress() => throw new NotImplementedException();
    public void RateMeButton() => throw new NotImplementedException();
    public void CloseRateMe() => throw new NotImplementedException();
    public void ShowAD(int limit) { }
}
