namespace DoodleRelay.Game.GameFlow.Review;

/// <summary>The store's review flow: asked for, then launched; each step reports an error text or nothing.</summary>
public interface IStoreReview
{
    /// <summary>Why the flow cannot run here at all (nothing when it can); the game then does not ask the player.</summary>
    string? UnavailableReason { get; }

    void RequestReview(Action<string?> onDone);

    void LaunchReview(Action<string?> onDone);
}
