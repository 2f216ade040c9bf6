namespace Gulliver.Platform;

/// <summary>Physics of the scene on Jitter2. (Being built out.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;
    internal PhysicsWorld(Engine engine) => _engine = engine;
    internal void Step(float dt) { _ = _engine; }
    internal void OnSceneUnloaded() { }
    public void Dispose() { }
}
