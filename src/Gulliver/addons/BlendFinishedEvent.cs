using Gulliver.Platform.Cameras;

namespace Gulliver.AddOns;

/// <summary>An event the scene binds listeners to; raised with the camera whose blend has finished.</summary>
public sealed class BlendFinishedEvent
{
    private readonly List<Action<VirtualCamera>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<VirtualCamera> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<VirtualCamera> listener) => _listeners.Remove(listener);

    public void Invoke(VirtualCamera vcam)
    {
        // the count is read every pass, so a listener may unbind itself while being told
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](vcam);
    }

    /// <summary>A copy with the same listeners, for a copied camera.</summary>
    public BlendFinishedEvent Copy()
    {
        var copy = new BlendFinishedEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
