/*
 * Scales, places and tests scene objects through short extension calls, keeping no state of its
 * own. The pop methods animate scale on the tween runner that belongs to the object's own scene,
 * while the camera tests and random picks go through GameContext. PopUp and PopUpY share one path:
 * a null or destroyed target is refused, a showing splash screen short-cuts to the end result, and
 * otherwise the resting scale is read before anything changes it. PopDown is the counterpart and
 * leaves the target at scale zero.
 */
using System.Numerics;
using Gulliver.Logging;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.Tweens;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>
/// Small operations on transforms, rectangles and ranges: pop animations for panels,
/// camera-view tests for walls, and a few helpers for placing things.
/// </summary>
public static class Extensions
{
    /// <summary>Always false on a player's machine; there is no authoring editor in the shipped game.</summary>
    public static bool IsEditor => false;

    /// <summary>
    /// An object outside any scene has no engine to tween on, so the pop helpers throw here instead
    /// of silently doing nothing.
    /// </summary>
    private static TweenRunner Tweens(Transform t) => (t.GameObject.Scene ?? throw new InvalidOperationException("not in a scene")).Engine.Tweens;
    private static GameRandom Random => GameContext.Random;

    public static void PopUp(this Transform? objTrans, float scalingFact, float time, float delay = 0, bool keepOrigScale = true,
        bool startFromZero = false, Action? completed = null)
    {
        if (objTrans == null || objTrans.GameObject.IsDestroyed)
        {
            // A refused target also means completed is not called, so a caller must not rely on it
            // to continue when the target may be gone.
            Debugger.LogWarning("Popup Object is null");
            return;
        }
        if (!objTrans.GameObject.ActiveSelf) objTrans.GameObject.SetActive(true);
        // While the splash screen is up the pop is skipped: the target goes straight to full
        // scale, even with keepOrigScale, and completed runs before this call returns.
        if (UIManager.DisplayingSplashScreen)
        {
            objTrans.LocalScale = Vector3.One;
            completed?.Invoke();
            return;
        }
        var tweens = Tweens(objTrans);
        // Only a pop that settles at a fixed scale of one drops the tweens already running on the
        // target.
        if (!keepOrigScale) tweens.Kill(objTrans);
        // Read before startFromZero clears the scale; the other way round, a kept scale would
        // settle at zero.
        var settle = keepOrigScale ? objTrans.LocalScale : Vector3.One;
        if (startFromZero) objTrans.LocalScale = Vector3.Zero;
        // The peak is relative to the resting scale: a target resting at 2 with a factor of 1.1
        // peaks at 2.2 and returns to 2.
        tweens.Pulse(objTrans, settle * scalingFact, settle, time, time * 0.2f, delay, completed);
    }

    /// <summary>
    /// Same contract as PopUp but for height only: X and Z keep their values, and an inactive
    /// target is switched on when the tween starts, not at the call.
    /// </summary>
    public static void PopUpY(this Transform? objTrans, float scalingFact, float time, float delay = 0, bool keepOrigScale = true,
        bool startFromZero = false, Action? completed = null)
    {
        if (objTrans == null || objTrans.GameObject.IsDestroyed)
        {
            GameContext.Log.Warning("Popup Object is null");
            return;
        }
        if (UIManager.DisplayingSplashScreen)
        {
            var s = objTrans.LocalScale;
            objTrans.LocalScale = new Vector3(s.X, 1, s.Z);
            completed?.Invoke();
            // the completion has run already; playing the pop as well would run it a second time
            if (!objTrans.GameObject.ActiveSelf) objTrans.GameObject.SetActive(true);
            return;
        }
        var tweens = Tweens(objTrans);
        float settleY;
        if (!keepOrigScale)
        {
            tweens.Kill(objTrans);
            // Must be settled before the height is zeroed below, because the kept case reads the
            // current scale.
            settleY = 1;
        }
        else settleY = objTrans.LocalScale.Y;
        if (startFromZero)
        {
            var s = objTrans.LocalScale;
            objTrans.LocalScale = new Vector3(s.X, 0, s.Z);
        }
        // Rise and return each take the full time, so with time 0.2 the pop lasts 0.4 after the
        // delay, and completed follows the second half.
        tweens.ScaleY(objTrans, settleY * scalingFact, time).SetDelay(delay)
            .OnStart(() => { if (!objTrans.GameObject.ActiveInHierarchy) objTrans.GameObject.SetActive(true); })
            .OnComplete(() => tweens.ScaleY(objTrans, settleY, time).OnComplete(() => completed?.Invoke()));
    }

