using System.Globalization;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// An arithmetic gate: a panel across part of the track labelled +20, -15 or X2. The runner
/// passing through gets the gate's operation once, and the gate disappears. The caption is
/// display only; <see cref="state"/> and <see cref="Magni_Num"/> decide what happens.
/// </summary>
public sealed class PassDoor : Behaviour, IChangesNumber
{
    public enum State { Plus = 0, Minus = 1, Multiple = 2 }

    public State state;
    public int Magni_Num;
    public string AbillityText = "";
    public Text Magni_Text = null!;

    protected override void OnFirstFrame() => TextUpdate();

    /// <summary>A gate gives its operation to whoever passes it first, then is gone.</summary>
    public NumberChange? Change => new NumberChange(Operation.Of(state), Magni_Num);

    public void TextUpdate() => Magni_Text.Value = string.Format(CultureInfo.InvariantCulture, "{0}", AbillityText);

    /// <summary>Authoring: rolls a random operation, operand and caption (the label follows at the next <see cref="TextUpdate"/>).</summary>
    public void RandomDoor(GameRandom random)
    {
        int r = random.Range(0, 10);
        if (r >= 4 && r <= 8)
        {
            state = State.Minus;
            Magni_Num = random.Range(5, 50);
        }
        else if (r <= 3)
        {
            state = State.Plus;
            Magni_Num = random.Range(5, 100);
        }
        else
        {
            state = State.Multiple;
            Magni_Num = random.Range(2, 4);
        }
        AbillityText = Operation.Of(state).Caption(Magni_Num);
    }

    public void RandomDoor() => RandomDoor(Random);

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        // A line for the developer on every gate: the log file has it, the console only with --verbose.
        Log.Debug("충돌");
        var player = other.Object.GetComponent<PlayerMove>()!;
        // Never the pop-up that reveals a hidden value: a gate shows its operand.
        var op = Operation.Of(state);
        op.Give(player, Magni_Num, reveal: false);
        GameSounds.Play(World, op.GateSound);
        Object.SetActive(false);
    }
}
