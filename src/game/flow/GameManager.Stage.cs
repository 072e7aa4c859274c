using System.Globalization;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

public sealed partial class GameManager
{
    /// <summary>The runner's speed at every stage start (and what Retry sets).</summary>
    public const float RunSpeed = 20f;

    /// <summary>Replaces the placed stage with a copy of the current level's template.</summary>
    public void Stage_Update()
    {
        if (Stage_obj != null) Remove(Stage_obj);
        var template = TemplateFor(Stage_Level);
        Stage_obj = World.Spawn(template, Vector3.Zero, Quaternion.Identity);
        World.MakeRoomToRemove(Stage_obj);
        // A stage load: the stage's play starts with the young generation's room whole. Collected
        // in the next frame (the ready panel's), so making the stage and collecting do not share one.
        World.CollectAfterNextFrame();
    }

    /// <summary>
    /// Levels 1 to 50 take their own entry; above 50 the levels replay entries 11 to 50 in
    /// turns of 40. A list too short for the level wraps round it rather than leave the road empty.
    /// </summary>
    internal SceneObject TemplateFor(int level)
    {
        if (level > 50 && Tmp_Stage.Length > 0)
        {
            int entry = Mod(level - 11, 40);
            if (entry < Tmp_Stage.Length) return Tmp_Stage[entry];
            ShortList($"has no replay entry {entry + 1} for level {level}; replaying entry {entry % Tmp_Stage.Length + 1}");
            return Tmp_Stage[entry % Tmp_Stage.Length];
        }
        int index = level - 1;
        if (index >= 0 && index < Stage.Length) return Stage[index];
        ShortList($"has no template for level {level}; replaying entry {Mod(index, Stage.Length) + 1}");
        return Stage[Mod(index, Stage.Length)];
    }

    bool shortListSaid;

    // A list short of the level is said once per scene, not at every stage of a long run; the
    // test map's single stage is meant to be replayed at every level, so it says nothing.
    void ShortList(string what)
    {
        if (IsHidden || shortListSaid) return;
        shortListSaid = true;
        World.Log.Warning($"stage list of scene '{World.Scenes.ActiveName}' {what} (and so on for later levels)");
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>Places a stage and resets the player, the HUD and the per-stage latches.</summary>
    public void Stage_Initialize()
    {
        if (World.Scenes.ActiveIndex == 2 && Stage_Level > 10) BuildTmpStage();

        Player.Object.SetActive(true);
        PlayerMove.Player_Initialize();
        // Every stage starts at full speed, however the last one ended: a push door cut short by
        // a move to another stage would otherwise leave the runner at 40 %, and the next push
        // would cut that again.
        PlayerMove.Speed = RunSpeed;

        Stage_Update();

        state = State.Ready;
        ReadyPanel.SetActive(true);

        // The boss of the copy just placed; the old copy's boss is still findable until the frame ends.
        Boss = FindBossIn(Stage_obj)!;

        Clear_Panel.SetActive(false);
        Fail_Panel.SetActive(false);
        Stage_UI_Group.SetActive(false);

        int storedLevel = Store.GetInt(StageLevelKey);
        Stage_Level_SliderText.Value = storedLevel.ToString(CultureInfo.InvariantCulture);
        Stage_Level_Text.Value = UiTexts.Of(World).Format(UiText.Level, storedLevel);

        Count_UI.SetActive(false);

        StopRoutine(blinkRoutine);
        StopRoutine(countRoutine);
        blinkRoutine = StartRoutine(BlingText(ReadyText));

        ending = false;
        isCounting = false;

        ResetResultScreens();

        PublisherCalls.TryStage(Stage_Level);
    }

    static Boss_Enemy? FindBossIn(SceneObject stage)
    {
        Boss_Enemy? found = null;
        stage.ForEachInHierarchy(o =>
        {
            if (found is null && o.Tag == "Boss" && o.ActiveInHierarchy) found = o.GetComponent<Boss_Enemy>();
        });
        return found;
    }

    /// <summary>The result screens hide their captions and lights for the new stage.</summary>
    void ResetResultScreens()
    {
        var ui = FindWithTag("UIManager")!;
        foreach (var c in ui.Components)
            if (c is IResultScreens screens) screens.ResetScreens();
    }
}

/// <summary>What the result screens offer the stage controller: hiding their captions and lights for a new stage.</summary>
public interface IResultScreens
{
    void ResetScreens();
}
