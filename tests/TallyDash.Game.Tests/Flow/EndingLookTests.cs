/*
 * Checks the look of the boss phase in the loaded game scene, by colour and by layout. Colours are
 * read from the materials and texts in use, and where two must look different they are turned into
 * L*a*b* by Lab and measured with Distance. The panel test lays the screen out at several window
 * sizes and compares rectangles with Overlap, using Under to pick out the strip's elements by
 * their ancestors.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>How the boss phase reads: the count panel's colours and place, and the boss's number against the runner's.</summary>
public class EndingLookTests
{
    static Color FigureColour(SceneObject fighterTemplate) =>
        fighterTemplate.Transform.GetChild(0).Object.GetComponent<MeshRenderer>()!.Material.Color;

    /// <summary>
    /// The tolerance of 0.004 is about one step of an 8-bit channel (1/255 = 0.0039). Alpha is not
    /// compared.
    /// </summary>
    static void AssertSameColour(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.004f && MathF.Abs(expected.g - actual.g) < 0.004f && MathF.Abs(expected.b - actual.b) < 0.004f,
            $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void TheCountPanelsNumbers_AreInTheColoursOfTheCrowdsTheyCount()
    {
        using var g = new GameWorld().Load(1);
        var team = FigureColour(g.Player.Small_One_Team_Obj!);
        var enemy = FigureColour(g.Gm.Boss.Small_One_Enemy!);
        // Without this, two crowds of one colour would let the checks below pass even with the
        // counts swapped.
        Assert.True(Distance(Lab(team), Lab(enemy)) > 50f, "the two crowds look alike");

        AssertSameColour(enemy, g.Gm.Count_Text[0].Color, "enemy count");
        AssertSameColour(team, g.Gm.Count_Text[1].Color, "team count");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(600, 1400)]
    public void TheCountPanel_InPlace_KeepsClearOfTheLevelAndTheProgressBar(int width, int height)
    {
        using var g = new GameWorld().Load(1);
        var gm = g.Gm;
        gm.Start_Stage();
        // The panel is switched on and placed by hand, so the test need not play through to a
        // fight.
        gm.Count_UI.SetActive(true);
        gm.Count_UI.Transform.LocalPosition = new Vector3(0, 940, 0);
        // The strip makes way as the card comes into it.
        g.Step();
        var hud = gm.Count_UI.Transform.Parent!.Object;

        var items = new List<UiItem>();
        UiLayout.LayoutScreen(hud.GetComponent<Canvas>()!, new Vector2(width, height), items);
        // The parent is checked as well as the name, so a Card elsewhere on the screen is not
        // taken for this one.
        var card = items.Single(i => i.Element.Object.Name == "Card" && i.Element.Object.Transform.Parent == gm.Count_UI.Transform);
        var strip = items.Where(i => Under(i.Element.Object, "TopBar") || Under(i.Element.Object, "LevelStrip") || Under(i.Element.Object, "Stage_UI_Group")).ToList();
        // These two guard the loop below: if the names in the filter stopped matching, an empty
        // strip would pass unnoticed.
        Assert.Contains(strip, i => i.Element == gm.Stage_Level_Text);
        Assert.Contains(strip, i => i.Element == gm.Stage_Slider);

        foreach (var i in strip)
            Assert.False(Overlap(card, i), $"the count card overlaps {i.Element.Object.Name} in a {width} x {height} window");
        // And the card is on the screen, under the strip.
        Assert.True(card.Center.Y - card.Size.Y / 2 > 0f && card.Center.Y + card.Size.Y / 2 < height);
    }

    [Fact]
    public void TheBossNumber_NeverLooksLikeTheRunnersNumber()
    {
        using var g = new GameWorld().Load(1);
        var bossDigit = g.Gm.Boss.Digit_Obj[0].Transform.GetChild(0).Object.GetComponent<MeshRenderer>()!.Material.Color;
        var boss = Lab(bossDigit);
        // The material is kept rather than its colour, so each round of the loop reads the colour
        // as DigitCheck left it.
        var runnerDigit = g.Player.SingleDigit_Obj.Transform.GetChild(0).Object.GetComponent<MeshRenderer>()!.Material;

        float nearest = float.MaxValue;
        int nearestAt = 0;
        for (int value = 1; value <= 300; value++)
        {
            g.Player.Number = value;
            g.Player.DigitCheck();
            float d = Distance(boss, Lab(runnerDigit.Color));
            if (d < nearest) (nearest, nearestAt) = (d, value);
        }
        // CIE76: about 2 is a difference a trained eye just sees; 60 is another colour altogether.
        Assert.True(nearest > 60f, $"the runner at {nearestAt} is only {nearest:0.0} from the boss's colour");
    }

    /// <summary>
    /// The walk starts at the object itself, so an element bearing the name counts as under it.
    /// </summary>
    static bool Under(SceneObject o, string name)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Object.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Touching edges do not overlap: widths of 120 and 80 with centres 100 apart give 100 &lt;
    /// 100, which is false.
    /// </summary>
    static bool Overlap(UiItem a, UiItem b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2 && MathF.Abs(a.Center.Y - b.Center.Y) < (a.Size.Y + b.Size.Y) / 2;

    /// <summary>CIE L*a*b* of an sRGB colour (D65 white).</summary>
    static Vector3 Lab(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float r = Linear(c.r), gr = Linear(c.g), b = Linear(c.b);
        // Dividing by the white point brings white to about 1 on all three axes, so it comes out
        // near L = 100, a = 0, b = 0.
        float x = (0.4124f * r + 0.3576f * gr + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * gr + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * gr + 0.9505f * b) / 1.08883f;
        // Cube root for brighter values, a straight line near black; F(0) = 16/116 makes the L of
        // black 116 * 16/116 - 16 = 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}
