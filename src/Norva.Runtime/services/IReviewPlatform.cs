namespace Norva.Runtime;

/// <summary>The store's in-app review: request a review flow, then launch it; both asynchronous.</summary>
internal interface IReviewPlatform
{
    /// <summary>The review information, or null when the request reports an error.</summary>
    Task<object?> RequestReviewFlowAsync();
    Task LaunchReviewFlowAsync(object reviewInfo);
}
