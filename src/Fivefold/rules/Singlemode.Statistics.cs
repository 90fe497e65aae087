using Fivefold.Engine;

namespace Fivefold;

// Statistics and effect volume of the single-device match; the networked match keeps neither.
public sealed partial class Singlemode
{
    /// <summary>
    /// Counts a result: the shape's counter and the total, and the counters kept apart by opponent,
    /// each raised from its stored value in one locked write, so that another running copy's
    /// results are never written over and a kill cannot leave the total behind the shape's counter.
    /// The fields then follow the stored values. The same write notes the match's name: a match
    /// opened again from its save after a kill (the count stored, the save not yet removed) is not
    /// counted a second time.
    /// </summary>
    internal override void CountResult(MatchEnd result)
    {
        // A saved match being checked while it is played again counts nothing, whatever it holds.
        if (shape is < 0 or > 2 || rebuilding)
        {
            return;
        }

        var (shapeKey, totalKey) = ResultKeys(result, shape);
        var againstComputer = ai == 1;
        int shapeValue = 0, totalValue = 0;
        var counted = false;
        Settings.Update(s =>
        {
            counted = NoteCounted(s, matchId);
            if (!counted)
            {
                shapeValue = s.GetInt(shapeKey);
                totalValue = s.GetInt(totalKey);
                return;
            }

            shapeValue = s.RaiseCounter(shapeKey);
            totalValue = s.RaiseCounter(totalKey);
            CountByOpponent(s, result, againstComputer);
            CountLevelResult(s, result);
        });
        Counter(shapeKey) = shapeValue;
        Counter(totalKey) = totalValue;
        if (!counted)
        {
            Log.Info($"statistics: match {matchId} was counted before; its result is not counted again");
            return;
        }

        // A win after a take-back counts, but earns no achievement and no leaderboard score.
        if (result == MatchEnd.Win && !tookBack)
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

    /// <summary>How many of the last counted matches are remembered: more than copies ever run at once.</summary>
    internal const int CountedMatchesKept = 32;

    /// <summary>Notes the match among the last counted ones; false when it is among them already.</summary>
    internal static bool NoteCounted(ISettingsStore s, string id)
    {
        var seen = s.GetString(SettingsKeys.CountedMatches).Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (seen.Contains(id))
        {
            return false;
        }

        seen.Add(id);
        s.SetString(SettingsKeys.CountedMatches, string.Join(' ', seen.TakeLast(CountedMatchesKept)));
        return true;
    }

    internal static (string Shape, string Total) ResultKeys(MatchEnd result, int shape) => result switch
    {
        MatchEnd.Win => (shape switch { 0 => SettingsKeys.pWinsPlane, 1 => SettingsKeys.pWinsCyl, _ => SettingsKeys.pWinsCube }, SettingsKeys.pWins),
        MatchEnd.Loss => (shape switch { 0 => SettingsKeys.pLosesPlane, 1 => SettingsKeys.pLosesCyl, _ => SettingsKeys.pLosesCube }, SettingsKeys.pLoses),
        _ => (shape switch { 0 => SettingsKeys.pDrawsPlane, 1 => SettingsKeys.pDrawsCyl, _ => SettingsKeys.pDrawsCube }, SettingsKeys.pDraws),
    };

    /// <summary>Against the computer: the result and the winning streak; between two players: which of them won.</summary>
    internal static void CountByOpponent(ISettingsStore s, MatchEnd result, bool againstComputer)
    {
        if (!againstComputer)
        {
            s.RaiseCounter(result switch
            {
                MatchEnd.Win => SettingsKeys.duoFirstWins,
                MatchEnd.Loss => SettingsKeys.duoSecondWins,
                _ => SettingsKeys.duoDraws,
            });
            return;
        }

        switch (result)
        {
            case MatchEnd.Win:
                s.RaiseCounter(SettingsKeys.cpuWins);
                var streak = s.RaiseCounter(SettingsKeys.cpuStreak);
                if (streak > s.GetInt(SettingsKeys.cpuBestStreak))
                {
                    s.SetInt(SettingsKeys.cpuBestStreak, streak);
                }

                break;
            case MatchEnd.Loss:
                s.RaiseCounter(SettingsKeys.cpuLoses);
                s.SetInt(SettingsKeys.cpuStreak, 0);
                break;
            default:
                s.RaiseCounter(SettingsKeys.cpuDraws);
                s.SetInt(SettingsKeys.cpuStreak, 0);
                break;
        }
    }

    private ref int Counter(string key)
    {
        switch (key)
        {
            case SettingsKeys.pWinsPlane: return ref playerWinsPlane;
            case SettingsKeys.pWinsCyl: return ref playerWinsCyl;
            case SettingsKeys.pWinsCube: return ref playerWinsCube;
            case SettingsKeys.pLosesPlane: return ref playerLosesPlane;
            case SettingsKeys.pLosesCyl: return ref playerLosesCyl;
            case SettingsKeys.pLosesCube: return ref playerLosesCube;
            case SettingsKeys.pDrawsPlane: return ref playerDrawsPlane;
            case SettingsKeys.pDrawsCyl: return ref playerDrawsCyl;
            case SettingsKeys.pDrawsCube: return ref playerDrawsCube;
            case SettingsKeys.pWins: return ref playerWins;
            case SettingsKeys.pLoses: return ref playerLoses;
            default: return ref playerDraws;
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
}
