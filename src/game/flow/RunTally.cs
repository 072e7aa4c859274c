using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>How the stages of this run have ended, across scenes: for the host's status line.</summary>
public sealed class RunTally
{
    /// <summary>Stages won.</summary>
    public int LevelsCleared { get; private set; }

    /// <summary>Stages lost, in the fight or on the way.</summary>
    public int Fails { get; private set; }

    public static RunTally Of(World world) => world.Services.GetOrAdd(() => new RunTally());

    /// <summary>Counts one ending; the controller calls it once per stage, as the ending starts.</summary>
    public void Count(GameManager.State ending)
    {
        if (ending == GameManager.State.Clear) LevelsCleared++;
        else if (ending is GameManager.State.Fail or GameManager.State.Die) Fails++;
    }
}
