using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Animation;

/// <summary>
/// Turns its object each frame, after animation, so the forward axis points at the weighted
/// average of its sources' world positions, keeping world up. <see cref="Weight"/> blends from
/// the object's own rotation (the pose it had before the constraint took hold) to the look.
/// </summary>
public sealed class LookAtConstraint : Component
{
    // Kept as two lists rather than a list of structs so that copying a template remaps the
    // transforms into the copy, as it does for any list of transforms. Room for one source from
    // the start: figures are given theirs a moment into play, and a copy keeps the room.
    private List<Transform?> _sourceTransforms = new(1);
    private List<float> _sourceWeights = new(1);

    private AnimatorRunner? _runner;
    private Quaternion _restLocal = Quaternion.Identity, _written;
    private bool _hasWritten;

    /// <summary>The constraint only acts while this is set.</summary>
    public bool ConstraintActive;

    /// <summary>0: the object keeps its own rotation; 1: it fully faces the sources.</summary>
    public float Weight = 1f;

    public int SourceCount => _sourceTransforms.Count;

    public void SetSources(List<ConstraintSource> sources)
    {
        _sourceTransforms.Clear();
        _sourceWeights.Clear();
        foreach (var s in sources) AddSource(s);
    }

    public void GetSources(List<ConstraintSource> sources)
    {
        sources.Clear();
        for (int i = 0; i < _sourceTransforms.Count; i++) sources.Add(new ConstraintSource(_sourceTransforms[i], _sourceWeights[i]));
    }

    public int AddSource(ConstraintSource source)
    {
        _sourceTransforms.Add(source.SourceTransform);
        _sourceWeights.Add(source.Weight);
        return _sourceTransforms.Count - 1;
    }

    public ConstraintSource GetSource(int index) => new(_sourceTransforms[index], _sourceWeights[index]);

    public void SetSource(int index, ConstraintSource source)
    {
        _sourceTransforms[index] = source.SourceTransform;
        _sourceWeights[index] = source.Weight;
    }

    public void RemoveSource(int index)
    {
        _sourceTransforms.RemoveAt(index);
        _sourceWeights.RemoveAt(index);
    }

    protected internal override void OnEnable()
    {
        _runner = Engine.Animators;
        _runner.Add(this);
        _figureFound = false;
    }

    // The animator of the figure this object is part of: while it is out of view and culled, or
    // skips this frame's pose, so does the look. Looked up at the first pass, when the figure's
    // set-up is complete.
    private Animator? _figure;
    private bool _figureFound;

    internal bool FigureResting
    {
        get
        {
            if (!_figureFound)
            {
                _figure = GetComponentInParent<Animator>();
                _figureFound = true;
            }
            return _figure is { PoseThisFrame: false, IsDestroyed: false };
        }
    }

    protected internal override void OnDisable()
    {
        _runner?.Remove(this);
        _runner = null;
    }

    protected internal override void OnDestroy() => OnDisable();

    protected internal override void OnCloned(Component original)
    {
        // the transform list was already remapped into the copy; the weights need their own list
        // with the room the template had, as the cloner gives the transform list
        var weights = ((LookAtConstraint)original)._sourceWeights;
        _sourceWeights = new List<float>(Math.Max(weights.Count, weights.Capacity));
        _sourceWeights.AddRange(weights);
        _runner = null;
        _figure = null;
        _figureFound = false;
        _hasWritten = false;
    }

    internal void Apply()
    {
        if (!ConstraintActive) return;
        Vector3 sum = Vector3.Zero;
        float total = 0;
        for (int i = 0; i < _sourceTransforms.Count; i++)
        {
            var t = _sourceTransforms[i];
            float w = _sourceWeights[i];
            if (t == null || t.GameObject.IsDestroyed || w <= 0) continue;
            sum += t.Position * w;
            total += w;
        }
        if (total <= 0) return;

        var dir = sum / total - Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return;

        // when nobody else turned the object since our last write, blend from the rest pose
        // rather than from our own output, or a partial weight would creep to full
        var local = Transform.LocalRotation;
        if (!_hasWritten || local != _written) _restLocal = local;
        var look = MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        if (Weight >= 1f) Transform.Rotation = look;
        else
        {
            var parent = Transform.Parent;
            var rest = parent == null ? _restLocal : parent.Rotation * _restLocal;
            Transform.Rotation = Quaternion.Slerp(rest, look, MathX.Clamp01(Weight));
        }
        _written = Transform.LocalRotation;
        _hasWritten = true;
    }
}
