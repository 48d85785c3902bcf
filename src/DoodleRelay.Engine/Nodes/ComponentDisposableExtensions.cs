/*
 * Ties a subscription's lifetime to a component by storing it in the component's disposables.
 */
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Engine.Nodes;

public static class ComponentDisposableExtensions
{
    /// <summary>Ends the subscription when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component)
        where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(component);
        // Adding after destruction disposes at once, so the caller gets back an already disposed
        // object.
        if (component.IsDestroyed)
        {
            disposable.Dispose();
        }
        else
        {
            component.Disposables.Add(disposable);
        }
        return disposable;
    }
}
