using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>How the bot chooses its way through each row of track things.</summary>
public enum BotRoute
{
    /// <summary>The place that leaves the number highest: what autoplay does.</summary>
    Best,
    /// <summary>
    /// The place that leaves the number lowest: the worst gate or pickup, the dearer door, straight
    /// into obstacles. The stage tools play it to show that a stage can be lost.
    /// </summary>
    Careless,
    /// <summary>
    /// Never steers: a newcomer who only starts the run and lets the runner go straight down the
    /// middle. The first levels are made to be won this way, by a little.
    /// </summary>
    Straight,
}

/// <summary>
/// Autoplay: plays the game through the same input a player gives. It taps to start, holds the
/// arrow keys to steer toward the place in the next row of track things (gates, pickups, doors,
/// obstacles) that leaves its number highest, and presses Next or Retry on the result panels.
/// </summary>
public sealed class Bot : Behaviour
{
    /// <summary>Which place of a row the bot steers for; autoplay always takes the best.</summary>
    public BotRoute Route = BotRoute.Best;
    /// <summary>How far ahead of the runner the bot looks, in world units.</summary>
    public float LookAhead = 60f;
    /// <summary>Things closer together than this along the track count as one row.</summary>
    public float RowDepth = 3f;
    /// <summary>Distance to the target below which the bot lets go of the keys.</summary>
    public float Deadband = 0.25f;
    /// <summary>Pause before the bot taps to start, like a person would.</summary>
    public float Hesitation = 0.5f;
    /// <summary>How long the bot looks at a result panel before it presses its button: long enough to see the caption and its light.</summary>
    public float ResultPause = 1.2f;

    [NoCopy] float waited;
    [NoCopy] bool pointerDown;
    [NoCopy] SceneObject? thingsOf;
    [NoCopy] readonly List<Behaviour> things = new();
    [NoCopy] readonly List<Piece> pieces = new();
    [NoCopy] readonly List<Piece> row = new();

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
                if (Route == BotRoute.Straight) Steer(0f, true);
                else SteerThroughGates(gm);
                break;
            case GameManager.State.Clear:
                Steer(0f, true);
                if (Looked(gm.Clear_Panel)) Press(gm.Clear_Panel);
                break;
            case GameManager.State.Fail:
            case GameManager.State.Die:
                Steer(0f, true);
                if (Looked(gm.Fail_Panel)) Press(gm.Fail_Panel);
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

    /// <summary>True once the panel has been up for <see cref="ResultPause"/>; the look starts again for the next panel.</summary>
    bool Looked(SceneObject panel)
    {
        if (panel == null || !panel.ActiveInHierarchy)
        {
            waited = 0f;
            return false;
        }
        waited += DeltaTime;
        if (waited < ResultPause) return false;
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
        NextRow(gm, at.Z, player.Speed);
        float halfWidth = RunnerHalfWidth(gm.Player);
        TargetX = row.Count == 0 ? Math.Clamp(0f, steering.Left_limit, steering.Right_limit)
            : Place(row, Route, player.Number, halfWidth, steering.Left_limit, steering.Right_limit, at.X);
        Steer(TargetX - (at.X + steering.RemainingDelta.X), false);
    }

    static float RunnerHalfWidth(Transform runner)
    {
        var box = runner.GetComponent<BoxCollider>();
        float local = box is null ? 0.5f : box.Size.X / 2f;
        return local * runner.LocalScale.X;
    }

    /// <summary>The live things of the nearest row still ahead of the runner (or under it).</summary>
    void NextRow(GameManager gm, float z, float speed)
    {
        if (!ReferenceEquals(thingsOf, gm.Stage_obj))
        {
            thingsOf = gm.Stage_obj;
            TrackReading.Collect(gm.Stage_obj, things);
        }
        TrackReading.Read(things, speed, pieces);
        row.Clear();
        float nearest = float.PositiveInfinity;
        foreach (var p in pieces)
            if (p.Z1 > z - 0.3f && p.Z0 < z + LookAhead) nearest = MathF.Min(nearest, p.Z0);
        foreach (var p in pieces)
            if (p.Z1 > z - 0.3f && p.Z0 < nearest + RowDepth) row.Add(p);
    }

    /// <summary>The gates' version of <see cref="BestPlace(IReadOnlyList{Piece}, float, float, float, float, float)"/>.</summary>
    internal static float BestPlace(IReadOnlyList<PassDoor> gates, float number, float halfWidth, float left, float right, float currentX) =>
        BestPlace(gates.Select(Piece.Gate).ToList(), number, halfWidth, left, right, currentX);

    /// <summary>
    /// Tries places across the road and keeps those that leave the number highest (a place
    /// touching two things gets both); of those, the stretch nearest the runner, aiming at its
    /// middle like a player would. A place is judged by the worse of two readings, touching only
    /// what it is well inside and everything it might graze.
    /// </summary>
    internal static float BestPlace(IReadOnlyList<Piece> row, float number, float halfWidth, float left, float right, float currentX) =>
        Place(row, BotRoute.Best, number, halfWidth, left, right, currentX);

