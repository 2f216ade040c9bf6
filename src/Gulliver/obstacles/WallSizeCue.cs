using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Obstacles;

/// <summary>
/// Says on the wall itself what it takes: a figure of the breaking size painted on its face, red
/// while the runner is too small and green once it is big enough, and cracks along the mortar
/// that are hairlines below the breaking size and open up the further the runner grows past it.
/// Both go once the wall has fallen.
/// </summary>
public sealed class WallSizeCue : Component
{
    public WallHandler wall = null!;
    public MeshRenderer[] figure = [];
    public Transform[] cracks = [];

    /// <summary>Crack widths at the breaking size and at full size; the crack's length stays.</summary>
    public float hairline = 0.025f, open = 0.16f;

    public Color tooSmall = Color.FromHex("E5533D");
    public Color bigEnough = Color.FromHex("3FBF7F");

    private float[] _along = [];
    private bool[] _vertical = [];
    private MeshRenderer[] _crackMeshes = [];
    private float _shownWidth = -1f;
    private int _shownState = -1;

    protected override void Start()
    {
        _along = new float[cracks.Length];
        _vertical = new bool[cracks.Length];
        _crackMeshes = new MeshRenderer[cracks.Length];
        for (int i = 0; i < cracks.Length; i++)
        {
            var s = cracks[i].LocalScale;
            _vertical[i] = s.Y > s.X;
            _along[i] = _vertical[i] ? s.Y : s.X;
            _crackMeshes[i] = cracks[i].GameObject.GetComponent<MeshRenderer>()!;
        }
    }

    protected override void Update()
    {
        bool standing = wall.stoppingCollider.Enabled;
        float size = PlayerController.SliderValue;
        int state = !standing ? 2 : size >= wall.breakingSliderValue ? 1 : 0;
        if (state != _shownState)
        {
            _shownState = state;
            for (int i = 0; i < figure.Length; i++)
            {
                figure[i].Visible = standing;
                figure[i].Color = state == 1 ? bigEnough : tooSmall;
            }
        }
        float width = !standing ? 0f : size < wall.breakingSliderValue ? hairline
            : MathX.Lerp(hairline * 2f, open, WallHandler.Excess(size, wall.breakingSliderValue));
        if (MathF.Abs(width - _shownWidth) < 0.002f) return;
        _shownWidth = width;
        for (int i = 0; i < cracks.Length; i++)
        {
            var t = cracks[i];
            var s = t.LocalScale;
            t.LocalScale = _vertical[i] ? new System.Numerics.Vector3(width, _along[i], s.Z) : new System.Numerics.Vector3(_along[i], width, s.Z);
            _crackMeshes[i].Visible = width > 0f;
        }
    }
}
