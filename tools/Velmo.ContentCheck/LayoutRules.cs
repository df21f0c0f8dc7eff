using System.Globalization;
using System.Text.RegularExpressions;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.Tools.ContentCheck;

/// <summary>
/// Checks every layout file under <c>layouts/</c> of a content folder in a headless engine, as the game makes it:
/// the theme and every file read, every picture, font, sound and part loaded, every binding present (the
/// template's load reports what is missing), then each screen instantiated into a loaded scene with its root over
/// the canvas, where every text must fit its rectangle for its own text and its samples, and every node must lie on
/// the canvas unless it or an ancestor says <c>"offCanvas": true</c>.
/// </summary>
/// <remarks>
/// A layout used as a part by another is checked on its own for its files and bindings only: its position and its
/// texts' room depend on where it is placed, so they are checked inside each layout that places it. The views'
/// own behaviours (game components) are taken off the tree before it wakes, so the check measures the layout as
/// written and runs no game code. Nodes the layout starts hidden are checked shown, one at a time, as the view
/// would show them.
/// </remarks>
internal static partial class LayoutRules
{
    /// <summary>Where the pictures for inline sprite tags are; the game registers them by file name.</summary>
    public const string InlineSpriteFolder = "art/emoji";

    // The engine's message when a layout contains itself through its parts.
    private const string CycleMessage = "the layout contains itself through its parts";

    // Measurements are in canvas pixels; half a pixel absorbs rounding.
    private const float Tolerance = 0.5f;