    /// <summary>
    /// Swells briefly, then shrinks to nothing. The swell takes a fifth of time and the shrink all
    /// of it, so time 0.5 gives 0.1 + 0.5 = 0.6 after the delay. The scale stays at zero
    /// afterwards; bring the object back with keepOrigScale false, since a kept scale would be that
    /// zero.
    /// </summary>
    public static void PopDown(this Transform objTrans, float upScalingFact, float time, float delay, bool disableOnDown, Action? completed = null)
    {
        var tweens = Tweens(objTrans);
        tweens.Kill(objTrans);
        var s = objTrans.LocalScale;
        if (!objTrans.GameObject.ActiveSelf) objTrans.GameObject.SetActive(true);
        tweens.Scale(objTrans, s * upScalingFact, time * 0.2f).SetDelay(delay).OnComplete(() =>
            tweens.Scale(objTrans, Vector3.Zero, time).OnComplete(() =>
            {
                if (disableOnDown) objTrans.GameObject.SetActive(false);
                completed?.Invoke();
            }));
    }

    /// <summary>
    /// scaleAffect is an absolute scale, not a factor on the current one, and the target ends at
    /// one. A duration of 0.4 splits into 0.3 out and 0.1 back.
    /// </summary>
    public static void SimplePopUp(this Transform t, float scaleAffect, float scaleDuration, float delay = 0)
    {
        var tweens = Tweens(t);
        tweens.Scale(t, Vector3.One * scaleAffect, scaleDuration * 0.75f).SetDelay(delay)
            .OnComplete(() => tweens.Scale(t, Vector3.One, scaleDuration * 0.25f));
    }

    /// <summary>In front of the main camera and inside its view; the left and bottom edges count as inside.</summary>
    public static bool InCameraView(this Vector3 pos)
    {
        var camera = Camera.FindMain(GameContext.Engine.Scene);
        if (camera == null) return false;
        var v = camera.WorldToViewportPoint(pos);
        // A point behind the camera can still project into the 0 to 1 range, so depth is checked
        // first.
        if (v.Z <= 0) return false;
        return v.X >= 0 && v.X < 1 && v.Y >= 0 && v.Y < 1;
    }

    public static bool InCameraView(this Transform t) => t.Position.InCameraView();

    /// <summary>
    /// locPos is used as a world position. Without a main camera the rectangle stays where it was.
    /// </summary>
    public static void SetWorldToCanvas(this RectTransform rectToSet, Vector3 locPos)
    {
        var camera = Camera.FindMain(GameContext.Engine.Scene);
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(locPos);
        rectToSet.ScreenPosition = new Vector2(screen.X, screen.Y);
    }

    public static float RandomInVector2(this Vector2 vector2) => Random.Range(vector2.X, vector2.Y);

    public static int RandomIntInVector2(this Vector2 vector2)
    {
        int a = (int)vector2.X, b = (int)vector2.Y;
        // Both ends lose their fraction first, then the upper one is raised by one: (1.9, 4.7)
        // becomes Range(1, 5).
        return Random.Range(a, b + 1);
    }

    /// <summary>
    /// Both child getters need a parent with at least one child; for an empty one, GetLastChild
    /// asks for index -1.
    /// </summary>
    public static Transform GetFirstChild(this Transform parent) => parent.GetChild(0);
    public static Transform GetLastChild(this Transform parent) => parent.GetChild(parent.ChildCount - 1);

    /// <summary>
    /// Replaces the whole local position, so X and Z are reset to the parent's origin as well.
    /// </summary>
    public static void BeUnderGround(this Transform T) => T.LocalPosition = new Vector3(0, -3.5f, 0);

    public static Vector3 GetRandomInDonut(float minRadius, float maxRadius)
    {
        float theta = Random.Range(1f, 360f) * MathX.Deg2Rad;
        float r = Random.Range(minRadius, maxRadius);
        // An offset on the ground plane around the origin, to be added to a centre by the caller.
        // The angle runs from +Z towards +X, so 90 degrees with radius 3 gives about (3, 0, 0).
        return new Vector3(r * MathF.Sin(theta), 0, r * MathF.Cos(theta));
    }
}
