using System.Globalization;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// One arithmetic operation a gate or a pickup gives the runner, all of it in one place: its word
/// in a stage file, its caption, what it makes of a number, which of the runner's number
/// operations it calls, its sounds and its look. The gate and the pickup keep theirs in their own
/// enums (<see cref="PassDoor.State"/>, <see cref="Number_Person.Operate"/>); this is where each
/// value of those is given its meaning. A new operation is one entry here, its name in those two
/// enums and its row in the stages README.
/// </summary>
public sealed class Operation
{
    public static readonly Operation Plus = new(
        word: "plus", caption: "+{0}", gate: PassDoor.State.Plus, pickup: Number_Person.Operate.Plus,
        apply: (n, v) => n + v, give: (runner, v, reveal) => runner.PlusNum(v, reveal),
        gateSound: SoundCue.GateGain, pickupSound: SoundCue.Pickup,
        gateColour: Color.FromHex("#3BA7FF").WithAlpha(0.55f), pickupColour: Color.FromHex("#2F8FFF"), sign: () => MeshLibrary.Plus);

    /// <summary>A minus never reveals: the runner is not told what a mystery minus took.</summary>
    public static readonly Operation Minus = new(
        word: "minus", caption: "-{0}", gate: PassDoor.State.Minus, pickup: Number_Person.Operate.Minus,
        apply: (n, v) => n - v, give: (runner, v, _) => runner.MinusNum(v),
        gateSound: SoundCue.GateLoss, pickupSound: SoundCue.GateLoss,
        gateColour: Color.FromHex("#FF4D5E").WithAlpha(0.55f), pickupColour: Color.FromHex("#FF3B4E"), sign: () => MeshLibrary.Minus);

    /// <summary>Its caption is a capital X, not a multiplication sign.</summary>
    public static readonly Operation Times = new(
        word: "times", caption: "X{0}", gate: PassDoor.State.Multiple, pickup: Number_Person.Operate.Multiple,
        apply: (n, v) => n * v, give: (runner, v, reveal) => runner.MultipleNum(v, reveal),
        gateSound: SoundCue.Multiply, pickupSound: SoundCue.Pickup,
        gateColour: Color.FromHex("#FFC83D").WithAlpha(0.6f), pickupColour: Color.FromHex("#FFB81F"), sign: () => MeshLibrary.Times);

    // Looked up by the gates, the pickups and the bot every frame: walked as an array, so no enumerator is made.
    static readonly Operation[] all = { Plus, Minus, Times };

    /// <summary>Every operation, in the order messages and help list them.</summary>
    public static IReadOnlyList<Operation> All => all;

    /// <summary>The words of <see cref="All"/>, as a stage file writes them.</summary>
    public static readonly string[] Words = all.Select(o => o.Word).ToArray();

    /// <summary>The operation's word in a stage file ("plus").</summary>
    public string Word { get; }
    /// <summary>The caption's format: "+{0}", "-{0}" or "X{0}", the operand written as a plain whole number.</summary>
    public string CaptionFormat { get; }
    /// <summary>What a gate that applies this operation keeps in its <see cref="PassDoor.state"/>.</summary>
    public PassDoor.State Gate { get; }
    /// <summary>What a pickup that applies this operation keeps in its <see cref="Number_Person._operate"/>.</summary>
    public Number_Person.Operate Pickup { get; }
    /// <summary>The sound of a gate of this operation passed, and of a pickup taken.</summary>
    public SoundCue GateSound { get; }
    public SoundCue PickupSound { get; }
    /// <summary>A gate's see-through pane; a pickup's solid figure.</summary>
    public Color GateColour { get; }
    public Color PickupColour { get; }
    /// <summary>The sign a pickup shows before its digits.</summary>
    public Mesh Sign => sign();
    /// <summary>The least operand a stage may give it: the sign is the operation's, so never below 0.</summary>
    public int LeastOperand { get; }

    readonly Func<float, float, float> apply;
    readonly Action<PlayerMove, int, bool> give;
    readonly Func<Mesh> sign;

    Operation(string word, string caption, PassDoor.State gate, Number_Person.Operate pickup,
        Func<float, float, float> apply, Action<PlayerMove, int, bool> give, SoundCue gateSound, SoundCue pickupSound,
        Color gateColour, Color pickupColour, Func<Mesh> sign, int leastOperand = 0)
    {
        Word = word;
        CaptionFormat = caption;
        Gate = gate;
        Pickup = pickup;
        this.apply = apply;
        this.give = give;
        GateSound = gateSound;
        PickupSound = pickupSound;
        GateColour = gateColour;
        PickupColour = pickupColour;
        this.sign = sign;
        LeastOperand = leastOperand;
    }

    /// <summary>The caption for an operand: +37, -12, X3.</summary>
    public string Caption(int value) => string.Format(CultureInfo.InvariantCulture, CaptionFormat, value);

    /// <summary>What the operation makes of <paramref name="number"/> with operand <paramref name="value"/>.</summary>
    public float Apply(float number, float value) => apply(number, value);

    /// <summary>
    /// Gives the runner the operation through its own number operation; <paramref name="reveal"/>
    /// asks it to show a hidden operand (a gate never does, a mystery pickup does).
    /// </summary>
    public void Give(PlayerMove runner, int value, bool reveal) => give(runner, value, reveal);

    public static Operation Of(PassDoor.State gate)
    {
        foreach (var o in all)
            if (o.Gate == gate) return o;
        throw new ArgumentOutOfRangeException(nameof(gate), gate, "no operation has this gate state");
    }

    public static Operation Of(Number_Person.Operate pickup)
    {
        foreach (var o in all)
            if (o.Pickup == pickup) return o;
        throw new ArgumentOutOfRangeException(nameof(pickup), pickup, "no operation has this pickup operation");
    }

    /// <summary>The operation a stage file's word names, or null.</summary>
    public static Operation? FromWord(string word)
    {
        foreach (var o in all)
            if (o.Word == word) return o;
        return null;
    }

    public override string ToString() => Word;
}
