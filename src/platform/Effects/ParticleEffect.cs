using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Effects;

/// <summary>
/// A one-shot burst of small boxes (confetti and the like). The boxes are child objects with a
/// <see cref="MeshRenderer"/>, made once on the effect's first frame and kept inactive until
/// <see cref="Play"/>, so the renderer draws them like any other shape. They fly in world space
/// under gravity in game time and go back to the pool when their lifetime is over.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Boxes per burst.</summary>
    public int Count = 40;

    /// <summary>Launch speed range, units per second.</summary>
    public float SpeedMin = 4f, SpeedMax = 8f;

    /// <summary>Seconds each box flies.</summary>
    public float Lifetime = 2f;

    /// <summary>Downward pull, units per second squared.</summary>
    public float Gravity = 9.81f;

    /// <summary>Edge length of a box, in the effect's own scale.</summary>
    public float Size = 0.15f;

    /// <summary>Half-angle in degrees of the cone round the effect's up axis the boxes fly into; 180 sprays all ways.</summary>
    public float ConeAngle = 35f;

    /// <summary>Tumbling rate, degrees per second.</summary>
    public float Spin = 360f;

    /// <summary>Each box takes one of these at random; white when empty.</summary>
    public Color[] Colors = { Color.White };

    // the pool: a transform array so a copied effect points at its own copied boxes
    private Transform[]? _pool;
    private MeshRenderer[]? _renderers;
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _spinAxis = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private bool[] _alive = Array.Empty<bool>();
    private int _aliveCount;

    public bool IsPlaying => _aliveCount > 0;

    /// <summary>Boxes in flight.</summary>
    public int AliveCount => _aliveCount;

    protected internal override void Awake()
    {
        if (OwnsPool()) return;
        _pool = null;
        _renderers = null;
    }

    // built at the first frame rather than on waking, so that settings made right after
    // AddComponent size the pool; a Play before that builds it on the spot
    protected internal override void Start() => BuildPool(Math.Max(Count, 0));

    // a copy of a live effect arrives with its pool remapped to its own copied boxes
    private bool OwnsPool() => _pool is { Length: > 0 } && _pool[0] != null && _pool[0].Parent == Transform;

    protected internal override void OnCloned(Component original)
    {
        // the pool transforms were remapped to the copy's children; its flight state is its own
        int n = _pool?.Length ?? 0;
        _renderers = null;
        _velocity = new Vector3[n];
        _spinAxis = new Vector3[n];
        _age = new float[n];
        _alive = new bool[n];
        _aliveCount = 0;
    }

    /// <summary>Grows the pool to at least <paramref name="size"/> boxes, keeping the ones it has.</summary>
    private void BuildPool(int size)
    {
        var oldPool = _pool ?? Array.Empty<Transform>();
        int start = oldPool.Length;
        if (_renderers != null && start >= size) return;
        size = Math.Max(size, start);
        var pool = new Transform[size];
        var renderers = new MeshRenderer[size];
        for (int i = 0; i < start; i++)
        {
            pool[i] = oldPool[i];
            renderers[i] = _renderers?[i] ?? pool[i].GameObject.GetComponent<MeshRenderer>()!;
        }
        for (int i = start; i < size; i++)
        {
            var box = GameObject.CreateChild("Particle");
            box.SetActive(false);
            renderers[i] = box.AddComponent<MeshRenderer>();
            renderers[i].Primitive = PrimitiveMesh.Box;
            pool[i] = box.Transform;
        }
        _pool = pool;
        _renderers = renderers;
        Array.Resize(ref _velocity, size);
        Array.Resize(ref _spinAxis, size);
        Array.Resize(ref _age, size);
        Array.Resize(ref _alive, size);
    }

    /// <summary>Throws a new burst from the effect's position; a burst still in the air starts over.</summary>
    public void Play()
    {
        BuildPool(Math.Max(Count, 0));
        Stop();
        var renderers = _renderers!;
        var random = App.Random;
        var origin = Transform.Position;
        var up = Transform.Rotation;
        float cosCone = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        for (int i = 0; i < Count; i++)
        {
            // uniform over the spherical cap round +y, then turned to the effect's up
            float cosT = random.Range(cosCone, 1f);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = random.Range(0f, MathF.Tau);
            var dir = Vector3.Transform(new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi)), up);
            _velocity[i] = dir * random.Range(SpeedMin, SpeedMax);
            _spinAxis[i] = random.OnUnitSphere();
            _age[i] = 0;
            _alive[i] = true;

            var t = _pool![i];
            t.Position = origin;
            t.Rotation = Quaternion.CreateFromAxisAngle(random.OnUnitSphere(), random.Range(0f, MathF.Tau));
            t.LocalScale = new Vector3(Size);
            renderers[i].Color = Colors.Length == 0 ? Color.White : Colors[random.Range(0, Colors.Length)];
            t.GameObject.SetActive(true);
        }
        _aliveCount = Count;
    }

    /// <summary>Puts every box back in the pool at once.</summary>
    public void Stop()
    {
        if (_pool == null) return;
        for (int i = 0; i < _pool.Length; i++)
        {
            if (!_alive[i]) continue;
            _alive[i] = false;
            _pool[i].GameObject.SetActive(false);
        }
        _aliveCount = 0;
    }

    protected internal override void Update()
    {
        if (_aliveCount == 0) return;
        float dt = Time.DeltaTime;
        var pool = _pool!;
        var fall = new Vector3(0, -Gravity * dt, 0);
        float spin = Spin * MathX.Deg2Rad * dt;
        for (int i = 0; i < pool.Length; i++)
        {
            if (!_alive[i]) continue;
            _age[i] += dt;
            var t = pool[i];
            if (_age[i] >= Lifetime)
            {
                _alive[i] = false;
                _aliveCount--;
                t.GameObject.SetActive(false);
                continue;
            }
            _velocity[i] += fall;
            t.Position += _velocity[i] * dt;
            t.Rotation = Quaternion.CreateFromAxisAngle(_spinAxis[i], spin) * t.Rotation;
            // shrink away over the last quarter of the flight instead of popping out
            float left = (Lifetime - _age[i]) / (0.25f * Lifetime);
            t.LocalScale = new Vector3(Size * MathX.Clamp01(left));
        }
    }

    // boxes left over from before the effect was switched off are stale: frozen or never shown
    protected internal override void OnEnable() => Stop();

    protected internal override void OnDisable()
    {
        // with the object still active the boxes would hang frozen in the air; hide them now
        if (GameObject.ActiveInHierarchy) Stop();
    }
}
