/*
 * Times the engine's drawing of the bench scene against a SpriteBatch replay of the same frame and
 * reports the ratio of the two medians. The outer method starts this program again in a process
 * that has a display and passes on the result lines it prints. In that process a desktop host runs
 * the scene, and its frame callback first records one frame into a replay object, then times both
 * sides on every later frame. Both sides share one graphics device and back buffer, so each timed
 * draw clears first and ends by waiting for the device. The replay has to be captured before
 * anything is timed and disposed before the host.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.Hosting.Desktop;
using Velmo.Engine.Rendering;
using Matrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmo.Bench;

/// <summary>
/// The engine's draw of the bench scene against MonoGame's own <see cref="SpriteBatch"/> drawing the same quads and
/// lines of text (same device textures, same glyph atlas, same order) into the same back buffer of the same window.
/// </summary>
internal static partial class EngineSuite
{
    private const string DrawVsSpriteBatchFlag = "--draw-vs-spritebatch";
    private const string DrawVsSpriteBatchFigure = "engine_draw_vs_spritebatch";
    private const int CaptureFrame = 30;
    /// <summary>
    /// With these values, frames 30 to 150 draw and time both sides but drop the results, and
    /// frames 151 to 750 supply the 600 samples.
    /// </summary>
    private const int ComparedWarmupFrames = 150;
    private const int ComparedFrames = 600;

    /// <summary>Runs <see cref="MeasureDrawVsSpriteBatch"/> in a window, under Xvfb when there is no display.</summary>
    private static async Task MeasureDrawVsSpriteBatchSomewhereAsync()
    {
        // Without a display the figure is still reported, as unmeasured with the reason, so it
        // doesn't silently go missing from the results.
        if (!BenchDisplay.Available)
        {
            Figures.Unmeasured(DrawVsSpriteBatchFigure, BenchDisplay.Missing);
            return;
        }
        var (code, output) = await BenchDisplay.RunAsync(Environment.ProcessPath!, SelfArguments(DrawVsSpriteBatchFlag), TimeSpan.FromMinutes(5));
        // Keeps only the child's "engine:" notes and its one figure line. The space after the
        // figure's name stops a longer name with the same beginning from matching.
        var lines = output.Split('\n')
            .Where(l => l.StartsWith("engine:", StringComparison.Ordinal) || l.StartsWith($"figure {DrawVsSpriteBatchFigure} ", StringComparison.Ordinal))
            .ToList();
        // A zero exit code alone is not enough: the figure line must be there too. The "engine:"
        // notes never contain the figure's underscored name, so they can't satisfy this check by
        // themselves.
        if (code != 0 || !lines.Any(l => l.Contains(DrawVsSpriteBatchFigure, StringComparison.Ordinal)))
        {
            Figures.Unmeasured(DrawVsSpriteBatchFigure, $"the comparison in its own window failed (exit {code}): {output.Trim()}");
            return;
        }
        foreach (var line in lines)
        {
            // Splitting on '\n' leaves a '\r' at the end of lines from a Windows child, which
            // TrimEnd removes.
            Console.WriteLine(line.TrimEnd());
        }
    }

    /// <summary>
    /// In one window, after the host's own frame, times the engine's draw and the SpriteBatch replay of the same
    /// frame one after the other, swapping which goes first every frame, and prints the ratio of their medians.
    /// </summary>
    private static int MeasureDrawVsSpriteBatch()
    {
        var (font, texture) = LoadContent();
        using var stop = new CancellationTokenSource();
        // Vertical sync is off so that presenting does not hold each of the 750 frames back to the
        // display's refresh rate. The token handed to the scene is cancelled only after the host
        // has stopped running.
        var options = new DesktopHostOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "velmo-bench-draw-vs-spritebatch"),
            VerticalSync = false,
            Start = engine =>
            {
                engine.Scenes.Register(0, "Bench", scene => EngineBenchScene.Build(scene, font, texture, stop.Token));
                engine.Scenes.LoadScene(0);
            },
        };
        var bar = options.BarColor;
        using var host = new DesktopHost(options);
        var engineSamples = new List<double>(ComparedFrames);
        var batchSamples = new List<double>(ComparedFrames);
        long engineAllocated = 0;
        var engineParts = new List<(double Issue, double Wait, double Walk)>(ComparedFrames);
        var batchParts = new List<(double Issue, double Wait)>(ComparedFrames);
        SpriteBatchReplay? replay = null;
        Exception? failure = null;
        var frames = 0;
        // Runs after the host has drawn its own frame. An exception in here is kept in a local and
        // ends the run, so that it is reported as the reason for an unmeasured figure once Run
        // returns.
        host.FrameDrawn += _ =>
        {
            try
            {
                frames++;
                var renderer = host.Renderer!;
                if (replay is null)
                {
                    // Recorded once the glyph atlas and the uploads have settled; both pictures are compared then.
                    if (frames < CaptureFrame)
                    {
                        return;
                    }
                    replay = SpriteBatchReplay.Capture(host.Engine, renderer, host.Viewport);
                    // The report also draws both sides once, before any timing, so its pixel reads
                    // and comparison stay out of the samples.
                    replay.ReportWork(host.Engine, bar);
                }
                // Even frames time the engine first and odd frames the SpriteBatch, so neither
                // side gains from a fixed place in the frame. On even frames batch holds a default
                // value until it is timed after the engine; the samples below must therefore be
                // added after both branches.
                var engineFirst = frames % 2 == 0;
                var batch = engineFirst ? default : replay.TimeSpriteBatch(bar);
                var drawn = replay.TimeEngine(host.Engine, bar);
                if (engineFirst)
                {
                    batch = replay.TimeSpriteBatch(bar);
                }
                // The walk is timed apart from the two draws and is not added to either total. It
                // comes back in seconds, hence the factor of 1000 where it is stored beside the
                // millisecond parts.
                var walk = replay.TimeEngineWalk(host.Engine);
                if (frames > ComparedWarmupFrames)
                {
                    engineSamples.Add(drawn.TotalMs);
                    batchSamples.Add(batch.TotalMs);
                    engineParts.Add((drawn.IssueMs, drawn.WaitMs, walk * 1000.0));
                    engineAllocated += drawn.AllocatedBytes;
                    batchParts.Add((batch.IssueMs, batch.WaitMs));
                }
                if (frames >= ComparedWarmupFrames + ComparedFrames)
                {
                    host.Exit();
                }
            }
            catch (Exception ex)
            {
                failure = ex;
                host.Exit();
            }
        };
        host.Run();
        stop.Cancel();
        replay?.Dispose();
        // No samples means that the window ended before frame 151. Returning here also keeps the
        // medians and the per-frame average below from working on empty lists.
        if (failure is not null || engineSamples.Count == 0)
        {
            Figures.Unmeasured(DrawVsSpriteBatchFigure, failure?.ToString() ?? "the window drew no frame");
            return 1;
        }
        var engineMs = Figures.Median(engineSamples);
        var batchMs = Figures.Median(batchSamples);
        Console.WriteLine("engine: draw vs SpriteBatch, both drawn into the same back buffer of the one window, one after the other inside each frame of the host (after its own draw, before its present); timed for each on the drawing thread: issuing the frame's draws (engine: renderer BeginFrame, Engine.Draw, renderer EndFrame; SpriteBatch: Begin, one Draw per quad and one FontStashSharp DrawText per line, End) plus the wait for the device to finish them (a one-pixel back-buffer read); the clear before each, and its wait, are not timed");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine: median over {engineSamples.Count} frames, order swapped every frame: engine {engineMs:0.###} ms, SpriteBatch {batchMs:0.###} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"engine: medians of the parts: engine issuing {Figures.Median(engineParts.ConvertAll(p => p.Issue)):0.###} ms (of which the scene walk into a recording backend {Figures.Median(engineParts.ConvertAll(p => p.Walk)):0.###} ms), waiting {Figures.Median(engineParts.ConvertAll(p => p.Wait)):0.###} ms; SpriteBatch issuing {Figures.Median(batchParts.ConvertAll(p => p.Issue)):0.###} ms, waiting {Figures.Median(batchParts.ConvertAll(p => p.Wait)):0.###} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine: the engine's draw allocated {engineAllocated / (double)engineSamples.Count:0.###} bytes per frame on average"));
        // Above 1 the engine is slower: an engine median of 3 ms against 2 ms for the SpriteBatch
        // prints 1.5.
        Figures.Print(DrawVsSpriteBatchFigure, engineMs / batchMs, "ratio");
        return 0;
    }

    /// <summary>
    /// One frame of the engine's drawing, recorded once and replayed with a SpriteBatch: quads as sprite draws of the
    /// device texture the engine uses for them, lines of text through FontStashSharp's SpriteBatch path (the same
    /// glyph atlas). Only what the bench scene uses is supported: axis-aligned quads and text, no clips or masks.
    /// </summary>
    private sealed class SpriteBatchReplay : IDisposable
    {
        private readonly GraphicsDevice _device;
        private readonly MonoGameRenderBackend _renderer;
        private readonly CanvasViewport _viewport;
        private readonly SpriteBatch _batch;
        private readonly ReplayItem[] _items;
        private readonly XnaColor[] _pixel = new XnaColor[1];
        /// <summary>
        /// Kept and cleared for each walk instead of being created anew, so that the timed walk
        /// does not include building a recorder.
        /// </summary>
        private readonly RecordingRenderBackend _walkRecorder = new(8192);
        private readonly int _quads;
        private readonly int _strings;

        /// <summary>
        /// Takes the device from the engine's renderer, so both sides draw with the same device and
        /// into the same back buffer.
        /// </summary>
        private SpriteBatchReplay(MonoGameRenderBackend renderer, CanvasViewport viewport, ReplayItem[] items, int quads, int strings)
        {
            _renderer = renderer;
            _device = renderer.GraphicsDevice;
            _viewport = viewport;
            _batch = new SpriteBatch(_device);
            _items = items;
            _quads = quads;
            _strings = strings;
        }

        /// <summary>
        /// Turns one engine frame into a flat list of sprite and text draws, in the order the
        /// engine issued them. That list stays fixed while the engine side draws the live scene
        /// each time, so the ratio is only meaningful as long as the scene's work stays the same
        /// from frame to frame. Anything the replay can't reproduce throws, which ends the run as
        /// unmeasured instead of comparing different pictures.
        /// </summary>
        public static SpriteBatchReplay Capture(GameEngine engine, MonoGameRenderBackend renderer, CanvasViewport viewport)
        {
            var recorder = new RecordingRenderBackend(8192);
            engine.Draw(recorder);
            var sx = viewport.Width / viewport.CanvasSize.X;
            var sy = viewport.Height / viewport.CanvasSize.Y;
            // Canvas Y grows upwards and pixel Y downwards, hence the flip. With a 1000x2000
            // canvas shown in a 500x1000 area both scales are 0.5, and canvas point (100, 1800)
            // becomes pixel (50, 100). The result is relative to the canvas area, not to the
            // window, so drawing needs the viewport set to that area.
            NVector2 ToPixels(NVector2 canvas) => new(canvas.X * sx, (viewport.CanvasSize.Y - canvas.Y) * sy);
            var items = new List<ReplayItem>(recorder.Commands.Count);
            foreach (var command in recorder.Commands)
            {
                switch (command.Kind)
                {
                    case RenderCommandKind.Quad:
                        var q = recorder.Quads[command.Index];
                        // The left edge must be exactly vertical and the top edge exactly
                        // horizontal, because the sprite is rebuilt from its top-left and
                        // bottom-right corners alone.
                        if (q.Clipped || q.MaskDepth > 0 || q.IsMaskShape || q.BottomLeft.Position.X != q.TopLeft.Position.X || q.TopLeft.Position.Y != q.TopRight.Position.Y)
                        {
                            throw new InvalidOperationException("the SpriteBatch replay covers axis-aligned quads without clips or masks only");
                        }
                        // Leaves the quad out of the replay altogether; continue goes on to the
                        // next recorded command.
                        if (OffCanvas(q, viewport.CanvasSize))
                        {
                            continue;
                        }
                        var gpu = renderer.DeviceTexture(q.Texture);
                        // Texture coordinates become whole texels, since a sprite's source is an
                        // integer rectangle. On a 256-texel-wide texture, U from 0.25 to 0.5 gives
                        // texels 64 to 128, a width of 64; drawn 32 pixels wide, its scale is 0.5.
                        // The minimum of 1 keeps the scale from dividing by zero when both edges
                        // round to the same texel.
                        int u0 = (int)MathF.Round(q.TopLeft.Uv.X * gpu.Width), v0 = (int)MathF.Round(q.TopLeft.Uv.Y * gpu.Height);
                        int u1 = (int)MathF.Round(q.BottomRight.Uv.X * gpu.Width), v1 = (int)MathF.Round(q.BottomRight.Uv.Y * gpu.Height);
                        var source = new XnaRectangle(u0, v0, Math.Max(1, u1 - u0), Math.Max(1, v1 - v0));
                        var topLeft = ToPixels(q.TopLeft.Position);
                        var bottomRight = ToPixels(q.BottomRight.Position);
                        var scale = new XnaVector2((bottomRight.X - topLeft.X) / source.Width, (bottomRight.Y - topLeft.Y) / source.Height);
                        // A sprite has one tint, so the top-left corner's colour stands for the
                        // whole quad. It is premultiplied because the batch draws with AlphaBlend,
                        // which expects premultiplied colour.
                        items.Add(new ReplayItem(gpu, source, new XnaVector2(topLeft.X, topLeft.Y), scale, MonoGameRenderBackend.Premultiply(q.TopLeft.Color), null, null));
                        break;
                    case RenderCommandKind.String:
                        var s = recorder.Strings[command.Index];
                        // Zero M12 and M21 mean that the transform has no rotation or skew,
                        // leaving M11 and M22 as the plain horizontal and vertical scales used
                        // below.
                        if (s.Clipped || s.MaskDepth > 0 || s.LocalToWorld.M12 != 0 || s.LocalToWorld.M21 != 0)
                        {
                            throw new InvalidOperationException("the SpriteBatch replay covers unrotated text without clips or masks only");
                        }
                        var origin = ToPixels(NVector2.Transform(s.Origin, s.LocalToWorld));
                        var textScale = new XnaVector2(sx * s.LocalToWorld.M11, sy * s.LocalToWorld.M22);
                        // Measured at the final pixel scale, so the size can be compared directly
                        // with the viewport. Text whose box lies wholly outside is left out, as is
                        // done for quads.
                        var size = s.Font.MeasureString(s.Text, textScale);
                        if (origin.X > viewport.Width || origin.Y > viewport.Height || origin.X + size.X < 0 || origin.Y + size.Y < 0)
                        {
                            continue;
                        }
                        items.Add(new ReplayItem(null, default, new XnaVector2(origin.X, origin.Y), textScale, MonoGameRenderBackend.Premultiply(s.Color), s.Font, s.Text));
                        break;
                    default:
                        throw new InvalidOperationException($"the SpriteBatch replay does not cover {command.Kind}");
                }
            }
            return new SpriteBatchReplay(renderer, viewport, [.. items], items.Count(i => i.Font is null), items.Count(i => i.Font is not null));
        }

        /// <summary>
        /// Compares the bounding box of the four corners with the canvas, using strict comparisons.
        /// On a canvas 1000 wide, a quad starting at X 1000 only touches the edge and is kept,
        /// while one starting at 1001 is dropped.
        /// </summary>
        private static bool OffCanvas(in RecordedQuad q, NVector2 canvas)
        {
            var min = NVector2.Min(NVector2.Min(q.BottomLeft.Position, q.TopLeft.Position), NVector2.Min(q.TopRight.Position, q.BottomRight.Position));
            var max = NVector2.Max(NVector2.Max(q.BottomLeft.Position, q.TopLeft.Position), NVector2.Max(q.TopRight.Position, q.BottomRight.Position));
            return max.X < 0 || max.Y < 0 || min.X > canvas.X || min.Y > canvas.Y;
        }

        /// <summary>The engine's draw of one frame, from the renderer's BeginFrame to the device having finished it.</summary>
        public DrawTime TimeEngine(GameEngine engine, Velmo.Engine.Color bar)
        {
            // The clear waits for the device itself, so its cost is over before the start
            // timestamp is taken.
            Clear(bar);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            _renderer.BeginFrame(_viewport);
            engine.Draw(_renderer);
            _renderer.EndFrame();
            var issued = Stopwatch.GetTimestamp();
            // Taken before the wait, so the difference covers only what this thread allocated
            // between BeginFrame and EndFrame.
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            WaitForDevice();
            return new DrawTime(start, issued, Stopwatch.GetTimestamp(), allocated);
        }

        /// <summary>The engine's walk of the scene alone: the same frame into a recording backend that paints nothing.</summary>
        public double TimeEngineWalk(GameEngine engine)
        {
            _walkRecorder.Clear();
            var start = Stopwatch.GetTimestamp();
            engine.Draw(_walkRecorder);
            return Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        /// <summary>The SpriteBatch's draw of the recorded frame, from Begin to the device having finished it.</summary>
        public DrawTime TimeSpriteBatch(Velmo.Engine.Color bar)
        {
            Clear(bar);
            var start = Stopwatch.GetTimestamp();
            DrawSpriteBatch();
            var issued = Stopwatch.GetTimestamp();
            WaitForDevice();
            return new DrawTime(start, issued, Stopwatch.GetTimestamp(), 0);
        }

        /// <summary>Prints what each side draws, its draw calls, and how far the two pictures differ.</summary>
        public void ReportWork(GameEngine engine, Velmo.Engine.Color bar)
        {
            // Only the canvas area is compared; the bars around it are left out of the pixel
            // count.
            var area = new XnaRectangle(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
            var enginePicture = new XnaColor[area.Width * area.Height];
            var batchPicture = new XnaColor[area.Width * area.Height];
            // Metrics is a struct, so this is a snapshot, and subtracting it from a later reading
            // gives the draw calls made in between.
            var before = _device.Metrics;
            TimeEngine(engine, bar);
            var engineCalls = _device.Metrics.DrawCount - before.DrawCount;
            // Has to be read before the SpriteBatch is timed, because that clears the same back
            // buffer.
            _device.GetBackBufferData(area, enginePicture, 0, enginePicture.Length);
            before = _device.Metrics;
            TimeSpriteBatch(bar);
            var batchCalls = _device.Metrics.DrawCount - before.DrawCount;
            var batchSprites = _device.Metrics.SpriteCount - before.SpriteCount;
            _device.GetBackBufferData(area, batchPicture, 0, batchPicture.Length);
            var differing = 0;
            for (var i = 0; i < enginePicture.Length; i++)
            {
                XnaColor a = enginePicture[i], b = batchPicture[i];
                // Small differences in filtering and rounding are tolerated: a channel that is off
                // by 24 of 255 still matches, and one off by 25 marks the pixel as differing.
                // Alpha is not compared.
                if (Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 || Math.Abs(a.B - b.B) > 24)
                {
                    differing++;
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"engine: draw vs SpriteBatch, the frame's part on the canvas (both leave out what lies wholly outside it): {_quads} quads and {_strings} lines of text in a {_viewport.Width}x{_viewport.Height} canvas area; quads with the glyphs: engine {_renderer.Quads}, SpriteBatch {batchSprites}; draw calls: engine {engineCalls}, SpriteBatch {batchCalls}; the two pictures differ in {differing} of {enginePicture.Length} pixels"));
        }

        private void DrawSpriteBatch()
        {
            // Clear leaves the viewport covering the whole back buffer, while the recorded
            // positions are relative to the canvas area. Without this line the replay would be
            // shifted whenever that area does not start at the window's corner.
            _device.Viewport = new Viewport(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
            // Deferred keeps the order of the calls, so overlapping items cover each other as they
            // were recorded. It also holds the sprites back until End, which is why End must come
            // before the issued timestamp.
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            foreach (ref readonly var item in _items.AsSpan())
            {
                if (item.Font is { } font)
                {
                    font.DrawText(_batch, item.Text, item.Position, item.Color, 0f, XnaVector2.Zero, item.Scale);
                }
                else
                {
                    _batch.Draw(item.Texture, item.Position, item.Source, item.Color, 0f, XnaVector2.Zero, item.Scale, SpriteEffects.None, 0f);
                }
            }
            _batch.End();
        }

        /// <summary>The host's preparation of a frame: the whole back buffer cleared to the bar colour.</summary>
        private void Clear(Velmo.Engine.Color bar)
        {
            // The viewport and scissor are reset to the full back buffer because the draw before
            // this one may have left them at the canvas area.
            var pp = _device.PresentationParameters;
            _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            _device.RasterizerState = RasterizerState.CullNone;
            _device.ScissorRectangle = _device.Viewport.Bounds;
            _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new XnaColor(bar.R, bar.G, bar.B, 1f), 1f, 0);
            WaitForDevice();
        }

        /// <summary>Reading a pixel back waits until the device has carried out every draw issued before it.</summary>
        private void WaitForDevice() =>
            _device.GetBackBufferData(new XnaRectangle(_viewport.X, _viewport.Y, 1, 1), _pixel, 0, 1);

        /// <summary>
        /// Releases only the SpriteBatch; the device and the renderer were handed in and are not
        /// disposed here.
        /// </summary>
        public void Dispose() => _batch.Dispose();
    }

    /// <summary>
    /// Timestamps of one timed draw: its start, the end of issuing it and the device having finished it; and the
    /// bytes the issuing allocated (counted for the engine only).
    /// </summary>
    private readonly record struct DrawTime(long Start, long Issued, long Finished, long AllocatedBytes)
    {
        /// <summary>
        /// Equals IssueMs plus WaitMs: issuing that ends at 2 ms and a device that finishes at 5 ms
        /// give 2, 3 and 5.
        /// </summary>
        public double TotalMs => Stopwatch.GetElapsedTime(Start, Finished).TotalMilliseconds;

        public double IssueMs => Stopwatch.GetElapsedTime(Start, Issued).TotalMilliseconds;

        public double WaitMs => Stopwatch.GetElapsedTime(Issued, Finished).TotalMilliseconds;
    }

    /// <summary>
    /// Font decides which kind of item this is. When it is null, Texture and Source describe a
    /// sprite; otherwise Text is drawn with the font, Texture is null and Source is unused.
    /// </summary>
    private readonly record struct ReplayItem(Texture2D? Texture, XnaRectangle Source, XnaVector2 Position, XnaVector2 Scale, XnaColor Color, SpriteFontBase? Font, string? Text);
}
