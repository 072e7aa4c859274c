using System.Collections;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>Asks the store for its in-app review dialog; the stage controller calls it at level 5.</summary>
public class CustomReviewManager : Behaviour
{
    // One a thread: worlds played side by side (the stage tools' proofs) each have their own.
    [ThreadStatic] public static CustomReviewManager? instance;

    protected override void OnCreated()
    {
        // A later manager stays but is never used; one left from an ended world does not count.
        if (instance == null || instance.Object.World != World) instance = this;
    }

    public void StoreReview() => StartRoutine("requireRate");

    IEnumerator requireRate()
    {
        var manager = new ReviewManager(World);
        var request = manager.RequestReviewFlow();
        yield return request;
        // A failed request is dropped: the player sees nothing.
        if (request.Error != ReviewErrorCode.NoError) yield break;
        var launch = manager.LaunchReviewFlow(request.Result!);
        yield return launch;
    }
}