    /// <summary>The careless route's version: the gates' worst place.</summary>
    internal static float WorstPlace(IReadOnlyList<PassDoor> gates, float number, float halfWidth, float left, float right, float currentX) =>
        Place(gates.Select(Piece.Gate).ToList(), BotRoute.Careless, number, halfWidth, left, right, currentX);

    /// <summary>
    /// The place the route steers for. The best route judges a place by the worse of its two
    /// readings and takes the highest; the careless route judges by the better reading (so the
    /// place it picks is bad however it touches) and takes the lowest of the places that run into
    /// something, so it takes the worst thing of a row even where every thing of it helps. Values
    /// are negated for the careless route, so both then look for the highest.
    /// </summary>
    internal static float Place(IReadOnlyList<Piece> row, BotRoute route, float number, float halfWidth, float left, float right, float currentX)
    {
        const float step = 0.25f;
        bool careless = route == BotRoute.Careless;
        var ordered = Scratch.Ordered;
        ordered.Clear();
        for (int i = 0; i < row.Count; i++) ordered.Add(row[i]);
        // Insertion sort: stable like the ordering it stands for, and a row holds a handful.
        for (int i = 1; i < ordered.Count; i++)
            for (int j = i; j > 0 && ordered[j - 1].Z0 > ordered[j].Z0; j--) (ordered[j - 1], ordered[j]) = (ordered[j], ordered[j - 1]);
        int count = (int)MathF.Floor((right - left) / step + 0.001f) + 1;
        if (Scratch.Values.Length < count) Scratch.Values = new float[count];
        var values = Scratch.Values;
        float best = float.NegativeInfinity;
        bool anyTouch = false;
        for (int i = 0; i < count; i++)
        {
            float x = left + i * step;
            float inside = ValueAt(ordered, number, x, halfWidth - 0.3f, careless), grazing = ValueAt(ordered, number, x, halfWidth + 0.2f, careless);
            values[i] = careless ? -MathF.Max(inside, grazing) : MathF.Min(inside, grazing);
            // The careless route runs into something at every row; it never threads a gap to take nothing.
            if (careless)
            {
                if (Touches(ordered, x, halfWidth - 0.3f)) anyTouch = true;
                else values[i] = float.NegativeInfinity;
            }
            best = MathF.Max(best, values[i]);
        }
        if (careless && !anyTouch) return Place(row, BotRoute.Best, number, halfWidth, left, right, currentX);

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

    /// <summary>
    /// The number after a place's row, in the order the runner meets things. Of the doors it
    /// touches only one is pushed, and of partner pickups only one is taken: the worse, to be safe
    /// (the better, when <paramref name="hopeful"/>: the careless route's reading).
    /// </summary>
    static float ValueAt(List<Piece> row, float number, float x, float reach, bool hopeful = false)
    {
        var touched = Scratch.Touched;
        touched.Clear();
        foreach (var p in row)
            if (x + reach > p.X0 && x - reach < p.X1) touched.Add(p);

        Piece? door = null;
        foreach (var p in touched)
            if (p.IsDoor && (door is null || (hopeful ? p.Value < door.Value : p.Value > door.Value))) door = p;
        for (int i = touched.Count - 1; i >= 0; i--)
            if (touched[i].IsDoor && touched[i] != door) touched.RemoveAt(i);
        for (int i = 0; i < touched.Count; i++)
            for (int j = touched.Count - 1; j > i; j--)
                if (ArePartners(touched[i], touched[j]))
                {
                    // Keep whichever leaves the number lower (higher, when hopeful).
                    float a = touched[i].Apply(number), b = touched[j].Apply(number);
                    if (hopeful ? b > a : b < a) touched[i] = touched[j];
                    touched.RemoveAt(j);
                }

        float value = number;
        foreach (var p in touched)
        {
            value = p.Apply(value);
            if (value < 1f) return -1e6f + value; // a run that ends here is worse than any number
        }
        return value;
    }

    static bool Touches(List<Piece> row, float x, float reach)
    {
        foreach (var p in row)
            if (x + reach > p.X0 && x - reach < p.X1) return true;
        return false;
    }

    /// <summary>The lists a judgement works in, kept between frames (one set per thread: tests judge in parallel).</summary>
    static class Scratch
    {
        [ThreadStatic] static List<Piece>? ordered, touched;
        [ThreadStatic] static float[]? values;
        public static List<Piece> Ordered => ordered ??= new List<Piece>();
        public static List<Piece> Touched => touched ??= new List<Piece>();
        public static float[] Values { get => values ??= new float[64]; set => values = value; }
    }

    static bool ArePartners(Piece a, Piece b) =>
        a.Owner is not null && b.Owner is not null && (Names(a.Partners, b.Owner) || Names(b.Partners, a.Owner));

    // By reference, in a loop: the first Contains on these would make an equality comparer mid-run.
    static bool Names(SceneObject[] partners, SceneObject owner)
    {
        foreach (var p in partners)
            if (ReferenceEquals(p, owner)) return true;
        return false;
    }

    void Steer(float dx, bool release)
    {
        bool right = !release && dx > Deadband;
        bool left = !release && dx < -Deadband;
        Input.SetKey(Key.Right, right);
        Input.SetKey(Key.Left, left);
    }
}
