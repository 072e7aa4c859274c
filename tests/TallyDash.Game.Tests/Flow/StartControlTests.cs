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
