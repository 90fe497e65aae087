using Fivefold.Engine;

namespace Fivefold;

// Statistics and effect volume of the single-device match; the networked match keeps neither.
public sealed partial class Singlemode
{
    internal override void CountResult(MatchEnd result)
    {
        switch (result, shape)
        {
            case (MatchEnd.Win, 0): Count(ref playerWinsPlane, SettingsKeys.pWinsPlane); break;
            case (MatchEnd.Win, 1): Count(ref playerWinsCyl, SettingsKeys.pWinsCyl); break;
            case (MatchEnd.Win, 2): Count(ref playerWinsCube, SettingsKeys.pWinsCube); break;
            case (MatchEnd.Loss, 0): Count(ref playerLosesPlane, SettingsKeys.pLosesPlane); break;
            case (MatchEnd.Loss, 1): Count(ref playerLosesCyl, SettingsKeys.pLosesCyl); break;
            case (MatchEnd.Loss, 2): Count(ref playerLosesCube, SettingsKeys.pLosesCube); break;
            case (MatchEnd.Draw, 0): Count(ref playerDrawsPlane, SettingsKeys.pDrawsPlane); break;
            case (MatchEnd.Draw, 1): Count(ref playerDrawsCyl, SettingsKeys.pDrawsCyl); break;
            case (MatchEnd.Draw, 2): Count(ref playerDrawsCube, SettingsKeys.pDrawsCube); break;
            default: return;
        }

        CountLevelResult(result);
        switch (result)
        {
            case MatchEnd.Win: Count(ref playerWins, SettingsKeys.pWins); break;
            case MatchEnd.Loss: Count(ref playerLoses, SettingsKeys.pLoses); break;
            default: Count(ref playerDraws, SettingsKeys.pDraws); break;
        }

        if (result == MatchEnd.Win)
        {
            // The games service must never change play: a fault there cannot stop the match's end.
            try
            {
                VictoryRecorder.FirstSideWon(Engine, shape, ai);
            }
            catch (Exception e)
            {
                Log.Error($"games service: recording the win failed: {e.Message}");
            }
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
