using System.Diagnostics;
using Corvel.Engine;
using Corvel.Engine.UI;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using RlVector2 = System.Numerics.Vector2;

namespace Corvel.Benchmarks.Rendering;

/// <summary>
/// Frames per second of the window host drawing 2,000 images and 200 text labels through the
/// interface (layout walk, meshes, draw list, GPU batches), against the same 2,000 textured
/// rectangles and 200 strings drawn with raw Raylib calls in the same window, alternately. Beside
/// frames per second (which under a software renderer mostly measure rasterising) it reports the
/// main thread's CPU time per frame up to presenting: the engine frame plus handing its draw list to
/// the driver, against the raw calls plus handing their batch to the driver.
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
        var submitTime = TimeSpan.Zero;
        var hostFrames = 0L;
        var rawFrames = 0L;
        host.World.FrameStarted += () => frameStart = Stopwatch.GetTimestamp();
        SceneDrawer.DrawListReady += _ => engineTicks += Stopwatch.GetTimestamp() - frameStart;
        void HostFrame()
        {
            host.RunFrame();
            submitTime += host.LastSubmission;
            hostFrames++;
        }

        void RawFrame()
        {
            raw.Frame();
            rawFrames++;
        }

        // Warm-up first: JIT, glyphs in the atlas, GPU uploads.
        FrameRate.Measure(HostFrame, 0.5);
        FrameRate.Measure(RawFrame, 0.5);
        var (engine, baseline) = (new List<double>(), new List<double>());
        var (engineCpu, rawCpu, rawFlush) = (new List<double>(), new List<double>(), new List<double>());
        var (allTicks, allFrames, allSubmit) = (0L, 0L, TimeSpan.Zero);
        for (var round = 0; round < Rounds; round++)
        {
            var (ticks, submitted, frames) = (engineTicks, submitTime, hostFrames);
            engine.Add(FrameRate.Measure(HostFrame, seconds));
            var roundFrames = hostFrames - frames;
            allTicks += engineTicks - ticks;
            allFrames += roundFrames;
            allSubmit += submitTime - submitted;
            engineCpu.Add(((engineTicks - ticks) * 1000.0 / Stopwatch.Frequency + (submitTime - submitted).TotalMilliseconds) / roundFrames);
            var (rawSubmitted, rawFlushed, rawCount) = (raw.SubmitTime, raw.FlushTime, rawFrames);
            baseline.Add(FrameRate.Measure(RawFrame, seconds));
            rawCpu.Add((raw.SubmitTime - rawSubmitted).TotalMilliseconds / (rawFrames - rawCount));
            rawFlush.Add((raw.FlushTime - rawFlushed).TotalMilliseconds / (rawFrames - rawCount));
        }

        var result = new FrameRate.Comparison(engine, baseline);
        var e = result.EngineMedian;
        var frameMs = allTicks * 1000.0 / Stopwatch.Frequency / allFrames;
        Console.WriteLine($"{Images:N0} images + {Labels} text labels per frame, {Width}x{Height} window, {Rounds} rounds of {seconds:F1} s each (median)");
        var list = DrawList.Current;
        Console.WriteLine($"window host draw list: {list.Batches.Length:N0} draws, {list.Indices.Length / 3:N0} triangles");
        Console.WriteLine($"raw Raylib calls : {result.BaselineMedian,8:F1} frames/s");
        Console.WriteLine($"window host      : {e,8:F1} frames/s   ({1000 / e:F2} ms per frame, of which the engine frame {frameMs:F2} ms)");
        Console.WriteLine(result.RatioLine(0.80));

        var cpuRatios = engineCpu.Zip(rawCpu, (hostMs, rawMs) => hostMs / rawMs).ToList();
        Console.WriteLine($"CPU per frame    : engine {FrameRate.Median(engineCpu):F3} ms (frame {frameMs:F3} + draw list to driver {allSubmit.TotalMilliseconds / allFrames:F3}, means), raw calls {FrameRate.Median(rawCpu):F3} ms");
        Console.WriteLine($"ratio CPU        : {FrameRate.Median(cpuRatios),8:F2}   engine/raw, median of the rounds' ratios (min {cpuRatios.Min():F2}, max {cpuRatios.Max():F2}; goal <= 2.00)");

        // The driver's flush of the same quads costs both sides alike; on a GPU it is small, so the ratio without it is the one a GPU would see.
        var withoutFlush = engineCpu.Zip(rawCpu, rawFlush).Select(r => (r.First - r.Third) / (r.Second - r.Third)).ToList();
        Console.WriteLine($"without the flush: {FrameRate.Median(withoutFlush),8:F2}   engine/raw with the driver's flush of the batch ({FrameRate.Median(rawFlush):F3} ms) taken from both (min {withoutFlush.Min():F2}, max {withoutFlush.Max():F2})");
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

        /// <summary>Main-thread time spent in the draw calls and handing their batch to the driver.</summary>
        public TimeSpan SubmitTime { get; private set; }

        /// <summary>The part of it in the driver, flushing the last batch (the software renderer's vertex work).</summary>
        public TimeSpan FlushTime { get; private set; }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            var start = Stopwatch.GetTimestamp();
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

            // What presenting would flush anyway, timed here as the host's draw-list submission is.
            var flushStart = Stopwatch.GetTimestamp();
            Rlgl.DrawRenderBatchActive();
            FlushTime += Stopwatch.GetElapsedTime(flushStart);
            SubmitTime += Stopwatch.GetElapsedTime(start);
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
