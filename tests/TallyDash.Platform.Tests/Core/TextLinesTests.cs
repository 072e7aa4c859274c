/*
 * Checks how a Text label turns its Value into Lines: the value is split at line breaks, the
 * resulting array is kept while the value stays the same, and a new value is seen at the next
 * read. Spawned copies must not share that result.
 */
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

// Labels are drawn every frame; their lines are split once for each new value.
public class TextLinesTests
{
    /// <summary>
    /// An empty value still gives one empty line, not none, and a blank line in the middle is kept.
    /// </summary>
    [Theory]
    [InlineData("Level 3", new[] { "Level 3" })]
    [InlineData("Tap\nto start", new[] { "Tap", "to start" })]
    [InlineData("", new[] { "" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    public void Lines_AreTheValueSplitAtLineBreaks(string value, string[] expected)
    {
        var t = new Text { Value = value };
        Assert.Equal(expected, t.Lines);
    }

    [Fact]
    public void Lines_OfAnUnchangedValue_AreTheSameArray_AndANewValueIsSeenAtOnce()
    {
        var t = new Text { Value = "12" };
        var first = t.Lines;
        Assert.Same(first, t.Lines);
        t.Value = "13";
        Assert.Equal(new[] { "13" }, t.Lines);
        t.Value = "one\ntwo";
        Assert.Equal(new[] { "one", "two" }, t.Lines);
        // Going back from two lines to one must leave nothing of the longer result.
        t.Value = "14";
        Assert.Equal(new[] { "14" }, t.Lines);
    }

    [Fact]
    public void Lines_OfACopiedLabel_AreItsOwn()
    {
        using var w = TestWorld.Make();
        var template = SceneObject.CreateTemplate("label");
        template.AddComponent<Text>().Value = "5";
        var a = w.Spawn(template).GetComponent<Text>()!;
        var b = w.Spawn(template).GetComponent<Text>()!;
        // Read before b changes, so that a has its lines worked out and b could disturb them if
        // they were shared.
        _ = a.Lines;
        b.Value = "6";
        Assert.Equal(new[] { "6" }, b.Lines);
        Assert.Equal(new[] { "5" }, a.Lines);
    }
}
