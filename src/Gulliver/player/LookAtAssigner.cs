using Gulliver.Logging;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Scenes;

namespace Gulliver.Player;

/// <summary>
/// Makes a figure face the main camera: a moment after it appears, its look-at constraint is
/// pointed at the camera and switched on, and this component removes itself. The moment is
/// drawn per figure, so a crowd made at once does not turn as one.
/// </summary>
public sealed class LookAtAssigner : Component
{
    public const float MinDelay = 0.1f, MaxDelay = 0.5f;

    protected override void Awake() => Invoke(nameof(Assign), App.Random.Range(MinDelay, MaxDelay));

    public void Assign()
    {
        var constraint = GetComponent<LookAtConstraint>();
        if (constraint == null)
        {
            Debugger.LogError(string.Format("LookAtAssigner on {0} needs a look-at constraint beside it", GameObject.Name));
            Destroy(this);
            return;
        }
        var camera = FindWithTag("MainCamera");
        if (camera == null) Debugger.LogError(string.Format("LookAtAssigner on {0}: the scene has no object tagged MainCamera", GameObject.Name));
        // set in place: a list made for the one source would be garbage a moment into play
        while (constraint.SourceCount > 0) constraint.RemoveSource(constraint.SourceCount - 1);
        constraint.AddSource(new ConstraintSource(camera?.Transform, 1f));
        constraint.ConstraintActive = true;
        Destroy(this);
    }
}
