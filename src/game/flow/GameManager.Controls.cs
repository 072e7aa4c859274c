using System.Collections;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game;

public sealed partial class GameManager
{
    /// <summary>The start control: the run begins.</summary>
    public void Start_Stage()
    {
        ReadyPanel.SetActive(false);
        state = State.Run;
        Stage_UI_Group.SetActive(true);
    }

    /// <summary>The Next control: the next level, with a paced interstitial in between.</summary>
    public void Next_Stage()
    {
        if (ClickNext) return;
        ClickNext = true;

        PublisherCalls.CheckTimeAndShowInterstitial("IS");

        Stage_Level++;
        StoreLevel(Stage_Level);

        if (!IsHidden && Stage_Level > 5 && World.Scenes.ActiveIndex != 2)
        {
            World.Scenes.Load(2);
            return;
        }
        StartRoutine(DelayFunc());
    }

    /// <summary>Leaves room for the interstitial to come up before the next stage is placed.</summary>
    IEnumerator DelayFunc()
    {
        yield return new WaitSeconds(AdInterval);
        World.Tweens.KillAll();
        ClickNext = false;
        Stage_Initialize();
        RemoveFighters();
    }

    /// <summary>The Retry control (and the Space key): the same level again, with any boss handicap.</summary>
    public void RetryButton()
    {
        PlayerMove.Speed = 20;
        Stage_Initialize();
        RemoveFighters();
        ApplyBossHandicap();
    }

    void RemoveFighters()
    {
        var team = FindAllWithTag(CrowdFighter.TeamTag);
        for (int i = 0; i < team.Count; i++) Remove(team[i]);
        var enemy = FindAllWithTag(CrowdFighter.EnemyTag);
        for (int i = 0; i < enemy.Count; i++) Remove(enemy[i]);
    }

    /// <summary>The tester's control for stepping one level back.</summary>
    public void Previous_Stage()
    {
        Stage_Level--;
        StoreLevel(Stage_Level);
        if (Stage_Level <= 0)
        {
            Stage_Level = 1;
            StoreLevel(1);
        }
        if (!IsHidden && Stage_Level <= 5 && World.Scenes.ActiveIndex != 1) World.Scenes.Load(1);
        Stage_Initialize();
        // As on Retry and Next: no one of an earlier fight may join the next one.
        RemoveFighters();
    }

    /// <summary>
    /// Stores the player's level. The hidden test map plays its own levels and never writes them
    /// over the player's progress, nor leaves for another scene by level.
    /// </summary>
    void StoreLevel(int level)
    {
        if (!IsHidden) Store.SetInt(StageLevelKey, level);
    }

    /// <summary>The tester's control for the hidden test map and back.</summary>
    public void Hidden_Stage()
    {
        if (World.Scenes.ActiveName != "Test_Map") World.Scenes.Load("Test_Map");
        else World.Scenes.Load("Stage_Easy");
    }

    /// <summary>The haptics button: switches pulses off or on and remembers the choice.</summary>
    public void HapticOnOff()
    {
        if (HapticOn == 1)
        {
            HapticButton.Sprite = Haptic_Image[0];
            HapticOn = 0;
        }
        else
        {
            HapticButton.Sprite = Haptic_Image[1];
            HapticOn = 1;
        }
        Store.SetInt(HapticOnKey, HapticOn);
    }

    /// <summary>Every other interstitial that closes is followed by an audio ad.</summary>
    public void AudioAdsEvent(string _, AdInfo __)
    {
        if (adCount % 2 == 0) PublisherCalls.CustomShowAudioAd();
        adCount++;
    }
}
