using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>Small stages of track things, and the runner carried through them by hand.</summary>
static class Track
{
    /// <summary>The easy scene playing a short stage with <paramref name="items"/> (JSON items, each followed by a comma).</summary>
    public static GameWorld On(string items, int boss = 20) => new GameWorld().OnStage(GameWorld.MiniStage("track", boss, items));

    /// <summary>Every <typeparamref name="T"/> in the placed stage, in the file's order.</summary>
    public static T[] All<T>(GameWorld g) where T : class
    {
        var list = new List<T>();
        g.Gm.Stage_obj.ForEachInHierarchy(o => { if (o.GetComponent<T>() is { } c) list.Add(c); });
        return list.ToArray();
    }

    public static T One<T>(GameWorld g) where T : class => Assert.Single(All<T>(g));

    /// <summary>Sets the runner down at a place (it stays there in any state but Run and Push).</summary>
    public static void Put(GameWorld g, float x, float z, int frames = 1)
    {
        g.Gm.Player.Position = new Vector3(x, g.Gm.Player.LocalScale.Y, z);
        g.Step(frames);
    }

    /// <summary>Walks the runner along z by hand, half a unit a frame.</summary>
    public static void Carry(GameWorld g, float x, float fromZ, float toZ)
    {
        for (float z = fromZ; z <= toZ; z += 0.5f) Put(g, x, z);
    }

    /// <summary>The number, the state and what it took: a quick way to hold a moment.</summary>
    public static float Number(GameWorld g) => g.Player.Number;

    public static int Frames(float seconds) => (int)MathF.Round(seconds / GameWorld.Frame);
}
