/*
 * Assembles the whole scene in one pass of Build, creating each object and attaching its
 * components in turn. The order carries the dependencies: the HUD comes before the player, whose
 * builder takes its slider, and the player before the atmosphere's focus can be set. The level
 * manager is attached last, when everything above it exists.
 */
using System.Numerics;
using Gulliver.Ads;
using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Haptics;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Telemetry;

namespace Gulliver.Building;

/// <summary>
/// The game's one scene, built in code on every load: camera and light, the long-lived
/// services, the HUD, the player and the level manager with its catalogue and library.
/// </summary>
public sealed class GameScene(GameSettings settings, LevelsData_SO catalogue, LevelBlocks_SO library, bool autoplay)
{
    public void Build(Scene scene)
    {
        var cameraGo = scene.CreateObject("Main Camera");
        cameraGo.Tag = "MainCamera";
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClip = 400;
        // A starting colour only: CourseTheme.Dress replaces it with the theme's horizon, and
        // retints the light and atmosphere made below.
        camera.BackgroundColor = Color.FromHex("BDE7FF");
        cameraGo.Transform.Position = new Vector3(0, 7, -12);
        // Six units down over eighteen ahead tilts the opening view about 18 degrees below level.
        cameraGo.Transform.LookAt(new Vector3(0, 1, 6));
        cameraGo.AddComponent<CameraBrain>().DefaultBlend = 0.6f;
        cameraGo.AddComponent<CameraShake>();

        var light = scene.CreateObject("Directional Light");
        light.Transform.Rotation = MathX.FromEuler(new Vector3(50, -30, 0));
        light.AddComponent<DirectionalLight>();
        var air = light.AddComponent<Atmosphere>();

        // the long-lived services come first so the level's first frame already finds them
        var ads = scene.CreateObject("AdsManager");
        var adsManager = new AdsManager();
        // Settings go in before the component is attached, so it joins the scene already
        // configured; the haptics and level managers keep the same order.
        settings.ApplyTo(adsManager);
        ads.AddComponent(adsManager);

        var haptics = scene.CreateObject("HapticsManager");
        var hapticsManager = new HapticsManager();
        settings.ApplyTo(hapticsManager);
        haptics.AddComponent(hapticsManager);

        scene.CreateObject("EventsHandler").AddComponent<EventsHandler>();
        scene.CreateObject("Analytics").AddComponent<Analytics>();
        scene.CreateObject("AppsFlyerManager").AddComponent<AppsFlyerManager>();
        scene.CreateObject("FireManager").AddComponent<FireManager>();

        var hud = HudBuilder.Build(scene, settings);
        var player = PlayerBuilder.Build(scene, hud.Slider, settings);
        air.Focus = player.characterTrans;
        if (autoplay) scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();

        scene.CreateObject("SoundDirector").AddComponent<Sound.SoundDirector>();

        var managerGo = scene.CreateObject("LevelManager");
        // Hands over the catalogue and library given to the constructor, so building the scene
        // again does not rebuild the block templates.
        var manager = new LevelManager { levelsData = catalogue, levelBlocksData = library };
        settings.ApplyTo(manager);
        managerGo.AddComponent(manager);
    }
}
