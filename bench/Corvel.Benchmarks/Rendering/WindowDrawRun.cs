using System.Diagnostics;
using Corvel.Engine;
using Corvel.Engine.UI;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using RlVector2 = System.Numerics.Vector2;

namespace Corvel.Benchmarks.Rendering;

/// <summary>
/// Frames per second of the window host drawing 2,000 images and 200 text labels through the
/// interface (layout walk, meshes, draw list, GPU batches), against the same 2,000 textured
/// rectangles and 200 strings drawn with raw Raylib calls in the same window, alternately.
/// Needs a display (under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24").
/// </summary>
public sealed class WindowDrawRun : IMeasuredRun
{
    private const int Images = 2000;
    private const int Labels = 200;
    private const int Width = 1024;
    private const int Height = 768;
    private const int ImageSize = 24;
    private const int FontSize = 16;
    private const int Rounds = 5;

    public string Name => "window-draw";

    public int Run(string[] args)
    {
        var seconds = BenchWindow.Seconds(args);
        using var window = BenchWindow.Open(Name, Width, Height);
        if (window is null)
        {
            return 1;
        }

        var host = window.Host;
        var places = Places();
        var texture = Checker();
        BuildScene(texture, places);
        using var raw = new RawScene(texture, places);

        // The engine's part of a frame: from its start to the filled draw list (interface walk, layout, meshes).
        var engineTicks = 0L;
        var frameStart = 0L;
        host.World.FrameStarted += () => frameStart = Stopwatch.GetTimestamp();
        SceneDrawer.DrawListReady += _ => engineTicks += Stopwatch.GetTimestamp() - frameStart;

        // Warm-up first: JIT, glyphs in the atlas, GPU uploads.
        var result = FrameRate.Compare(host.RunFrame, raw.Frame, seconds, Rounds, () => engineTicks = 0);
        var hostFrames = result.Engine.Sum(rate => Math.Round(rate * seconds));
        var e = result.EngineMedian;
        Console.WriteLine($"{Images:N0} images + {Labels} text labels per frame, {Width}x{Height} window, {Rounds} rounds of {seconds:F1} s each (median)");
        var list = DrawList.Current;
        Console.WriteLine($"window host draw list: {list.Batches.Length:N0} draws, {list.Indices.Length / 3:N0} triangles");
        Console.WriteLine($"raw Raylib calls : {result.BaselineMedian,8:F1} frames/s");
        Console.WriteLine($"window host      : {e,8:F1} frames/s   ({1000 / e:F2} ms per frame, of which the engine frame {engineTicks * 1000.0 / Stopwatch.Frequency / hostFrames:F2} ms)");
        Console.WriteLine(result.RatioLine(0.80));
        return 0;
    }

    /// <summary>Fixed pseudo-random places (top-left, window pixels) for the images, then the labels.</summary>
    private static (float X, float Y)[] Places()
    {
        var random = new System.Random(1234);
        return Enumerable.Range(0, Images + Labels)
            .Select(_ => ((float)random.Next(0, Width - 120), (float)random.Next(0, Height - 30)))
            .ToArray();
    }

    private static Texture2D Checker()
    {
        var texture = new Texture2D(32, 32) { name = "checker" };
        var pixels = new Color32[32 * 32];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = ((i % 32) / 8 + (i / 32) / 8) % 2 == 0 ? new Color32(230, 80, 40, 255) : new Color32(40, 120, 230, 255);
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static void BuildScene(Texture2D texture, (float X, float Y)[] places)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < places.Length; i++)
        {
            var go = new GameObject(i < Images ? "Image" : "Label", typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvas.transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(places[i].X, -places[i].Y);
            if (i < Images)
            {
                rt.sizeDelta = new Vector2(ImageSize, ImageSize);
                go.AddComponent<Image>().sprite = sprite;
            }
            else
            {
                rt.sizeDelta = new Vector2(120, 24);
                var text = go.AddComponent<Text>();
                text.text = LabelText(i);
                text.fontSize = FontSize;
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
            }
        }
    }

    private static string LabelText(int i) => $"Label {i:D4}";

    /// <summary>The same picture drawn with plain Raylib calls: one textured rectangle per image, one string per label.</summary>
    private sealed class RawScene : IDisposable
    {
        private readonly RlTexture _texture;
        private readonly RlFont _font;
        private readonly bool _ownsFont;
        private readonly (float X, float Y)[] _places;
        private readonly string[] _labels;

        public RawScene(Texture2D texture, (float X, float Y)[] places)
        {
            _texture = BenchWindow.RawTexture(texture);

            var fontFile = FontLocator.FindPrimary();
            _ownsFont = fontFile is not null;
            _font = _ownsFont ? Raylib.LoadFontEx(fontFile!, FontSize, null!, 0) : Raylib.GetFontDefault();
            _places = places;
            _labels = Enumerable.Range(Images, Labels).Select(LabelText).ToArray();
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            var source = new RlRectangle(0, 0, _texture.Width, _texture.Height);
            for (var i = 0; i < Images; i++)
            {
                Raylib.DrawTexturePro(_texture, source, new RlRectangle(_places[i].X, _places[i].Y, ImageSize, ImageSize), RlVector2.Zero, 0, RlColor.White);
            }

            for (var i = 0; i < Labels; i++)
            {
                var (x, y) = _places[Images + i];
                Raylib.DrawTextEx(_font, _labels[i], new RlVector2(x, y), FontSize, 0, RlColor.White);
            }

            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadTexture(_texture);
            if (_ownsFont)
            {
                Raylib.UnloadFont(_font);
            }
        }
    }
}
