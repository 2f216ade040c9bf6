using Gulliver.Platform.Cameras;
using Gulliver.Platform.Scenes;

namespace Gulliver.AddOns;

/// <summary>
/// Tells scene logic when the view has fully arrived at the virtual camera on this object.
/// Sleeps (disabled) until its camera goes live, then checks once a frame until the brain has
/// stopped blending, raises <see cref="OnBlendFinished"/> if the camera is still the live one,
/// and sleeps again.
/// </summary>
public sealed class cinemachineBlendFinishedNotifier : Component
{
    public VirtualCamera? vcamBase;
    public BlendFinishedEvent OnBlendFinished = new();

    protected override void Start()
    {
        vcamBase = GetComponent<VirtualCamera>();
        ConnectToVcam(true);
        Enabled = false;
    }

    protected override void OnDestroy() => ConnectToVcam(false);

    /// <summary>Listens to the camera's went-live event, never twice; false stops listening.</summary>
    public void ConnectToVcam(bool connect)
    {
        // the single-rig kinds (following or framing) and the free-look one raise the went-live event of the shared base
        if (vcamBase is not (FollowCamera or FramingCamera or FreeLookCamera)) return;
        vcamBase.CameraActivated -= OnCameraLive;
        if (connect) vcamBase.CameraActivated += OnCameraLive;
    }

    private void OnCameraLive(VirtualCamera vcamIn, VirtualCamera? vcamOut)
    {
        if (!IsDestroyed) Enabled = true;
    }

    protected override void Update()
    {
        var vcam = vcamBase;
        var brain = vcam != null ? CameraBrain.FindFor(vcam) : null;
        if (brain != null && brain.IsBlending) return;
        if (brain != null && vcam != null && brain.IsLive(vcam)) OnBlendFinished.Invoke(vcam);
        Enabled = false;
    }

    protected override void OnCloned(Component original)
    {
        // the copy listens to its own camera once its first frame finds it
        vcamBase = null;
        OnBlendFinished = ((cinemachineBlendFinishedNotifier)original).OnBlendFinished.Copy();
    }
}
