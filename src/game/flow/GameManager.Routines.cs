using System.Collections;
using System.Globalization;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

public sealed partial class GameManager
{
    /// <summary>The count panel slides in a second into the boss phase and keeps both crowds counted.</summary>
    IEnumerator CountUI()
    {
        if (isCounting) yield break;
        isCounting = true;

        yield return OneSecond;

        Count_UI.SetActive(true);
        Count_UI.Transform.TweenLocalPosition(CountPanelPlace, 0.5f).SetEase(Anicurve[0]);

        while (true)
        {
            Enemy = FindAllWithTag("SmallEnemy");
            Team = FindAllWithTag("SmallTeam");
            Count_Text[0].Value = CountCaption(Enemy.Count);
            Count_Text[1].Value = CountCaption(Team.Count);
            yield return null;
        }
    }

    // The counts a panel shows, written once each, before any fight: the panel refreshes every
    // frame of a fight, and the counts it shows fall through new values all the while.
    static readonly string[] countCaptions = new string[2001];
    static bool countCaptionsWritten;

    static void WriteCountCaptions()
    {
        if (countCaptionsWritten) return;
        countCaptionsWritten = true;
        for (int i = 0; i < countCaptions.Length; i++) CountCaption(i);
    }

    /// <summary>A crowd's count as the panel shows it (the number alone).</summary>
    internal static string CountCaption(int count)
    {
        if ((uint)count >= (uint)countCaptions.Length) return count.ToString(CultureInfo.InvariantCulture);
        return countCaptions[count] ??= count.ToString(CultureInfo.InvariantCulture);
    }

    // Both panels come a second after their cue; the wait is only read, so one serves every stage.
    static readonly WaitSeconds OneSecond = new(1f);

    /// <summary>A second after the stage ends: store the result and show the clear or fail panel.</summary>
    IEnumerator Delay_Ending(int val)
    {
        yield return OneSecond;

        if (val == 1)
        {
            Store.SetInt(ClearKey, 1);
            Count_UI.Transform.TweenLocalPosition(new Vector3(0, 1450, 0), 0.5f).SetEase(Anicurve[1]);
            Clear_Panel.SetActive(true);
            GameSounds.Play(World, SoundCue.ClearFanfare);
            PublisherCalls.ClearStage(Stage_Level);
        }
        else if (val == 2 || val == 3)
        {
            if (val == 2)
            {
                Store.SetInt(ClearKey, 0);
                Store.SetInt(BossNumKey, Handicapped(Boss.Number));
            }
            Count_UI.Transform.TweenLocalPosition(new Vector3(0, 1500, 0), 0.5f).SetEase(Anicurve[1]);
            Fail_Panel.SetActive(true);
            GameSounds.Play(World, SoundCue.FailSting);
        }
    }

    /// <summary>The boss's number for the retry after a lost fight: 90 %, in single precision, truncated.</summary>
    internal static int Handicapped(int bossNumber) => (int)(float)(bossNumber * 0.9f);

    [NoCopy] WaitSeconds? blinkWait;

    /// <summary>The ready text fades to 0.3 and back to full, a frame-time step each frame, for as long as it lives.</summary>
    IEnumerator BlingText(Text _text)
    {
        bool fading = true;
        while (true)
        {
            var c = _text.Color;
            c.a = fading ? c.a - DeltaTime : c.a + DeltaTime;
            _text.Color = c;

            yield return Wait.Seconds(ref blinkWait, DeltaTime * 0.2f);

            if (fading && _text.Color.a <= 0.3f) fading = false;
            else if (!fading && _text.Color.a >= 1f) fading = true;
        }
    }
}
