namespace DoodleRelay.Game.GameFlow;

/// <summary>The store's review flow: asked for, then launched; each step reports an error text or nothing.</summary>
public interface IStoreReview
{
    void RequestReview(Action<string?> onDone);

    void LaunchReview(Action<string?> onDone);
}
