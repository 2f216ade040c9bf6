using Gulliver.Platform.UI;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Everything drawable that is live right now. Components enter in OnEnable and leave in
/// OnDisable, so the renderer never walks the scene tree to find meshes and the lists only
/// change when the scene does.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _meshes = new(256);
    private readonly List<Camera> _cameras = new(2);
    private readonly List<DirectionalLight> _lights = new(2);
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Atmosphere> _atmospheres = new(1);

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<DirectionalLight> Lights => _lights;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IReadOnlyList<Atmosphere> Atmospheres => _atmospheres;

    /// <summary>Frame in which the interface last handled a press, so several canvases handle it once.</summary>
    internal long PressHandledFrame = -1;

    private UIRaycaster? _raycaster;
    internal UIRaycaster Raycaster => _raycaster ??= new UIRaycaster();

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _meshes.Count;
        _meshes.Add(r);
    }

    // Draw order of meshes does not matter (depth test), so removal swaps in the last one: O(1)
    // even when a whole course is torn down at a reload.
    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _meshes.Count || _meshes[i] != r) { r.RegistryIndex = -1; return; }
        int last = _meshes.Count - 1;
        if (i != last)
        {
            var moved = _meshes[last];
            _meshes[i] = moved;
            moved.RegistryIndex = i;
        }
        _meshes.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(DirectionalLight l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(DirectionalLight l) => _lights.Remove(l);
    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);
    internal void Add(Atmosphere a) { if (!_atmospheres.Contains(a)) _atmospheres.Add(a); }
    internal void Remove(Atmosphere a) => _atmospheres.Remove(a);
}
