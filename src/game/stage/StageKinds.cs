namespace TallyDash.Game;

/// <summary>
/// Every kind of thing a stage file can hold, by the word its file gives it. Each kind reads,
/// checks and builds itself in a file of its own: a new kind is that file, a line here and its
/// row in the stages README. The order is the order messages list them in.
/// </summary>
internal static class StageKinds
{
    /// <summary>Items by their "type".</summary>
    public static readonly IReadOnlyDictionary<string, Func<StageFields, int, StageItem>> Types = new Dictionary<string, Func<StageFields, int, StageItem>>
    {
        ["road"] = RoadItem.Read,
        ["tree"] = TreeItem.Read,
        ["trees"] = TreeRowItem.Read,
        ["gate"] = GateItem.Read,
        ["split"] = SplitItem.Read,
        ["goal"] = GoalItem.Read,
        ["boss"] = BossItem.Read,
        ["marker"] = MarkerItem.Read,
        ["pickup"] = PickupItem.Read,
        ["door"] = PushDoorItem.Read,
        ["obstacle"] = ObstacleItem.Read,
        ["ones"] = LooseOnesItem.Read,
    };

    /// <summary>Obstacles by their "kind".</summary>
    public static readonly IReadOnlyDictionary<string, Func<StageFields, int, ObstacleItem>> Obstacles = new Dictionary<string, Func<StageFields, int, ObstacleItem>>
    {
        ["punch"] = PunchItem.ReadKind,
        ["spin"] = SpinItem.ReadKind,
        ["pendulum"] = PendulumItem.ReadKind,
        ["swamp"] = SwampItem.ReadKind,
        ["axe"] = AxeItem.ReadKind,
        ["ball"] = BallItem.ReadKind,
        ["gear"] = GearItem.ReadKind,
    };
}
