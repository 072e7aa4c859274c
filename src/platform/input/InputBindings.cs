namespace TallyDash.Platform;

/// <summary>What the player can ask of the game with a key or a pad control.</summary>
public enum InputAction { Start, SteerLeft, SteerRight, Pause, Confirm, Back, Mute, FullScreen }

/// <summary>
/// Which keys and which pad controls do each <see cref="InputAction"/>: one table, with the
/// shipped defaults beside the settings that change them ("input.steerLeft.keys",
/// "input.steerLeft.pad", ...). A value is a comma-separated list of names (see
/// <see cref="InputNames"/>); an empty one leaves the action with no key (or no pad control).
/// Menus are moved through with the arrow keys, Tab and the pad's d-pad and left stick, which
/// are not rebound.
/// </summary>
public sealed class InputBindings
{
    /// <summary>One row of the table: the action, what it does, and its shipped keys and pad controls.</summary>
    public sealed record Row(InputAction Action, string Name, string What, Key[] Keys, PadButton[] Pad)
    {
        public string KeysSetting => $"input.{Name}.keys";
        public string PadSetting => $"input.{Name}.pad";
    }

    /// <summary>The actions, what each does and its defaults (the shipped settings file says the same).</summary>
    public static readonly IReadOnlyList<Row> Table = new Row[]
    {
        new(InputAction.Start, "start", "start the run (a steering key or the pad's steering starts it too)",
            new[] { Key.Enter, Key.KeypadEnter, Key.Up, Key.W }, new[] { PadButton.A }),
        new(InputAction.SteerLeft, "steerLeft", "steer left", new[] { Key.Left, Key.A }, new[] { PadButton.DpadLeft, PadButton.LeftStickLeft }),
        new(InputAction.SteerRight, "steerRight", "steer right", new[] { Key.Right, Key.D }, new[] { PadButton.DpadRight, PadButton.LeftStickRight }),
        new(InputAction.Pause, "pause", "pause, and the menu (again: resume)", new[] { Key.Escape }, new[] { PadButton.Start }),
        new(InputAction.Confirm, "confirm", "press the chosen button (Next, Retry, Resume, an ad's close, Not now)",
            new[] { Key.Enter, Key.KeypadEnter }, new[] { PadButton.A }),
        new(InputAction.Back, "back", "close or decline the dialog on top; with none, pause", new[] { Key.Escape }, new[] { PadButton.B }),
        new(InputAction.Mute, "mute", "mute or unmute", new[] { Key.M }, Array.Empty<PadButton>()),
        new(InputAction.FullScreen, "fullScreen", "full screen or a window", new[] { Key.F11 }, Array.Empty<PadButton>()),
    };

    /// <summary>Most names one action takes, keys and pad controls each.</summary>
    public const int MaxPerAction = 8;

    static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    readonly Key[][] keys = new Key[ActionCount][];
    readonly PadButton[][] pad = new PadButton[ActionCount][];
    readonly KeyBits[] keyMasks = new KeyBits[ActionCount];
    readonly KeyBits[] padMasks = new KeyBits[ActionCount];

    InputBindings(Func<Row, Key[]> keysOf, Func<Row, PadButton[]> padOf)
    {
        foreach (var row in Table)
        {
            int a = (int)row.Action;
            keys[a] = keysOf(row);
            pad[a] = padOf(row);
            foreach (var k in keys[a]) keyMasks[a] = keyMasks[a].With((int)k, true);
            foreach (var b in pad[a]) padMasks[a] = padMasks[a].With((int)b, true);
        }
    }

    /// <summary>The shipped table.</summary>
    public static InputBindings Defaults { get; } = new(r => r.Keys, r => r.Pad);

    public IReadOnlyList<Key> KeysOf(InputAction action) => keys[(int)action];
    public PadButton[] PadOf(InputAction action) => pad[(int)action];
    public KeyBits KeyMask(InputAction action) => keyMasks[(int)action];
    public KeyBits PadMask(InputAction action) => padMasks[(int)action];

