using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Time;

namespace Gulliver.Tests.Platform.Physics;

/// <summary>Small scene-building helpers for the physics tests.</summary>
internal static class PhysicsFixture
{
    public const float Step = GameClock.PhysicsStep;

    /// <summary>An engine with the scene built and loaded; each <c>RunFrame(Step)</c> is one physics step.</summary>
    public static Engine Start(Action<Scene> build)
    {
        var e = new Engine();
        e.RegisterScene(0, build);
        e.LoadScene(0);
        return e;
    }

    public static void Steps(this Engine e, int count)
    {
        for (int i = 0; i < count; i++) e.RunFrame(Step);
    }

    public static BoxCollider Box(Scene s, string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var go = s.CreateObject(name, parent);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A unit box with a body that floats (no gravity) unless told otherwise.</summary>
    public static Rigidbody Crate(Scene s, string name, Vector3 position, bool gravity = false)
    {
        var box = Box(s, name, position, Vector3.One);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }
}

/// <summary>Writes every physics report it hears, with the other side's object name.</summary>
internal sealed class Listener : Component
{
    public readonly List<string> Log = new();

    protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.GameObject.Name);
    protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.GameObject.Name);
    protected internal override void OnCollisionEnter(Collision c) => Log.Add("touch " + c.GameObject.Name);
    protected internal override void OnCollisionStay(Collision c) => Log.Add("touching " + c.GameObject.Name);

    /// <summary>The log with runs of the same line folded into one.</summary>
    public List<string> Runs()
    {
        var runs = new List<string>();
        foreach (var line in Log)
            if (runs.Count == 0 || runs[^1] != line) runs.Add(line);
        return runs;
    }

    public static Listener On(Component c) => c.GameObject.AddComponent<Listener>();
}
