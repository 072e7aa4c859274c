using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Autoplay: plays the game through the same input a player gives. It taps to start, holds the
/// arrow keys to steer toward the place in the next row of gates that leaves its number highest,
/// and presses Next or Retry on the result panels.
/// </summary>
public sealed class Bot : Behaviour
{
    /// <summary>How far ahead of the runner the bot looks for gates, in world units.</summary>
    public float LookAhead = 60f;
    /// <summary>Gates closer together than this along the track count as one row.</summary>
    public float RowDepth = 3f;
    /// <summary>Distance to the target below which the bot lets go of the keys.</summary>
    public float Deadband = 0.25f;
    /// <summary>Pause before the bot taps to start or presses a result button, like a person would.</summary>
    public float Hesitation = 0.5f;

    [NoCopy] float waited;
    [NoCopy] bool pointerDown;
    [NoCopy] SceneObject? gatesOf;
    [NoCopy] readonly List<PassDoor> gates = new();

    /// <summary>The target x the bot steers for at the moment (for tests and the curious).</summary>
    public float TargetX { get; private set; }

    /// <summary>Adds the bot to the world; it stays across scene loads.</summary>
    public static Bot Attach(World world)
    {
        var o = world.CreateObject("Autoplay");
        world.KeepAcrossScenes(o);
        return o.AddComponent<Bot>();
    }

    protected override void OnFrame()
    {
        if (pointerDown)
        {
            // A tap is one frame of press, then release.
            Input.SetPointer(ScreenCentre, false);
            pointerDown = false;
        }
        var gm = GameManager.instance;
        if (gm == null || gm.Player == null) return;

        switch (gm.state)
        {
            case GameManager.State.Ready:
                Steer(0f, true);
                if (Waited()) Tap();
                break;
            case GameManager.State.Run:
            case GameManager.State.Push:
                waited = 0f;
                SteerThroughGates(gm);
                break;
            case GameManager.State.Clear:
                Steer(0f, true);
                if (Waited()) Press(gm.Clear_Panel);
                break;
            case GameManager.State.Fail:
            case GameManager.State.Die:
                Steer(0f, true);
                if (Waited()) Press(gm.Fail_Panel);
                break;
            default:
                Steer(0f, true);
                break;
        }
    }

    Vector2 ScreenCentre => Input.ScreenSize / 2f;

    bool Waited()
    {
        waited += DeltaTime;
        if (waited < Hesitation) return false;
        waited = 0f;
        return true;
    }

    void Tap()
    {
        Input.SetPointer(ScreenCentre, true);
        pointerDown = true;
    }

    static void Press(SceneObject panel)
    {
        if (panel == null || !panel.ActiveInHierarchy) return;
        panel.GetComponentInChildren<Button>()?.Click();
    }

    void SteerThroughGates(GameManager gm)
    {
        var player = gm.Player.GetComponent<PlayerMove>()!;
        var steering = gm.Player.GetComponent<ManualTranslate>()!;
        var at = gm.Player.Position;
        var row = NextRow(gm, at.Z);
        float halfWidth = RunnerHalfWidth(gm.Player);
        TargetX = row.Count == 0 ? Math.Clamp(0f, steering.Left_limit, steering.Right_limit)
            : BestPlace(row, player.Number, halfWidth, steering.Left_limit, steering.Right_limit, at.X);
        Steer(TargetX - (at.X + steering.RemainingDelta.X), false);
    }

    static float RunnerHalfWidth(Transform runner)
    {
        var box = runner.GetComponent<BoxCollider>();
        float local = box is null ? 0.5f : box.Size.X / 2f;
        return local * runner.LocalScale.X;
    }

    /// <summary>The live gates of the nearest row still ahead of the runner.</summary>
    List<PassDoor> NextRow(GameManager gm, float z)
    {
        if (!ReferenceEquals(gatesOf, gm.Stage_obj))
        {
            gatesOf = gm.Stage_obj;
            gates.Clear();
            gm.Stage_obj?.ForEachInHierarchy(o => { if (o.GetComponent<PassDoor>() is { } d) gates.Add(d); });
        }
        var ahead = gates.Where(g => g != null && g.Object.ActiveInHierarchy && g.Transform.Position.Z > z - 0.3f
                                     && g.Transform.Position.Z < z + LookAhead).ToList();
        if (ahead.Count == 0) return ahead;
        float nearest = ahead.Min(g => g.Transform.Position.Z);
        return ahead.Where(g => g.Transform.Position.Z < nearest + RowDepth).ToList();
    }

    /// <summary>
    /// Tries places across the road and keeps those whose gates leave the number highest (a
    /// place touching two gates gets both); of those, the stretch nearest the runner, aiming at
    /// its middle like a player would. A place is judged by the worse of two readings, touching
    /// only the gates it is well inside and every gate it might graze.
    /// </summary>
    internal static float BestPlace(IReadOnlyList<PassDoor> row, float number, float halfWidth, float left, float right, float currentX)
    {
        const float step = 0.25f;
        var ordered = row.OrderBy(g => g.Transform.Position.Z).ToList();
        int count = (int)MathF.Floor((right - left) / step + 0.001f) + 1;
        var values = new float[count];
        float best = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float x = left + i * step;
            values[i] = MathF.Min(ValueAt(ordered, number, x, halfWidth - 0.3f), ValueAt(ordered, number, x, halfWidth + 0.2f));
            best = MathF.Max(best, values[i]);
        }

        float target = currentX, nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            if (values[i] < best - 0.001f) continue;
            int end = i;
            while (end + 1 < count && values[end + 1] >= best - 0.001f) end++;
            float from = left + i * step, to = left + end * step;
            float distance = currentX < from ? from - currentX : currentX > to ? currentX - to : 0f;
            if (distance < nearest)
            {
                nearest = distance;
                target = (from + to) / 2f;
            }
            i = end;
        }
        return target;
    }

    static float ValueAt(List<PassDoor> row, float number, float x, float reach)
    {
        float value = number;
        foreach (var gate in row)
            if (MathF.Abs(x - gate.Transform.Position.X) < GateHalfWidth(gate) + reach) value = Apply(gate, value);
        return value;
    }

    static float GateHalfWidth(PassDoor gate)
    {
        var box = gate.GetComponent<BoxCollider>();
        return box is null ? 1f : box.Size.X * gate.Transform.LocalScale.X / 2f;
    }

    static float Apply(PassDoor gate, float n) => gate.state switch
    {
        PassDoor.State.Plus => n + gate.Magni_Num,
        PassDoor.State.Minus => n - gate.Magni_Num,
        _ => n * gate.Magni_Num,
    };

    void Steer(float dx, bool release)
    {
        bool right = !release && dx > Deadband;
        bool left = !release && dx < -Deadband;
        Input.SetKey(Key.Right, right);
        Input.SetKey(Key.Left, left);
    }
}
