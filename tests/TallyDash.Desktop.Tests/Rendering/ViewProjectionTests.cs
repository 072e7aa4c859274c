using System.Numerics;
using TallyDash.Desktop.Rendering;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Rendering;

public class ViewProjectionTests
{
    static ViewProjection Camera(Vector3 at, Quaternion rotation) => new(at, rotation, 60f, 0.3f, 400f, new Vector2(540, 960));

    [Theory]
    // A camera at the origin looking along +z: the game's +x is on the right of the screen, +y up (smaller y).
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(2f, 0f, 1, 0)]
    [InlineData(-2f, 0f, -1, 0)]
    [InlineData(0f, 2f, 0, -1)]
    [InlineData(0f, -2f, 0, 1)]
    public void LeftHandedWorld_LooksRightOnScreen(float x, float y, int sideOfCentre, int aboveOrBelow)
    {
        var vp = Camera(Vector3.Zero, Quaternion.Identity);
        var p = vp.WorldToScreen(new Vector3(x, y, 10f), out float depth);
        Assert.Equal(10f, depth, 3);
        Assert.Equal(sideOfCentre, MathF.Sign(MathF.Round(p.X - 270f, 3)));
        Assert.Equal(aboveOrBelow, MathF.Sign(MathF.Round(p.Y - 480f, 3)));
    }

    [Fact]
    public void TurnedCamera_SeesWhatItsForwardPointsAt_AndNothingBehind()
    {
        var rot = MathX.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        var vp = Camera(new Vector3(5, 1, 5), rot);
        var ahead = vp.WorldToScreen(new Vector3(15, 1, 5), out float depth);
        Assert.Equal(10f, depth, 3);
        Assert.Equal(new Vector2(270, 480), new Vector2(MathF.Round(ahead.X, 2), MathF.Round(ahead.Y, 2)));
        // Looking along +x, the right-hand side is -z.
        Assert.True(vp.WorldToScreen(new Vector3(15, 1, 3), out _).X > 270f);
        vp.WorldToScreen(new Vector3(-5, 1, 5), out float behind);
        Assert.True(behind < 0f);
    }

    [Fact]
    public void PixelsPerWorldUnit_MatchesTheProjectedSizeOfAUnit()
    {
        var vp = Camera(Vector3.Zero, Quaternion.Identity);
        var a = vp.WorldToScreen(new Vector3(0, 0, 20), out float depth);
        var b = vp.WorldToScreen(new Vector3(0, 1, 20), out _);
        Assert.Equal(a.Y - b.Y, vp.PixelsPerWorldUnit(depth), 2);
        // 60° vertical view: at depth d the screen's half height spans d·tan 30°.
        Assert.Equal(480f / (20f * MathF.Tan(MathF.PI / 6)), vp.PixelsPerWorldUnit(20f), 2);
    }
}
