namespace Norva.Runtime;

/// <summary>The desktop's review flow: records the calls and is done at once (a test may make the request fail).</summary>
internal sealed class ReviewPlatformStandIn : IReviewPlatform
{
    public SDKCallLog Log { get; } = new();
    public bool RequestFails { get; set; }

    public Task<object?> RequestReviewFlowAsync()
    {
        Log.Record(nameof(RequestReviewFlowAsync));
        return Task.FromResult<object?>(RequestFails ? null : "desktop-review");
    }

    public Task LaunchReviewFlowAsync(object reviewInfo)
    {
        Log.Record(nameof(LaunchReviewFlowAsync), reviewInfo);
        return Task.CompletedTask;
    }
}