    /// <summary>
    /// Checks the layouts of <paramref name="contentFolder"/> into <paramref name="problems"/>; returns the keys of the
    /// layouts checked and the smallest text size any of them draws (null when none draws a text).
    /// </summary>
    public static (IReadOnlyList<string> Keys, float? MinTextSize) Check(string contentFolder, DataEditor? data, List<ConfigProblem> problems)
    {
        if (!Directory.Exists(Path.Combine(contentFolder, ViewSystem.LayoutFolder)))
        {
            return ([], null);
        }
        var keys = ViewSystem.LayoutKeys(contentFolder);
        // The engine logs why an asset did not load; the check quotes it in the error instead of printing it.
        var log = new LoadFailures();
        PlatformLog.AddSink(log);
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = Path.GetFullPath(contentFolder), CanvasSize = GameEngine.DefaultCanvasSize });
            var run = new Run(host, new SampleSources(data), log, problems);
            run.CheckAll(keys);
            return (keys, run.MinTextSize);
        }
        finally
        {
            PlatformLog.RemoveSink(log);
        }
    }

    private static IEnumerable<Node> Subtree(Node node)
    {
        yield return node;
        foreach (var child in node.Children)
        {
            foreach (var n in Subtree(child))
            {
                yield return n;
            }
        }
    }

    private static string Pixels(float value) => value.ToString("0", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"<sprite(?:\s+name)?=""?(?<name>[^""\s>]+)""?[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex SpriteTag();

    [GeneratedRegex(@"the (?<what>\w+) '(?<key>[^']+)' did not load$")]
    private static partial Regex DidNotLoad();

    /// <summary>What the layout and its parts say about a node built from them: whether it may leave the canvas, the samples of its text.</summary>
    private sealed class NodeInfo
    {
        public bool OffCanvas { get; set; }

        public List<Sample> Samples { get; } = [];
    }

    /// <summary>A <c>samples</c> entry: its text, its place in the list, and the layout file that gave it.</summary>
    private sealed record Sample(string Text, int Index, string File);

    /// <summary>A value to fit into a text, the field of the layout it comes from, and where it came from when that is not the field itself.</summary>
    private sealed record Candidate(string Value, string Field, string Origin);

    private sealed class Run(HeadlessHost host, SampleSources sources, LoadFailures log, List<ConfigProblem> problems)
    {
        private readonly GameEngine _engine = host.Engine;
        private readonly Dictionary<string, LayoutDocument> _documents = new(StringComparer.Ordinal);
        private readonly List<IDisposable> _handles = [];
        private float _minTextSize;

        /// <summary>The smallest size of a text any screen draws, shown or shown later; null when none draws one.</summary>
        public float? MinTextSize { get; private set; }

        public void CheckAll(IReadOnlyList<string> keys)
        {
            // The game's views are component types the layouts name.
            _engine.Views.Components.Register(typeof(Velmo.App.MainScene).Assembly);
            Theme theme;
            try
            {
                theme = _engine.Views.Theme;
            }
            catch (LayoutException e)
            {
                // Every layout names the theme's roles: nothing else can be checked against a broken theme.
                problems.AddRange(LayoutProblems.FromException(e, Theme.DefaultKey));
                return;
            }
            _minTextSize = theme.MinTextSize;
            // A style below the minimum would bring every text that takes it below too.
            foreach (var (name, style) in theme.TextStyles.Where(s => s.Value.Size < theme.MinTextSize - Tolerance).OrderBy(s => s.Key, StringComparer.Ordinal))
            {
                problems.Add(LayoutProblems.Error(Theme.DefaultKey, string.Empty, $"text.{name}.size", $"{Pixels(style.Size)} px is below the theme's minTextSize of {Pixels(theme.MinTextSize)} px"));
            }
            RegisterInlineSprites();
            foreach (var key in keys)
            {
                try
                {
                    _documents[key] = _engine.Views.ReadLayout(key);
                }
                catch (LayoutException e)
                {
                    problems.AddRange(LayoutProblems.FromException(e, ViewSystem.LayoutFile(key)));
                }
            }
            foreach (var document in _documents.Values)
            {
                CheckSources(document);
            }
            var parts = _documents.Values.SelectMany(d => d.Nodes()).Select(n => n.Template).OfType<string>().ToHashSet(StringComparer.Ordinal);
            _engine.Scenes.Register(0, "LayoutCheck", _ => { });
            var scene = _engine.Scenes.LoadScene(0);
            try
            {
                foreach (var (key, document) in _documents)
                {
                    CheckLayout(key, document, parts.Contains(key), scene);
                }
            }
            finally
            {
                _handles.ForEach(h => h.Dispose());
            }
        }

        /// <summary>Every '@' entry of a text's samples must name a source, whether or not the layout could be made.</summary>
        private void CheckSources(LayoutDocument document)
        {
            foreach (var definition in document.Nodes().SelectMany(n => n.Overrides.Select(o => o.Node).Prepend(n)))
            {
                foreach (var component in definition.Components.Where(c => typeof(Text).IsAssignableFrom(c.Type)))
                {
                    for (var i = 0; i < component.Samples.Count; i++)
                    {
                        if (SampleSources.IsSource(component.Samples[i]) && sources.Resolve(component.Samples[i], out var problem) is null)
                        {
                            problems.Add(LayoutProblems.Error(document.Source, definition.Path, $"Text.samples[{i}]", problem!));
                        }
                    }
                }
            }
        }

        private void RegisterInlineSprites()
        {
            var folder = Path.Combine(_engine.Assets.ContentRoot, InlineSpriteFolder);
            if (!Directory.Exists(folder))
            {
                return;
            }
            foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var handle = _engine.Assets.LoadNow<Sprite>($"{InlineSpriteFolder}/{name}");
                _handles.Add(handle);
                if (handle.Value is { } sprite)
                {
                    _engine.TextSprites.Register(name, sprite);
                }
            }
        }

        private void CheckLayout(string key, LayoutDocument document, bool isPart, Scene scene)
        {
            using var template = _engine.Assets.LoadNow<ViewTemplate>(key);
            if (template.Value is null)
            {
                ReportLoadFailure(key, document);
                return;
            }
            if (isPart)
            {
                return;
            }
            var root = template.Value.Instantiate(null);
            var info = new Dictionary<Node, NodeInfo>(ReferenceEqualityComparer.Instance);
            Map(document.Root, root, document, info);
            foreach (var node in Subtree(root))
            {
                foreach (var behaviour in node.Components.Where(c => c.GetType().Assembly != typeof(Component).Assembly).ToList())
                {
                    behaviour.Remove();
                }
            }
            var failures = host.UnobservedErrors.Count;
            scene.AddRoot(root);
            try
            {
                CheckPlaced(root, document, info);
            }
            catch (InvalidOperationException e)
            {
                // An engine component that refuses its settings as it wakes (a clip naming a picture that is not there).
                problems.Add(LayoutProblems.Error(document.Source, string.Empty, string.Empty, $"the tree failed while it was checked: {e.Message}"));
            }
            finally
            {
                root.Destroy();
            }
            foreach (var failure in host.UnobservedErrors.Skip(failures))
            {
                problems.Add(LayoutProblems.Error(document.Source, string.Empty, string.Empty, $"the tree failed while it was checked: {failure.GetType().Name}: {failure.Message}"));
            }
        }

        /// <summary>Makes the layout again to learn why its template did not load, and reports every problem.</summary>
        private void ReportLoadFailure(string key, LayoutDocument document)
        {
            try
            {
                _engine.Views.Instantiate(key, null).Destroy();
                problems.Add(LayoutProblems.Error(document.Source, string.Empty, string.Empty, "the layout could not be made"));
            }
            catch (LayoutException e)
            {
                problems.AddRange(LayoutProblems.FromException(e, document.Source, ExplainLoad));
            }
        }

        // "the sprite 'art/x' did not load" says why: the file is missing, unreadable, or (a part) has errors of its own.
        private string ExplainLoad(string message)
        {
            var match = DidNotLoad().Match(message);
            if (!match.Success)
            {
                return message;
            }
            var key = match.Groups["key"].Value;
            var reasons = log.Reasons(key);
            if (match.Groups["what"].Value != "part")
            {
                return reasons.Count > 0 ? $"{message}: {reasons[^1]}" : message;
            }
            // A part loading itself again through its own parts fails there; no file of the cycle names the cause.
            if (reasons.FirstOrDefault(r => r.EndsWith(CycleMessage, StringComparison.Ordinal)) is { } cycle)
            {
                return $"{message}: {cycle}";
            }
            return _documents.ContainsKey(key) ? $"{message} (its own errors are listed)" : $"{message}: no file {ViewSystem.LayoutFile(key)}";
        }

        /// <summary>
        /// Pairs the layout's nodes with the nodes built from them, through parts and their overrides: a part's own nodes
        /// come first among the children, the placing node's children after them. Returns how many children it paired.
        /// </summary>
        private int Map(LayoutNodeDefinition definition, Node node, LayoutDocument document, Dictionary<Node, NodeInfo> info)
        {
            var used = 0;
            if (definition.Template is { } part && _documents.TryGetValue(part, out var partDocument))
            {
                used = Map(partDocument.Root, node, partDocument, info);
            }
            Note(definition, node, document, info);
            foreach (var (path, change) in definition.Overrides)
            {
                if (node.Find(path) is { } target)
                {
                    Note(change, target, document, info);
                }
            }
            foreach (var child in definition.Children)
            {
                if (used < node.ChildCount)
                {
                    Map(child, node.GetChild(used++), document, info);
                }
            }
            return used;
        }

        private static void Note(LayoutNodeDefinition definition, Node node, LayoutDocument document, Dictionary<Node, NodeInfo> info)
        {
            if (!info.TryGetValue(node, out var entry))
            {
                info[node] = entry = new NodeInfo();
            }
            entry.OffCanvas |= definition.OffCanvas;
            foreach (var component in definition.Components.Where(c => typeof(Text).IsAssignableFrom(c.Type)))
            {
                entry.Samples.AddRange(component.Samples.Select((sample, i) => new Sample(sample, i, document.Source)));
            }
        }

        /// <summary>Checks the shown nodes, then each node the layout starts hidden, shown with its hidden ancestors.</summary>
        private void CheckPlaced(Node root, LayoutDocument document, Dictionary<Node, NodeInfo> info)
        {
            var done = new HashSet<Node>(ReferenceEqualityComparer.Instance);
            var outside = new HashSet<Node>(ReferenceEqualityComparer.Instance);
            host.Step();
            CheckShown(root, document, info, done, outside);
            foreach (var hidden in Subtree(root).Where(n => !n.ActiveSelf).ToList())
            {
                var shown = new List<Node>();
                for (var n = hidden; n is not null; n = n.Parent)
                {
                    if (!n.ActiveSelf)
                    {
                        shown.Add(n);
                        n.SetActive(true);
                    }
                }
                // A frame lets layout groups arrange what is now shown.
                host.Step();
                CheckShown(hidden, document, info, done, outside);
                foreach (var n in shown)
                {
                    n.SetActive(false);
                }
            }
        }

        private void CheckShown(Node top, LayoutDocument document, Dictionary<Node, NodeInfo> info, HashSet<Node> done, HashSet<Node> outside)
        {
            foreach (var node in Subtree(top).Where(n => n.ActiveInHierarchy && done.Add(n)))
            {
                CheckOnCanvas(node, document, info, outside);
                if (node.GetComponent<Velmo.Engine.Animation.SkeletonClipSource>() is { } clip)
                {
                    foreach (var (index, key) in clip.MissingFrames())
                    {
                        problems.Add(LayoutProblems.Error(document.Source, node.Path, $"SkeletonClipSource._frames[{index}]", $"no picture '{key}' (no file {key}.png)"));
                    }
                }
                if (node.GetComponent<Text>() is { } text)
                {
                    CheckText(node, text, document, info.GetValueOrDefault(node));
                }
            }
        }

        private void CheckOnCanvas(Node node, LayoutDocument document, Dictionary<Node, NodeInfo> info, HashSet<Node> outside)
        {
            for (var n = node; n is not null; n = n.Parent)
            {
                if (info.TryGetValue(n, out var entry) && entry.OffCanvas)
                {
                    return;
                }
                if (!ReferenceEquals(n, node) && outside.Contains(n))
                {
                    // An ancestor is reported already: its subtree moved with it.
                    return;
                }
            }
            var canvas = _engine.CanvasSize;
            var b = node.Transform.WorldBounds;
            if (b.XMin >= -Tolerance && b.YMin >= -Tolerance && b.XMax <= canvas.X + Tolerance && b.YMax <= canvas.Y + Tolerance)
            {
                return;
            }
            outside.Add(node);
            problems.Add(LayoutProblems.Error(
                document.Source,
                node.Path,
                "rect",
                $"lies outside the {Pixels(canvas.X)}x{Pixels(canvas.Y)} canvas: it spans x {Pixels(b.XMin)}..{Pixels(b.XMax)}, y {Pixels(b.YMin)}..{Pixels(b.YMax)} (y up); move it in, or write \"offCanvas\": true on it if it is meant to be off the canvas"));
        }

        private void CheckText(Node node, Text text, LayoutDocument document, NodeInfo? info)
        {
            if (text.Font is not null)
            {
                // The size drawn on the canvas: a text under a scaled node draws smaller (or larger) than its own size.
                var m = node.Transform.LocalToWorld;
                var scale = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
                var drawn = text.FontSize * (scale > 0f ? scale : 1f);
                MinTextSize = MathF.Min(MinTextSize ?? float.MaxValue, drawn);
                if (drawn < _minTextSize - Tolerance)
                {
                    var scaled = MathF.Abs(scale - 1f) > 1e-3f ? $" (size {Pixels(text.FontSize)} scaled by {scale.ToString("0.##", CultureInfo.InvariantCulture)})" : string.Empty;
                    problems.Add(LayoutProblems.Error(document.Source, node.Path, "Text.FontSize", $"{Pixels(drawn)} px{scaled} is below the theme's minTextSize of {Pixels(_minTextSize)} px: the text cannot be read in a small window"));
                }
            }
            var original = text.Value;
            var candidates = new List<Candidate>();
            if (original.Length > 0)
            {
                candidates.Add(new Candidate(original, "Text.Value", string.Empty));
            }
            foreach (var sample in info?.Samples ?? [])
            {
                var field = $"Text.samples[{sample.Index}]";
                var from = sample.File == document.Source ? string.Empty : $" (a sample of {sample.File})";
                if (!SampleSources.IsSource(sample.Text))
                {
                    candidates.Add(new Candidate(sample.Text, field, from));
                    continue;
                }
                // An entry naming no source is reported with its file (CheckSources), not with every place it is used.
                var values = sources.Resolve(sample.Text, out _) ?? [];
                var origin = $" ({SampleSources.SourceName(sample.Text)}){from}";
                candidates.AddRange(values.Select(value => new Candidate(value, field, origin)));
            }
            if (candidates.Count == 0)
            {
                return;
            }
            if (text.Font is null)
            {
                problems.Add(LayoutProblems.Error(document.Source, node.Path, "Text.style", "the text has no font, so it shows nothing: give it a style of the theme"));
                return;
            }
            var wrap = text.Wrap;
            var rich = text.RichText;
            try
            {
                // One error per field: the worst value, and how many others of it do not fit either.
                foreach (var group in candidates.GroupBy(c => (c.Field, c.Origin)))
                {
                    // A value with a tag the game would show as text is reported as such, not measured.
                    var shown = group.Where(c => !HasUnknownSprite(node, rich, document, c)).ToList();
                    var misfits = shown.Select(c => (Candidate: c, Fit: Measure(text, c.Value, wrap, rich))).Where(m => m.Fit.Overflow > 0f).ToList();
                    if (misfits.Count == 0)
                    {
                        continue;
                    }
                    var worst = misfits.MaxBy(m => m.Fit.Overflow);
                    var more = misfits.Count > 1 ? $"; {misfits.Count - 1} more of its values do not fit either" : string.Empty;
                    problems.Add(LayoutProblems.Error(document.Source, node.Path, group.Key.Field, $"'{worst.Candidate.Value}'{group.Key.Origin} does not fit: {worst.Fit.Why}{more}"));
                }
            }
            finally
            {
                text.Wrap = wrap;
                text.RichText = rich;
                text.Value = original;
                Relayout(node);
            }
        }

        // A text a layout group sizes by its words gets the room that group gives it for the value being measured,
        // as the game's next layout pass would.
        private static void Relayout(Node node)
        {
            Node? top = null;
            for (var n = node.Parent; n is not null && n.GetComponent<Velmo.Engine.UI.Layout.LayoutGroup>() is not null; n = n.Parent)
            {
                top = n;
            }
            if (top is not null)
            {
                Velmo.Engine.UI.Layout.LayoutRebuilder.ForceRebuildLayoutImmediate(top.Transform);
            }
        }

        private bool HasUnknownSprite(Node node, bool rich, LayoutDocument document, Candidate candidate)
        {
            if (!rich)
            {
                return false;
            }
            foreach (Match tag in SpriteTag().Matches(candidate.Value))
            {
                var name = tag.Groups["name"].Value;
                if (!_engine.TextSprites.TryGet(name, out _))
                {
                    var problem = LayoutProblems.Error(document.Source, node.Path, candidate.Field, $"the inline sprite '{name}' is no picture of {InlineSpriteFolder}/, so the game would show the tag as text");
                    // Every value of a source shares the pattern's tag: it is said once.
                    if (!problems.Contains(problem))
                    {
                        problems.Add(problem);
                    }
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Lays the value out in the text's rectangle at its size and says by how much it overflows (0 when it fits):
        /// the lines' height, the width of an unwrapped line, and for wrapping texts the widest word, which would
        /// otherwise break between characters.
        /// </summary>
        private static (float Overflow, string Why) Measure(Text text, string value, bool wrap, bool rich)
        {
            text.Wrap = wrap;
            text.RichText = rich;
            text.Value = value;
            Relayout(text.Node);
            var room = text.Transform.Rect.Size;
            var height = text.PreferredHeight;
            var truncated = text.IsTruncated;
            var width = wrap ? text.Lines.Select(line => line.Width).DefaultIfEmpty(0f).Max() : text.PreferredWidth;
            var word = 0f;
            if (wrap && text.PreferredWidth > room.X + Tolerance)
            {
                // Wrapped lines fit by construction: only a word wider than the rectangle, broken between letters, does not.
                // The words are those shown, without their rich-text tags.
                var words = text.VisibleText.Split([' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries);
                text.Wrap = false;
                text.RichText = false;
                foreach (var w in words)
                {
                    text.Value = w;
                    word = MathF.Max(word, text.PreferredWidth);
                }
            }
            var wide = MathF.Max(width, word);
            if (!truncated && wide <= room.X + Tolerance && height <= room.Y + Tolerance)
            {
                return (0f, string.Empty);
            }
            var overflow = MathF.Max(room.X > 0 ? (wide - room.X) / room.X : wide, room.Y > 0 ? (height - room.Y) / room.Y : height);
            var needs = word > room.X + Tolerance ? $"a word {Pixels(word)} px wide" : $"{Pixels(width)}x{Pixels(height)} px";
            return (MathF.Max(overflow, 1e-3f), $"it needs {needs} at size {Pixels(text.FontSize)}, the rectangle is {Pixels(room.X)}x{Pixels(room.Y)}{(truncated ? " (lines are cut off)" : string.Empty)}");
        }
    }

    /// <summary>Keeps the engine's reasons for failed loads ("no file x.png under the content root") by asset key.</summary>
    private sealed partial class LoadFailures : ILogSink
    {
        private readonly Dictionary<string, List<string>> _reasons = new(StringComparer.Ordinal);

        public void Write(LogLevel level, string message)
        {
            var match = FailedLoad().Match(message);
            if (match.Success)
            {
                lock (_reasons)
                {
                    var key = match.Groups["key"].Value;
                    if (!_reasons.TryGetValue(key, out var list))
                    {
                        _reasons[key] = list = [];
                    }
                    list.Add(match.Groups["reason"].Value);
                }
            }
        }

        /// <summary>Why the asset of this key failed to load, each time it did, oldest first.</summary>
        public IReadOnlyList<string> Reasons(string key)
        {
            lock (_reasons)
            {
                return _reasons.TryGetValue(key, out var list) ? [.. list] : [];
            }
        }

        [GeneratedRegex(@"^Asset '(?<key>[^']+)' \(\w+\) failed to load: (?:\w+Exception: )?(?<reason>[^\r\n]*)")]
        private static partial Regex FailedLoad();
    }
}
