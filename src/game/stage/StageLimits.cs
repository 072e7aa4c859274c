using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// How much one stage file may hold. Each limit is far above any stage worth playing (the biggest
/// shipped stage is under 6 KB, with 57 items, 254 trees, a row of 158 and 400 loose ones), and
/// low enough that a file at every limit at once still loads in a moment and a few tens of MB. A
/// file past one is refused as it is read, before anything is built, naming the limit.
/// </summary>
public static class StageLimits
{
    /// <summary>The file itself: a bigger one is not read at all.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Entries of "items".</summary>
    public const int MaxItems = 2000;
    /// <summary>The trees one "trees" row makes: every x, each "every" from "from" to "to".</summary>
    public const int MaxTreesInRow = 1000;
    /// <summary>Trees of the whole stage, rows and single ones together.</summary>
    public const int MaxTrees = 5000;
    /// <summary>Loose ones of the whole stage, all groups together (a group holds at most 500).</summary>
    public const int MaxLooseOnes = 1000;
    /// <summary>Entries of any list in an item (a row's x, partners, curves).</summary>
    public const int MaxList = 100;
    /// <summary>Characters of any text: the stage's name, ids, partners, every word.</summary>
    public const int MaxText = 100;
    /// <summary>Characters of a gate's caption: it is painted on the gate, a few characters wide.</summary>
    public const int MaxCaption = 24;

    /// <summary>The file size as a refusal says it ("2 MB").</summary>
    public static string FileSize => PlainFile.Size(MaxFileBytes);

    /// <summary>What the items read so far build, refused as soon as it passes a limit for the stage.</summary>
    internal sealed class Tally(string file)
    {
        int trees, ones;

        public void Add(StageItem item)
        {
            trees += item.Trees;
            if (trees > MaxTrees)
                throw new StageFormatException(file, item.Index, null, $"brings the stage's trees to {trees}; a stage holds at most {MaxTrees}");
            ones += item.LooseOnes;
            if (ones > MaxLooseOnes)
                throw new StageFormatException(file, item.Index, "count", $"brings the stage's loose ones to {ones}; a stage holds at most {MaxLooseOnes}");
        }
    }
}
