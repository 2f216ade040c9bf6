/*
 * Checks which button a press reaches, with no window: a scripted pointer taps and the headless
 * host steps one frame. The nested helper owns the engine, the host and a canvas, and each button
 * it makes adds its own name to a shared click list. Tests lay out elements, step once, tap, and
 * compare that list, so it shows the order of clicks as well as their number. Points are given in
 * reference pixels with y up, and the helper turns them over for the pointer.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>Presses on the interface, driven headless through the scripted pointer.</summary>
public class UIPressTests
{
    private sealed class Hud
    {
        public readonly Engine Engine = new();
        public readonly HeadlessHost Host;
        public readonly GameObject Canvas;
        public readonly List<string> Clicks = new();

        public Hud(int sortOrder = 0)
        {
            Host = new HeadlessHost(Engine);
            Canvas = Engine.Scene.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        }

        /// <summary>A 200 × 200 button centred at (x, y) in reference pixels, y up.</summary>
        public UIButton Button(string name, float x, float y, Transform? parent = null)
        {
            var go = Engine.Scene.CreateObject(name, parent ?? Canvas.Transform);
            // The placed point is the lower-left corner, half the size away from the centre: a
            // button at (300, 300) spans 200 to 400 both ways.
            go.AddComponent<RectTransform>().PlaceAt(Vector2.Zero, new Vector2(x - 100, y - 100), new Vector2(200, 200));
            go.AddComponent<UIImage>();
            var b = go.AddComponent<UIButton>();
            // The name is recorded by the first action added, so actions a test adds afterwards
            // must show up behind it in the list.
            b.OnClick.Add(() => Clicks.Add(name));
            return b;
        }

        /// <summary>
        /// Call this after making the buttons it should lie over, since later siblings are on top.
        /// The image is mostly transparent at 0.3 alpha and is still expected to catch presses.
        /// </summary>
        public GameObject Cover(bool catchesPresses)
        {
            var go = Engine.Scene.CreateObject("cover", Canvas.Transform);
            go.AddComponent<RectTransform>().StretchToParent();
            if (catchesPresses) go.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.3f);
            else go.AddComponent<UIText>().Text = "over everything";
            return go;
        }

        /// <summary>Taps at a reference point (y up), as the finger would: pointer positions are top-down.</summary>
        public void Tap(float x, float y)
        {
            Host.Pointer.X = x;
            // The reference view is 1920 high, so a point at y 300 becomes 1620 from the top.
            Host.Pointer.Y = 1920 - y;
            Host.Pointer.Tap();
            Host.Step();
        }
    }

    [Fact]
    public void Press_inside_a_button_runs_its_actions_once_in_order()
    {
        var hud = new Hud();
        var button = hud.Button("play", 300, 300);
        button.OnClick.Add(() => hud.Clicks.Add("second"));
        hud.Host.Step();

        // The first tap is well outside the button's 200 to 400 square and the second is near its
        // lower right corner.
        hud.Tap(1000, 1800);
        Assert.Empty(hud.Clicks);
        hud.Tap(390, 220);
        Assert.Equal(new[] { "play", "second" }, hud.Clicks);
    }

    [Fact]
    public void Topmost_element_takes_the_press()
    {
        var low = new Hud(sortOrder: 5);
        var lowButton = low.Button("under", 500, 500);
        var high = low.Engine.Scene.CreateObject("Overlay");
        high.AddComponent<Canvas>().SortOrder = 10;
        low.Button("over", 550, 550, high.Transform);
        low.Button("sibling", 450, 450);
        low.Host.Step();

        // The point (520, 520) lies in all three buttons and the canvas with sort order 10 wins
        // over the one with 5. The point (420, 420) lies only in "under" and "sibling", which
        // share a canvas, and there the later one wins.
        low.Tap(520, 520);
        low.Tap(420, 420);
        Assert.Equal(new[] { "over", "sibling" }, low.Clicks);
        // At (590, 410) only "under" is left: "over" starts at y 450 and "sibling" ends at x 550.
        Assert.Same(lowButton, UIButton.FindAt(low.Engine.Scene, new Vector2(590, 410)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_background_image_above_shields_buttons_but_a_label_does_not(bool imageCover, bool clicked)
    {
        var hud = new Hud();
        hud.Button("settings", 300, 300);
        hud.Cover(catchesPresses: imageCover);
        hud.Host.Step();
        hud.Tap(300, 300);
        Assert.Equal(clicked, hud.Clicks.Count == 1);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("inactive")]
    [InlineData("panel shrunk to nothing")]
    [InlineData("button disabled")]
    public void Buttons_that_cannot_be_seen_or_used_ignore_presses(string state)
    {
        var hud = new Hud();
        var panel = hud.Engine.Scene.CreateObject("panel", hud.Canvas.Transform);
        panel.AddComponent<RectTransform>().StretchToParent();
        var button = hud.Button("ok", 300, 300, panel.Transform);
        switch (state)
        {
            case "not interactable": button.Interactable = false; break;
            case "inactive": button.GameObject.SetActive(false); break;
            // The button itself is untouched here, so the zero scale has to reach it through its
            // parent.
            case "panel shrunk to nothing": panel.Transform.LocalScale = Vector3.Zero; break;
            case "button disabled": button.Enabled = false; break;
        }
        hud.Host.Step();
        hud.Tap(300, 300);
        Assert.Empty(hud.Clicks);
        // The lookup must pass the button over too, not just hold back its click.
        Assert.Null(UIButton.FindAt(hud.Engine.Scene, new Vector2(300, 300)));
    }
}
