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
        // The prompt comes in the middle of a celebration: its routine is made now, not then.
        World.Routines.Reserve<requireRate>(1);
        ReserveRoutines(1);
    }

    public void StoreReview() => StartRoutine("requireRate");

    /// <summary>
    /// Asks the store for its review dialog and launches it. Written as a kept routine so the start
    /// by its name makes nothing in the frame the prompt comes up.
    /// </summary>
    sealed class requireRate : RoutineSteps<CustomReviewManager>
    {
        int step;
        ReviewRequest? request;
        IBackgroundOperation? awaited;
        // One wait for whatever the store is doing, made with the routine (yielding the request
        // itself would make a wait for it at every yield).
        readonly WaitUntil storeDone;

        public requireRate() => storeDone = new WaitUntil(() => awaited is null || awaited.IsDone);

        protected override void Begin() => step = 0;

        protected override object? Step()
        {
            var manager = new ReviewManager(Owner.World);
            switch (step++)
            {
                case 0:
                    request = manager.RequestReviewFlow();
                    awaited = request;
                    return storeDone;
                case 1:
                    var answered = request!;
                    request = null;
                    // A failed request is dropped: the player sees nothing.
                    if (answered.Error != ReviewErrorCode.NoError) return Done();
                    awaited = manager.LaunchReviewFlow(answered.Result!);
                    return storeDone;
                default:
                    return Done();
            }
        }

        object Done()
        {
            awaited = null;
            return End;
        }
    }
}
