using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Game.UI;

namespace Lifeline.Game.Services;

/// <summary>
/// Runs the store's in-app review flow: ask for a review ticket, then launch the review with it. On the desktop the
/// store is <see cref="ReviewStandIn"/>. Any error stops the flow quietly: a review is never worth bothering the
/// player about.
/// </summary>
public sealed class InAppReview : Component, IInAppReview
{
    public static InAppReview? Instance { get; private set; }

    private ReviewStandIn? _reviewManager;
    private ReviewStandIn.Ticket? _playReviewInfo;

    /// <summary>The review service in use (tests switch its errors on).</summary>
    public ReviewStandIn Service => _reviewManager ??= new ReviewStandIn();

    protected override void OnCreate()
    {
        Instance = this;
        UILinks.Review = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(UILinks.Review, this)) UILinks.Review = null;
        if (Instance == this) Instance = null;
    }

    public void AskForInAppReview()
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(ReviewFlow());
    }

    private IEnumerator ReviewFlow()
    {
        var request = Service.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewStandIn.NoError) yield break;
        _playReviewInfo = request.Result;
        var launch = Service.LaunchReviewFlow(_playReviewInfo!);
        yield return Wait.Until(() => launch.IsDone);
        _playReviewInfo = null;
    }
}

/// <summary>
/// The desktop stand-in for the store's review service: each step is an asynchronous operation that finishes on a
/// later frame with an error code. No store exists here, so a launched review simply counts itself.
/// </summary>
public sealed class ReviewStandIn
{
    public const int NoError = 0;

    /// <summary>A review-flow ticket from the service.</summary>
    public sealed class Ticket { }

    public sealed class Operation<T>
    {
        public bool IsDone { get; internal set; }
        public int Error { get; internal set; }
        public T? Result { get; internal set; }
    }

    /// <summary>The error code the next request step finishes with (0 = none).</summary>
    public int RequestError { get; set; }

    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public Operation<Ticket> RequestReviewFlow()
    {
        Requests++;
        var op = new Operation<Ticket> { Error = RequestError };
        if (RequestError == NoError) op.Result = new Ticket();
        op.IsDone = true;
        return op;
    }

    public Operation<bool> LaunchReviewFlow(Ticket ticket)
    {
        Launches++;
        return new Operation<bool> { IsDone = true, Result = true };
    }
}
