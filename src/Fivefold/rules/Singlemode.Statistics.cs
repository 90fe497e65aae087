using Fivefold.Engine;

namespace Fivefold;

// Statistics and effect volume of the single-device match; the networked match keeps neither.
public sealed partial class Singlemode
{
    internal override void CountResult(MatchResult result)
    {
        switch (result, shape)
        {
            case (MatchResult.Win, 0): Count(ref playerWinsPlane, SettingsKeys.pWinsPlane); break;
            case (MatchResult.Win, 1): Count(ref playerWinsCyl, SettingsKeys.pWinsCyl); break;
            case (MatchResult.Win, 2): Count(ref playerWinsCube, SettingsKeys.pWinsCube); break;
            case (MatchResult.Loss, 0): Count(ref playerLosesPlane, SettingsKeys.pLosesPlane); break;
            case (MatchResult.Loss, 1): Count(ref playerLosesCyl, SettingsKeys.pLosesCyl); break;
            case (MatchResult.Loss, 2): Count(ref playerLosesCube, SettingsKeys.pLosesCube); break;
            case (MatchResult.Draw, 0): Count(ref playerDrawsPlane, SettingsKeys.pDrawsPlane); break;
            case (MatchResult.Draw, 1): Count(ref playerDrawsCyl, SettingsKeys.pDrawsCyl); break;
            case (MatchResult.Draw, 2): Count(ref playerDrawsCube, SettingsKeys.pDrawsCube); break;
            default: return;
        }

        switch (result)
        {
            case MatchResult.Win: Count(ref playerWins, SettingsKeys.pWins); break;
            case MatchResult.Loss: Count(ref playerLoses, SettingsKeys.pLoses); break;
            default: Count(ref playerDraws, SettingsKeys.pDraws); break;
        }
    }

    internal override void PlayResultSound(UiButton? button)
    {
        var source = button?.GameObject.GetComponent<AudioSource>();
        if (source != null)
        {
            source.Volume = sfxVolume;
            source.Play();
        }
    }

    private void Count(ref int counter, string key)
    {
        counter++;
        Settings.SetInt(key, counter);
    }
}
