/*
 * Checks which input takes the game from Ready into the run, and how the progress bar fills up to
 * the goal. The start tests wait on one small stage, send a key or pointer event through the
 * world's input and read the state after stepping. The bar test loads the scene that fits the
 * level, since a stored level of 6 would make the easy scene switch away, and then places the
 * runner by hand.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class StartControlTests
{
    static GameWorld ReadyOnOpenRoad() => new GameWorld().OnStage(GameWorld.MiniStage("open"));

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Up)]
    [InlineData(Key.W)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void StartKeys_BeginTheRun_AsAPressDoes(Key key)
    {
        using var g = ReadyOnOpenRoad();
        g.World.Input.TapKey(key);
        g.Step();
        Assert.Equal(State.Run, g.Gm.state);
        Assert.False(g.Gm.ReadyPanel.ActiveSelf);
        Assert.True(g.Gm.Stage_UI_Group.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.Down)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Space)]
    public void OtherKeys_LeaveTheGameWaiting(Key key)
    {
        using var g = ReadyOnOpenRoad();
        g.World.Input.TapKey(key);
        g.Step(3);
        Assert.Equal(State.Ready, g.Gm.state);
    }

    [Theory]
    [InlineData(Key.Right)]
    [InlineData(Key.A)]
    public void ASteeringKeyHeldWhileTheStartIsHeldBack_DoesNotSlideTheRunnerOnTheStartLine(Key key)
    {
        using var g = ReadyOnOpenRoad();
        // Paused, the key cannot start the run; it must not move the runner either.
        AppLifecycle.For(g.World).SetPaused(true);
        g.World.Input.SetKey(key, true);
        g.Step(30);
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(0f, g.Gm.Player.Position.X);
        // The position alone would miss steering that was stored up while the start was held back.
        Assert.Equal(Vector3.Zero, g.Steering.RemainingDelta);
    }

    [Fact]
    public void ADragOnTheStartLine_StartsTheRunButMovesNothingBeforeIt()
    {
        using var g = ReadyOnOpenRoad();
        var at = new Vector2(270, 700);
        g.Pointer(at, true);
        Assert.Equal(State.Run, g.Gm.state);
        Assert.Equal(0f, g.Gm.Player.Position.X);
    }

    /// <summary>
    /// Both events arrive before the frame is stepped, so at that frame the pointer is already up.
    /// The press itself has to be remembered, or a quick tap would be lost.
    /// </summary>
    [Fact]
    public void ATapDownAndUpWithinOneFrame_StartsTheRun()
    {
        using var g = ReadyOnOpenRoad();
        g.World.Input.SetPointer(new Vector2(270, 700), true);
        g.World.Input.SetPointer(new Vector2(270, 700), false);
        g.Step();
        Assert.Equal(State.Run, g.Gm.state);
    }
}

public class ProgressBarTests
{
    [Theory]
    // level, runner's z, share of the bar filled (goals: 222 of 255 on the easy stages, 417 of 450 on the main ones)
    [InlineData(1, 222f, 1f)]
    [InlineData(1, 111f, 0.5f)]
    [InlineData(1, 240f, 1f)]
    [InlineData(6, 417f, 1f)]
    [InlineData(6, 104.25f, 0.25f)]
    public void TheProgressBar_FillsAsTheRunnerNearsTheGoal_AndIsFullThere(int level, float z, float filled)
    {
        // The bar is measured against the goal and not the track's end: z 111 is 111 / 222 = 0.5,
        // though only 0.435 of the 255 track. Past the goal, at 240, it stays full.
        using var g = new GameWorld(s => s.SetInt(GameManager.StageLevelKey, level)).Load(level < 6 ? 1 : 2);
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, z);
        g.Gm.state = GameManager.State.Push; // held still while the bar is read
        g.Gm.Player.GetComponent<PlayerMove>()!.Speed = 0f;
        g.Step(2);
        Assert.Equal(filled, g.Gm.Stage_Slider.NormalizedValue, 3);
    }
}