    /// <summary>
    /// The table as the settings say it, each action's default where a setting is missing. A
    /// value that names no key is refused by the settings reader with its warning; one that got
    /// in anyway (no rules on the settings) is warned of here, once, and the default used.
    /// </summary>
    public static InputBindings FromSettings(Settings settings, Log? log)
    {
        Key[] KeysOf(Row r) => Read(settings, log, r.KeysSetting, r.Keys, TryKeys, InputNames.Name);
        PadButton[] PadOf(Row r) => Read(settings, log, r.PadSetting, r.Pad, TryPad, InputNames.Name);
        return new InputBindings(KeysOf, PadOf);
    }

    delegate bool Parser<T>(string value, out T[] parsed);

    static T[] Read<T>(Settings settings, Log? log, string key, T[] fallback, Parser<T> parse, Func<T, string> name)
    {
        if (!settings.Has(key)) return fallback;
        var value = settings.GetString(key, "");
        if (parse(value, out var parsed)) return parsed;
        var rule = RuleFor(key);
        log?.Warning($"settings: '{key}' = {rule.Echo(value)} is not allowed ({rule.Allowed}); using the default ({string.Join(", ", fallback.Select(name))})");
        return fallback;
    }

    /// <summary>A comma-separated list of key names (or nothing).</summary>
    public static bool TryKeys(string value, out Key[] parsed) => TryList(value, InputNames.TryKey, out parsed);

    /// <summary>A comma-separated list of pad control names (or nothing).</summary>
    public static bool TryPad(string value, out PadButton[] parsed) => TryList(value, InputNames.TryPad, out parsed);

    delegate bool NameParser<T>(string name, out T item);

    static bool TryList<T>(string value, NameParser<T> one, out T[] parsed)
    {
        parsed = Array.Empty<T>();
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length == 1 && parts[0].Length == 0) return true;
        if (parts.Length > MaxPerAction) return false;
        var list = new List<T>(parts.Length);
        foreach (var p in parts)
        {
            if (!one(p, out var item)) return false;
            if (!list.Contains(item)) list.Add(item);
        }
        parsed = list.ToArray();
        return true;
    }

    static SettingRule RuleFor(string key) => SettingRules.First(r => r.Key == key);

    /// <summary>The "input.*" settings, with what each may hold.</summary>
    public static readonly IReadOnlyList<SettingRule> SettingRules = Table.SelectMany(r => new[]
    {
        new SettingRule(r.KeysSetting, SettingKind.Text, $"the keys that {r.What.Split(" (")[0]}")
            { Accept = v => TryKeys(v, out _), AllowedText = $"key names, comma-separated, or nothing: {InputNames.KnownKeys}" },
        new SettingRule(r.PadSetting, SettingKind.Text, $"the pad controls that {r.What.Split(" (")[0]}")
            { Accept = v => TryPad(v, out _), AllowedText = $"pad control names, comma-separated, or nothing: {InputNames.KnownPad}" },
    }).ToArray();

    // ---------------------------------------------------------------- as the player reads them

    /// <summary>The action's keys as the game shows them in <paramref name="texts"/> ("←", "A"), in the table's order.</summary>
    public IReadOnlyList<string> KeyLabels(InputAction action, UiTexts texts) => Distinct(keys[(int)action].Select(k => InputNames.Label(k, texts)));

    /// <summary>The action's pad controls as the game shows them in <paramref name="texts"/> ("D-pad", "left stick"), each once.</summary>
    public IReadOnlyList<string> PadLabels(InputAction action, UiTexts texts) => Distinct(pad[(int)action].Select(b => InputNames.Label(b, texts)));

    /// <summary>
    /// The action's bindings in a few words of <paramref name="texts"/> ("← / A", with the pad
    /// "← / A or D-pad / left stick"); "" when it has none.
    /// </summary>
    public string Describe(InputAction action, bool withPad, UiTexts texts)
    {
        var k = string.Join(texts[UiText.BindingSeparator], KeyLabels(action, texts));
        if (!withPad) return k;
        var p = string.Join(texts[UiText.BindingSeparator], PadLabels(action, texts));
        if (p.Length == 0) return k;
        return k.Length == 0 ? p : k + texts[UiText.BindingOr] + p;
    }

    static List<string> Distinct(IEnumerable<string> labels)
    {
        var list = new List<string>();
        foreach (var l in labels)
            if (l.Length > 0 && !list.Contains(l)) list.Add(l);
        return list;
    }
}
