using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Live reload for stage designers (the host's --content DIR --watch): the file of the stage being
/// played is looked at a few times a second, and once it has changed and reads as a stage it takes
/// the old one's place in the scene's list. The stage on the road changes at the next Ready (at
/// once when the run waits at Ready; after a retry, a Next or a clear otherwise); F5 retries the
/// stage at once with the file as it is. A file that does not read as a stage is said on screen
/// and in the log, and the old stage plays on.
/// </summary>
public sealed class StageWatch : Behaviour
{
    /// <summary>The designer's key: retry the stage now, read from its file again.</summary>
    public const Key RetryNowKey = Key.F5;
    /// <summary>How often the file is looked at, in seconds of play.</summary>
    public const float LookEvery = 0.25f;
    /// <summary>How long a message stays on screen.</summary>
    public const float MessageSeconds = 6f;

    /// <summary>The scene whose list the stages come from.</summary>
    public StageScene Scene = null!;
    /// <summary>The folder the scene's stage files are read from.</summary>
    public string Folder = "";

    [NoCopy] float sinceLook, messageLeft;
    [NoCopy] string? watchedFile;
    [NoCopy] (DateTime written, long length) seen;
    [NoCopy] Text? message;
    [NoCopy] Image? panel;

    /// <summary>What the watch said last (on screen while it shows), for the curious and the tests.</summary>
    public string? LastMessage { get; private set; }

    GameManager? Stage => GameManager.instance != null && GameManager.instance.Object.World == World ? GameManager.instance : null;

    protected override void OnCreated()
    {
        var canvas = World.CreateObject("StageWatchMessage");
        var c = canvas.AddComponent<Canvas>();
        c.Mode = CanvasMode.Screen;
        c.Scale = CanvasScale.KeepReadable;
        c.SortOrder = HostHooks.OverlaySortOrder - 1;
        // On a dark card below the level bar, over the road, where neither the HUD nor the promotion button stands.
        var card = canvas.AddChild("Message", new Vector3(0, 330, 0));
        panel = card.AddComponent<Image>();
        panel.Color = new Color(0.08f, 0.09f, 0.2f, 0.8f);
        message = UiBuild.AddText(card, "Text", "", Vector3.Zero, 34f, Color.White, 1000f);
        card.SetActive(false);
    }

    protected override void OnFrame()
    {
        var gm = Stage;
        if (gm == null) return;
        if (message != null && messageLeft > 0 && (messageLeft -= DeltaTime) <= 0) message.Object.Transform.Parent!.Object.SetActive(false);

        var template = gm.TemplateFor(gm.Stage_Level);
        string? file = Scene.FileOf(template);
        if (file != watchedFile)
        {
            // Another stage came on: its file as it is now is the one it was read from.
            watchedFile = file;
            seen = Stamp(file);
        }
        if (Input.KeyPressed(RetryNowKey))
        {
            Look(gm, force: true);
            gm.RetryButton();
            return;
        }
        if ((sinceLook += DeltaTime) >= LookEvery)
        {
            sinceLook = 0;
            // The list has the new stage: the road shows it from the next Ready, or now if the run waits at one.
            if (Look(gm, force: false) && gm.state == GameManager.State.Ready) gm.Stage_Initialize();
        }
    }

    /// <summary>
    /// Reads the watched file again if it changed (or if <paramref name="force"/>), and swaps the
    /// new stage into the lists: whether it did.
    /// </summary>
    bool Look(GameManager gm, bool force)
    {
        if (watchedFile is null) return false;
        var now = Stamp(watchedFile);
        if (!force && now == seen) return false;
        seen = now;
        var path = Path.Combine(Folder, watchedFile);
        SceneObject fresh;
        // The loader reads only a plain file of a stage's size: an editor may leave anything there for a moment.
        try { fresh = StageTemplates.Build(StageFile.Load(path)); }
        catch (StageFormatException e)
        {
            Say(UiText.StageNotLoaded, watchedFile, e.Message, warning: true);
            return false;
        }
        var old = gm.TemplateFor(gm.Stage_Level);
        // The controller plays the scene's own list; the replays past level 50 are a copy of part of it.
        Scene.Replace(old, fresh);
        Replace(gm.Tmp_Stage, old, fresh);
        Say(gm.state == GameManager.State.Ready || force ? UiText.StageReloaded : UiText.StageReloadedLater, watchedFile, null, warning: false);
        return true;
    }

    static void Replace(SceneObject[] list, SceneObject old, SceneObject fresh)
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i] == old) list[i] = fresh;
    }

    /// <summary>A message about <paramref name="file"/>: in English in the log, in the player's language on screen.</summary>
    void Say(UiText what, string file, string? problem, bool warning)
    {
        var line = UiTexts.English.Format(what, file, problem);
        LastMessage = line;
        if (warning) World.Log.Warning(line);
        else World.Log.Info(line);
        if (message == null) return;
        var text = UiTexts.Of(World).Format(what, file, problem);
        message.Value = Wrapped(text.Length <= 240 ? text : text[..237] + "...", 52);
        message.Color = warning ? Color.FromHex("#FFB3A8") : Color.FromHex("#B8F5C8");
        panel!.Size = new Vector2(1020, message.Lines.Length * 42 + 36);
        message.Object.Transform.Parent!.Object.SetActive(true);
        messageLeft = MessageSeconds;
    }

    /// <summary>The text in lines of about <paramref name="width"/> characters, broken between words.</summary>
    static string Wrapped(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line.ToString()); line.Clear(); }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join('\n', lines);
    }

    (DateTime, long) Stamp(string? file)
    {
        if (file is null) return default;
        try
        {
            var info = new FileInfo(Path.Combine(Folder, file));
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }
}
