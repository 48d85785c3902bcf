namespace DoodleRelay.Engine.Nodes;

/// <summary>A component with a one-time set-up that runs on first use, whoever asks first.</summary>
public abstract class ComponentWithInit : Component
{
    protected bool _isInitialized;

    public bool IsInitialized => _isInitialized;

    public virtual void Init()
    {
    }

    public void InitIfNeeded()
    {
        if (_isInitialized)
        {
            return;
        }
        // Set first: services that reach each other from Init must not start each other twice.
        _isInitialized = true;
        Init();
    }
}
