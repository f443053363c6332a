using System.Collections;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Runs the store's in-app review dialog; its result is not observed.</summary>
public class ReviewHelper : MonoBehaviour
{
    internal IReviewPlatform Platform { get; set; } = new ReviewPlatformStandIn();

    public bool Init() => true;

    /// <summary>Each call starts its own per-frame task: request the flow, then launch it.</summary>
    public void RequestReview() => StartCoroutine(Review());

    private IEnumerator Review()
    {
        Task<object?> request = Platform.RequestReviewFlowAsync();
        while (!request.IsCompleted)
            yield return null;
        if (request.Status != TaskStatus.RanToCompletion || request.Result == null)
            yield break;
        Task launch = Platform.LaunchReviewFlowAsync(request.Result);
        while (!launch.IsCompleted)
            yield return null;
    }
}
