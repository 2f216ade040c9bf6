using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Obstacles;

/// <summary>
/// The accelerator's chevrons light up one after another in the running direction, so the pad
/// reads as "this way, faster" from afar. Each child of this object is one chevron.
/// </summary>
public sealed class ArrowChase : Component
{
    public Color dim = Color.FromHex("145A73");
    public Color lit = Color.FromHex("E6FFFB");
    /// <summary>Chevrons passed per second.</summary>
    public float rate = 6f;

    private MeshRenderer[][] _chevrons = [];

    protected override void Start()
    {
        int n = Transform.ChildCount;
        _chevrons = new MeshRenderer[n][];
        var found = new List<MeshRenderer>();
        for (int i = 0; i < n; i++)
        {
            found.Clear();
            Transform.GetChild(i).GameObject.GetComponentsInChildren(found);
            _chevrons[i] = found.ToArray();
        }
    }

    protected override void Update()
    {
        int n = _chevrons.Length;
        if (n == 0) return;
        float head = Time.GameTime * rate % n;
        for (int i = 0; i < n; i++)
        {
            // a short glowing tail behind the lit chevron
            float behind = head - i;
            if (behind < 0) behind += n;
            var c = Color.Lerp(lit, dim, behind / 2f);
            var parts = _chevrons[i];
            for (int k = 0; k < parts.Length; k++) parts[k].Color = c;
        }
    }
}
