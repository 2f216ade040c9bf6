/*
 * Runs the game in a real window to check that the slider's handle stays under a held pointer when
 * the window is narrowed mid-level. A FrameEnded handler is the script: at set frames it moves the
 * pointer, resizes the window and keeps three Moments. Once host.Run returns, each picture is
 * searched for the handle, which is compared with where the pointer stood.
 */
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;
using Gulliver.Platform.UI;
using Gulliver.Player;
using Gulliver.Tests.Platform.Rendering;
using Raylib_cs;

namespace Gulliver.Tests.Game;

[Collection(OneWindow.Name)]
public class ResizeSteeringTests
{
    /// <summary>The window's real mouse, held down: the finger a person keeps on the screen.</summary>
    private sealed class HeldMouse(IPointerSource window) : IPointerSource
    {
        /// <summary>
        /// The position still comes from the window and only Held is forced, so SetMousePosition
        /// steers the slider with no button pressed.
        /// </summary>
        public PointerState Read(float viewWidth, float viewHeight) => window.Read(viewWidth, viewHeight) with { Held = true };
    }

    /// <summary>
    /// Picture, rectangles and slider value are taken in the same frame, because the view and the
    /// slider change with the window.
    /// </summary>
    private readonly record struct Moment(PngReader Png, Rect View, Rect Slider, float PointerX, float Size);

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_resize_mid_level_keeps_the_slider_under_the_pointer()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-resize-");
        try
        {
            using var g = new GameFixture();
            // The local functions capture this variable, not its value. It is set before Run, and
            // the script first uses it at frame 250.
            WindowHost host = null!;
            var moments = new List<Moment>();
            long frame = 0;
            // The share is a fraction of the view's width: 0.3 of 540 is 162 pixels from its left
            // edge.
            void PointAt(float share) => Raylib.SetMousePosition((int)(host.ViewRect.X + share * host.ViewRect.Width), (int)(host.ViewRect.Y + host.ViewRect.Height * 0.6f));
            void Keep(string name, float share)
            {
                string path = Path.Combine(dir.FullName, name + ".png");
                // Raylib queues its drawing, so the batch is flushed first; otherwise shapes still
                // waiting would be missing from the picture.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, path);
                // The image lives in native memory and must be freed by hand.
                Raylib.UnloadImage(image);
                var slider = PlayerController.Instance!.scaleSlider!.GetComponent<RectTransform>()!.GetScreenRect();
                moments.Add(new Moment(PngReader.Load(path), host.ViewRect, slider, host.ViewRect.X + share * host.ViewRect.Width, PlayerController.SliderValue));
            }
            g.Engine.FrameEnded += () =>
            {
                // Each picture is taken 50 frames after the last pointer move, which gives the
                // slider time to follow.
                switch (++frame)
                {
                    case 250: g.Engine.Input.Override = new HeldMouse(host.Pointer); PointAt(0.3f); break;
                    case 300: Keep("before", 0.3f); Raylib.SetWindowSize(300, 960); break; // narrowed: the view is 300 wide
                    // The same share is another pixel after the resize, 90 instead of 162, so the
                    // pointer has to be placed again.
                    case 310: PointAt(0.3f); break;
                    // Keep comes before PointAt, so the picture still belongs to the pointer at
                    // 0.3.
                    case 360: Keep("narrow", 0.3f); PointAt(1f); break;
                    case 410: Keep("narrow-right-edge", 1f); break;
                }
            };
            // One frame more than the last step of the script, at 410.
            host = new WindowHost(g.Engine, new WindowOptions { Frames = 411, FontPath = g.Boot.FontPath });
            Assert.Equal(0, host.Run());

            Assert.Equal(3, moments.Count);
            Assert.Equal(540, moments[0].View.Width);
            Assert.Equal(300, moments[1].View.Width);
            // The same share must give the same size before and after the resize. Rounding to two
            // digits absorbs the whole-pixel pointer position.
            Assert.Equal(new[] { 0.25f, 0.25f, 1f }, moments.Select(m => MathF.Round(m.Size, 2)));
            foreach (var m in moments)
            {
                // the handle is the white disc on the slider's row; it sits over the finger, give or take its own radius
                float radius = MathF.Min(m.Slider.Width, m.Slider.Height) * 0.5f;
                // The slider's rectangle counts up from the bottom and the picture's rows count
                // down from the top. In a view 960 high at Y 0, a slider centre at 120 lies on row
                // 840.
                int y = (int)(m.View.Y + m.View.Height - (m.Slider.Y + m.Slider.Height * 0.5f));
                int from = (int)(m.View.X + m.Slider.X), to = (int)(m.View.X + m.Slider.X + m.Slider.Width);
                // The first and last white pixel give the handle's extent, and their midpoint its
                // centre: 100 and 130 give 115. A first of -1 means none was found.
                int first = -1, last = -1;
                for (int x = from; x < to; x++)
                {
                    var p = m.Png[x, y];
                    // the handle is pure white; the slider's pale bar over a pale track comes close to it
                    if (p.R > 251 && p.G > 251 && p.B > 251) { if (first < 0) first = x; last = x; }
                }
                Assert.True(first >= 0, $"no handle on row {y}");
                float handle = (first + last) * 0.5f;
                // The handle's centre stops one radius short of the slider's right end, so a
                // pointer at the view's edge is compared with that stop.
                float expected = MathF.Min(m.PointerX, m.View.X + m.Slider.X + m.Slider.Width - radius);
                Assert.True(MathF.Abs(handle - expected) <= radius, $"handle at {handle}, finger at {m.PointerX} (view {m.View})");
            }
        }
        finally { dir.Delete(true); }
    }
}
