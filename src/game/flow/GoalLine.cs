using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A trigger across the track just before the boss: crossing it ends the run and starts the boss phase.</summary>
public sealed class GoalLine : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        GameManager.instance.state = GameManager.State.BossAni;
        // Crossed again after the boss broke up: it is gone, and its crowd is already out.
        FindWithTag("Boss")?.GetComponent<Boss_Enemy>()?.Check();
    }
}
