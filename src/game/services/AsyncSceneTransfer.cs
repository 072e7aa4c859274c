using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// Loads the next scene in the background while the splash plays, and lets it in on
/// <see cref="Transfer"/>: the switch comes once both the transfer was asked and loading is done.
/// </summary>
public class AsyncSceneTransfer : Behaviour
{
    public string sceneName = "Stage_Easy";
    public SceneLoad? asyncOp;
    bool transferAsked;

    protected override void OnFirstFrame() => loadSceneAsync();

    public void loadSceneAsync()
    {
        asyncOp = World.Scenes.LoadInBackground(sceneName);
        asyncOp.AllowActivation = transferAsked;
    }

    public void Transfer()
    {
        transferAsked = true;
        if (asyncOp is not null) asyncOp.AllowActivation = true;
    }
}
