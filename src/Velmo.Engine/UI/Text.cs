using System.Numerics;
using System.Text;
using FontStashSharp;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI;

/// <summary>
/// A TrueType text in its node's rectangle: alignment, word wrapping (over-long words break between characters),
/// overflow or truncation below the rectangle, line spacing, and rich text with colour, size and bold tags and
/// inline sprites from the engine's <see cref="TextSpriteRegistry"/> (see <see cref="RichText"/>). The layout is
/// cached and recomputed only when the text, its settings, the rectangle's size or the registered sprites change.
/// Laying a changed text out allocates nothing once its buffers have grown: the parsed characters, lines and runs are
/// kept from one layout to the next, pieces are measured in place, and a run's string is the text itself or one kept
/// from an earlier layout (a countdown's changing value is drawn as its own string).
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private const float Epsilon = 0.01f;
    private const int MaxRunStrings = 128;

    private readonly List<TextSpan> _spans = [];
    private readonly List<Atom> _atoms = [];
    private readonly List<Placed> _placed = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<TextLine> _linePool = [];
    private readonly List<TextRun> _runPool = [];
    private readonly TextBuffer _chars = new();
    private readonly TextBuffer _runChars = new();
    private readonly List<Color> _colorStack = [];
    private readonly List<float> _sizeStack = [];
    private readonly StringBuilder _scratch = new();

    /// <summary>Strings of runs laid out before, looked up by their characters; emptied when it grows past its bound.</summary>
    private readonly Dictionary<string, string> _runStrings = new(StringComparer.Ordinal);
    private int _lineCount;
    private int _runCount;
    private bool _charsAreValue;

    private string _value = string.Empty;
    private Font? _font;
    private Font? _boldFont;
    private float _fontSize = 36f;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;

    private bool _parseDirty = true;
    private bool _layoutDirty = true;
    private bool _hasSpriteTags;
    private TextSpriteRegistry? _parsedRegistry;
    private int _parsedSpritesVersion;
    private Vector2 _layoutSize = new(float.NaN, float.NaN);
    private float _preferredWidth;
    private float _fullHeight;
    private float _shownHeight;
    private bool _truncated;
    private string? _visibleText;

    /// <summary>The text, with tags when <see cref="RichText"/> is on. Null reads as empty.</summary>
    [Setting]
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_value, value, StringComparison.Ordinal))
            {
                _value = value;
                _parseDirty = true;
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>The font; without one nothing is drawn and every size is 0.</summary>
    [Setting]
    public Font? Font
    {
        get => _font;
        // The spans do not depend on the font, but the atoms hold widths measured with it, so a
        // new font needs the parse stage again.
        set => SetParseField(ref _font, value);
    }

    /// <summary>The font of text inside <c>&lt;b&gt;</c> tags; without one the tags change nothing.</summary>
    [Setting]
    public Font? BoldFont
    {
        get => _boldFont;
        set => SetParseField(ref _boldFont, value);
    }

    /// <summary>Size in canvas pixels (glyphs are rasterised at whole pixel sizes).</summary>
    [Setting]
    public float FontSize
    {
        get => _fontSize;
        set
        {
            // Sizes below 1 are raised to 1 before the comparison, so setting 0 twice marks the
            // text dirty at most once.
            value = MathF.Max(1f, value);
            if (_fontSize != value)
            {
                _fontSize = value;
                _parseDirty = true;
                MarkLayoutDirty();
            }
        }
    }

    [Setting]
    public TextAlignment Alignment
    {
        get => _alignment;
        set => SetLayoutField(ref _alignment, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width (at spaces; an over-long word breaks between characters).</summary>
    [Setting]
    public bool Wrap
    {
        get => _wrap;
        set => SetLayoutField(ref _wrap, value);
    }

    [Setting]
    public TextOverflow Overflow
    {
        get => _overflow;
        set => SetLayoutField(ref _overflow, value);
    }

    /// <summary>Distance between line tops as a multiple of the line height.</summary>
    [Setting]
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayoutField(ref _lineSpacing, value);
    }

    /// <summary>Whether tags are interpreted (otherwise the text is shown as written).</summary>
    [Setting]
    public bool RichText
    {
        get => _richText;
        set => SetParseField(ref _richText, value);
    }

    /// <summary>Colour of the outline drawn round the characters; transparent (the default) draws none.</summary>
    [Setting]
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Thickness of the outline in canvas units.</summary>
    [Setting]
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Colour of a drop shadow; transparent (the default) draws none.</summary>
    [Setting]
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the drop shadow in local units (y up: negative is downwards).</summary>
    [Setting]
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>Raised just before the text draws, so a component can fit other elements to it.</summary>
    public event Action<Text>? PreRender;

    /// <summary>The laid-out lines (shown ones only when truncating).</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            EnsureLayout(CurrentSize);
            return _lines;
        }
    }

    /// <summary>The characters shown, tags removed and sprites left out; line breaks stay.</summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            return _visibleText ??= _charsAreValue ? _value : new string(_chars.All);
        }
    }

    /// <summary>Whether truncation hid lines.</summary>
    public bool IsTruncated
    {
        get
        {
            EnsureLayout(CurrentSize);
            return _truncated;
        }
    }

    /// <summary>The height of the lines shown.</summary>
    public float TextHeight
    {
        get
        {
            EnsureLayout(CurrentSize);
            return _shownHeight;
        }
    }

    /// <inheritdoc />
    public float MinWidth => 0f;

    /// <summary>The measured width of the whole text without wrapping (the widest line).</summary>
    public float PreferredWidth
    {
        get
        {
            // Does not depend on the rectangle, so a layout group can ask for it before it has
            // given the text a width.
            EnsureParsed();
            return _preferredWidth;
        }
    }

    /// <inheritdoc />
    public float FlexibleWidth => -1f;

    /// <inheritdoc />
    public float MinHeight => 0f;

    /// <summary>The height of all lines laid out at the current width (before truncation).</summary>
    public float PreferredHeight
    {
        get
        {
            // Depends on the width through wrapping, so the rectangle needs its final width before
            // this is read.
            EnsureLayout(CurrentSize);
            return _fullHeight;
        }
    }

    /// <inheritdoc />
    public float FlexibleHeight => -1f;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>How many times the text was laid out (lines and runs are reused, so their identity does not tell).</summary>
    internal int LayoutCount { get; private set; }

    /// <summary>Lays the text out now for the rectangle's current size (it is otherwise done when needed).</summary>
    public void ForceLayout()
    {
        // Marking the parse dirty makes this a full rebuild even when no setting has changed.
        _parseDirty = true;
        EnsureLayout(CurrentSize);
    }

    /// <summary>
    /// Without a node there is no rectangle, so the text is laid out at size zero.
    /// </summary>
    private Vector2 CurrentSize => AttachedNode is null ? Vector2.Zero : Transform.Rect.Size;

    private TextSpriteRegistry? Sprites => AttachedNode?.Engine?.TextSprites ?? RegisteredEngine?.TextSprites;

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend backend, in DrawContext context)
    {
        // Raised before the layout is brought up to date, so a handler that changes the text or
        // its settings affects this very draw. It is raised even when the text turns out to be
        // transparent or empty.
        PreRender?.Invoke(this);
        var rect = context.Rect;
        EnsureLayout(rect.Size);
        var baseColor = Color * TintColor;
        var alpha = baseColor.A * context.Alpha;
        if (alpha <= 0f || _lines.Count == 0)
        {
            return;
        }
        var m = context.LocalToWorld;
        var drawShadow = ShadowColor.A > 0f && ShadowOffset != Vector2.Zero;
        var drawOutline = OutlineColor.A > 0f && OutlineWidth > 0f;
        for (var l = 0; l < _lines.Count; l++)
        {
            var runs = _lines[l].RunList;
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                // Run positions grow downwards from the top while local y grows upwards: with YMax
                // at 50, a run at 10 starts at 40. The origin is the run's top-left corner, which
                // is why the sprite below spans from origin.Y minus its height up to origin.Y.
                var origin = new Vector2(rect.XMin + run.X, rect.YMax - run.Y);
                if (run.Kind == TextRunKind.Sprite)
                {
                    // Sprites keep their own colours: only the control tint and the alpha apply.
                    MeshWriter.Rect(backend, run.Sprite, m, TintColor.WithAlpha(alpha), origin.X, origin.Y - run.Height, origin.X + run.Width, origin.Y, 0f, 0f, 1f, 1f);
                    continue;
                }
                // A colour tag replaces the graphic's Color but not its tint. The graphic's alpha
                // still applies on top, so fading the whole text fades tagged parts too: under an
                // opaque tint, a tag alpha of 0.5 and an alpha of 0.8 give 0.4.
                var color = run.HasColor ? run.Color * TintColor : baseColor;
                color = color.WithAlpha((run.HasColor ? run.Color.A * TintColor.A : 1f) * alpha);
                var font = run.Font!;
                // Shadow, outline and characters are drawn in that order so that each covers the
                // one before. Shadow and outline are scaled by the run's alpha and fade with it.
                // With both on, a run costs ten DrawString calls: one, eight and one.
                if (drawShadow)
                {
                    backend.DrawString(font, run.Text, origin + ShadowOffset, ShadowColor.WithAlpha(ShadowColor.A * color.A), m);
                }
                if (drawOutline)
                {
                    // Eight copies round the characters, then the characters on top.
                    var outline = OutlineColor.WithAlpha(OutlineColor.A * color.A);
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            if (dx != 0 || dy != 0)
                            {
                                backend.DrawString(font, run.Text, origin + (new Vector2(dx, dy) * OutlineWidth), outline, m);
                            }
                        }
                    }
                }
                backend.DrawString(font, run.Text, origin, color, m);
            }
        }
    }

    /// <summary>
    /// For settings that alter spans or atom measurements. Setting an equal value does nothing,
    /// which spares a rebuild when a value is assigned every frame.
    /// </summary>
    private void SetParseField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _parseDirty = true;
            MarkLayoutDirty();
        }
    }

    /// <summary>
    /// For settings that only affect how existing atoms are broken and placed; the parsed atoms are
    /// kept.
    /// </summary>
    private void SetLayoutField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _layoutDirty = true;
            MarkLayoutDirty();
        }
    }

    /// <summary>The preferred size may have changed: layout groups and fitters above the text rebuild this frame.</summary>
    private void MarkLayoutDirty()
    {
        // Tells only the layout system; the caller sets this text's own dirty flag. Detached or
        // inactive texts skip the notice but still recompute when next read.
        if (AttachedNode is { ActiveInHierarchy: true })
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }

    private void EnsureParsed()
    {
        var registry = Sprites;
        if (!_parseDirty && (!_hasSpriteTags || (ReferenceEquals(registry, _parsedRegistry) && (registry?.Version ?? 0) == _parsedSpritesVersion)))
        {
            return;
        }
        _parseDirty = false;
        _layoutDirty = true;
        _parsedRegistry = registry;
        _parsedSpritesVersion = registry?.Version ?? 0;
        _hasSpriteTags = _richText && _value.Contains("<sprite", StringComparison.OrdinalIgnoreCase);
        _spans.Clear();
        _atoms.Clear();
        RichTextParser.Parse(_value, _richText, _fontSize, registry, _spans, _chars, _colorStack, _sizeStack);
        _charsAreValue = _chars.All.SequenceEqual(_value);
        _visibleText = null;
        if (_font is null)
        {
            _preferredWidth = 0f;
            return;
        }
        BuildAtoms();
        MeasurePreferredWidth();
    }

    /// <summary>
    /// Needs a regular font: both callers are reached only after a null check on it. Bold text
    /// without a bold font falls back to the regular one.
    /// </summary>
    private SpriteFontBase FontFor(float size, bool bold) => (bold && _boldFont is not null ? _boldFont : _font!).GetFont(size);

    private void BuildAtoms()
    {
        SpriteFontBase? lastFont = null;
        var lastBaseline = 0f;
        foreach (var span in _spans)
        {
            var font = FontFor(span.Size, span.Bold);
            if (!ReferenceEquals(font, lastFont))
            {
                lastFont = font;
                lastBaseline = Rendering.Font.BaselineOf(font);
            }
            switch (span.Kind)
            {
                case TextSpanKind.Newline:
                    _atoms.Add(new Atom(AtomKind.Newline, span.Start, 0, font, null, span, 0f, font.LineHeight, lastBaseline));
                    break;
                case TextSpanKind.Sprite:
                    var sprite = span.Sprite!;
                    var h = (float)font.LineHeight;
                    var w = sprite.Size.Y > 0f ? h * sprite.Size.X / sprite.Size.Y : h;
                    _atoms.Add(new Atom(AtomKind.Sprite, span.Start, 0, null, sprite, span, w, h, lastBaseline));
                    break;
                default:
                    var start = span.Start;
                    var spanEnd = span.Start + span.Length;
                    while (start < spanEnd)
                    {
                        var isSpace = _chars[start] == ' ';
                        var end = start + 1;
                        while (end < spanEnd && (_chars[end] == ' ') == isSpace)
                        {
                            end++;
                        }
                        _atoms.Add(new Atom(isSpace ? AtomKind.Space : AtomKind.Word, start, end - start, font, null, span, Measure(font, start, end - start), font.LineHeight, lastBaseline));
                        start = end;
                    }
                    break;
            }
        }
    }

    /// <summary>The width of characters of the parsed text, measured without making a string of them.</summary>
    private float Measure(SpriteFontBase font, int start, int length) => Rendering.Font.Measure(font, _chars.CopyTo(_scratch, start, length)).X;

    /// <summary>
    /// Spaces count only once something follows them on the line, in step with BreakLines, which
    /// drops trailing ones. Widths 30, space 5, 20, space 5 give 55, not 60. Leading spaces do
    /// count.
    /// </summary>
    private void MeasurePreferredWidth()
    {
        var widest = 0f;
        var x = 0f;
        var pendingSpace = 0f;
        foreach (var atom in _atoms)
        {
            switch (atom.Kind)
            {
                case AtomKind.Newline:
                    x = 0f;
                    pendingSpace = 0f;
                    break;
                case AtomKind.Space:
                    pendingSpace += atom.Width;
                    break;
                default:
                    x += pendingSpace + atom.Width;
                    pendingSpace = 0f;
                    widest = MathF.Max(widest, x);
                    break;
            }
        }
        _preferredWidth = widest;
    }

    private void EnsureLayout(Vector2 size)
    {
        EnsureParsed();
        if (!_layoutDirty && size == _layoutSize)
        {
            return;
        }
        _layoutDirty = false;
        _layoutSize = size;
        LayoutCount++;
        _lines.Clear();
        _lineCount = 0;
        _runCount = 0;
        _placed.Clear();
        _truncated = false;
        _fullHeight = 0f;
        _shownHeight = 0f;
        if (_font is null || _atoms.Count == 0)
        {
            return;
        }
        BreakLines(size.X);
        PlaceLines(size);
    }

    private void BreakLines(float maxWidth)
    {
        var wrap = _wrap;
        var x = 0f;
        var i = 0;
        var spaceStart = -1;
        var lastLineHeight = (float)FontFor(_fontSize, false).LineHeight;
        var endsWithNewline = false;
        while (i < _atoms.Count)
        {
            var atom = _atoms[i];
            if (atom.Kind == AtomKind.Newline)
            {
                FinishLine(ref x, atom.LineHeight);
                spaceStart = -1;
                lastLineHeight = atom.LineHeight;
                endsWithNewline = true;
                i++;
                continue;
            }
            endsWithNewline = false;
            if (atom.Kind == AtomKind.Space)
            {
                if (spaceStart < 0)
                {
                    spaceStart = i;
                }
                i++;
                continue;
            }

            // A word: the atoms up to the next space or line break (styles and sprites may change inside it).
            var wordEnd = i;
            var wordWidth = 0f;
            while (wordEnd < _atoms.Count && _atoms[wordEnd].Kind is AtomKind.Word or AtomKind.Sprite)
            {
                wordWidth += _atoms[wordEnd].Width;
                wordEnd++;
            }
            var spaceWidth = 0f;
            if (spaceStart >= 0)
            {
                for (var s = spaceStart; s < i; s++)
                {
                    spaceWidth += _atoms[s].Width;
                }
            }
            if (wrap && _placed.Count > 0 && x + spaceWidth + wordWidth > maxWidth + Epsilon)
            {
                FinishLine(ref x, lastLineHeight);
                spaceStart = -1;
            }
            if (spaceStart >= 0)
            {
                for (var s = spaceStart; s < i; s++)
                {
                    Place(s, _atoms[s].Start, _atoms[s].Length, _atoms[s].Width, ref x);
                }
                spaceStart = -1;
            }
            if (wrap && x + wordWidth > maxWidth + Epsilon)
            {
                PlaceBreakingWord(i, wordEnd, maxWidth, ref x, lastLineHeight);
            }
            else
            {
                for (var w = i; w < wordEnd; w++)
                {
                    Place(w, _atoms[w].Start, _atoms[w].Length, _atoms[w].Width, ref x);
                }
            }
            i = wordEnd;
        }
        if (_placed.Count > 0 || _lines.Count == 0 || endsWithNewline)
        {
            FinishLine(ref x, lastLineHeight);
        }
    }

    /// <summary>Places a word too wide for a line, breaking it between characters (at least one per line).</summary>
    private void PlaceBreakingWord(int start, int end, float maxWidth, ref float x, float lineHeight)
    {
        for (var w = start; w < end; w++)
        {
            var atom = _atoms[w];
            if (atom.Kind == AtomKind.Sprite)
            {
                if (_placed.Count > 0 && x + atom.Width > maxWidth + Epsilon)
                {
                    FinishLine(ref x, lineHeight);
                }
                Place(w, atom.Start, 0, atom.Width, ref x);
                continue;
            }
            var from = atom.Start;
            var atomEnd = atom.Start + atom.Length;
            while (from < atomEnd)
            {
                var restWidth = from == atom.Start ? atom.Width : Measure(atom.Font!, from, atomEnd - from);
                if (x + restWidth <= maxWidth + Epsilon)
                {
                    Place(w, from, atomEnd - from, restWidth, ref x);
                    break;
                }
                var take = LongestFittingPrefix(atom.Font!, from, atomEnd, maxWidth - x);
                if (take == 0)
                {
                    if (_placed.Count > 0)
                    {
                        FinishLine(ref x, lineHeight);
                        continue;
                    }
                    take = char.IsHighSurrogate(_chars[from]) && from + 1 < atomEnd ? 2 : 1;
                }
                Place(w, from, take, Measure(atom.Font!, from, take), ref x);
                FinishLine(ref x, lineHeight);
                from += take;
            }
        }
    }

    private int LongestFittingPrefix(SpriteFontBase font, int from, int end, float available)
    {
        int lo = 0, hi = end - from;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Measure(font, from, mid) <= available + Epsilon)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        if (lo > 0 && char.IsHighSurrogate(_chars[from + lo - 1]))
        {
            lo--;
        }
        return lo;
    }

    private void Place(int atomIndex, int start, int length, float width, ref float x)
    {
        _placed.Add(new Placed(atomIndex, start, length, x, width));
        x += width;
    }

    private void FinishLine(ref float x, float emptyLineHeight)
    {
        var lineHeight = 0f;
        var baseline = 0f;
        foreach (var p in _placed)
        {
            var atom = _atoms[p.Atom];
            lineHeight = MathF.Max(lineHeight, atom.LineHeight);
            if (atom.Kind != AtomKind.Sprite)
            {
                baseline = MathF.Max(baseline, atom.Baseline);
            }
        }
        if (_placed.Count == 0)
        {
            lineHeight = emptyLineHeight;
        }

        if (_lineCount == _linePool.Count)
        {
            _linePool.Add(new TextLine());
        }
        var line = _linePool[_lineCount++];
        var runs = line.RunList;
        runs.Clear();
        var k = 0;
        while (k < _placed.Count)
        {
            var first = _placed[k];
            var atom = _atoms[first.Atom];
            if (atom.Kind == AtomKind.Sprite)
            {
                NextRun(runs).Set(TextRunKind.Sprite, string.Empty, null, atom.Sprite, default, false, atom.Size, atom.Bold, first.X, (lineHeight - atom.LineHeight) * 0.5f, first.Width, atom.LineHeight);
                k++;
                continue;
            }
            // Merge neighbours of the same style into one run, so a line costs few draw calls.
            var end = k + 1;
            var width = first.Width;
            while (end < _placed.Count && _atoms[_placed[end].Atom].SameStyle(atom))
            {
                width += _placed[end].Width;
                end++;
            }
            _runChars.Clear();
            for (var j = k; j < end; j++)
            {
                foreach (var c in _chars.Slice(_placed[j].Start, _placed[j].Length))
                {
                    _runChars.Append(c);
                }
            }
            NextRun(runs).Set(TextRunKind.Glyphs, RunString(_runChars.All), atom.Font, null, atom.Color, atom.HasColor, atom.Size, atom.Bold, first.X, baseline - atom.Baseline, width, atom.LineHeight);
            k = end;
        }
        line.Set(0f, 0f, x, lineHeight);
        _lines.Add(line);
        _placed.Clear();
        x = 0f;
    }

    private TextRun NextRun(List<TextRun> runs)
    {
        if (_runCount == _runPool.Count)
        {
            _runPool.Add(new TextRun());
        }
        var run = _runPool[_runCount++];
        runs.Add(run);
        return run;
    }

    /// <summary>
    /// The string of a run's characters: the text itself when the run is all of it, else one made once and kept, so
    /// laying the same text out again makes no strings.
    /// </summary>
    private string RunString(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(_value))
        {
            return _value;
        }
        var lookup = _runStrings.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var known))
        {
            return known;
        }
        if (_runStrings.Count >= MaxRunStrings)
        {
            // A text whose tagged parts keep changing would otherwise keep every string it ever showed.
            _runStrings.Clear();
        }
        var made = new string(chars);
        _runStrings.Add(made, made);
        return made;
    }

    /// <summary>
    /// Moves lines and runs in place from relative to final positions, so it must run exactly once
    /// after each BreakLines.
    /// </summary>
    private void PlaceLines(Vector2 size)
    {
        var y = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            _lines[i].Y = y;
            // Spacing stretches the distance between line tops but adds nothing below the last
            // line. Two lines of 40 at spacing 1.5 start at 0 and 60 and are 100 tall in full.
            y += _lines[i].Height * _lineSpacing;
        }
        var last = _lines[^1];
        // Taken before truncation, so PreferredHeight can ask for the room the whole text needs.
        _fullHeight = last.Y + last.Height;
        if (_overflow == TextOverflow.Truncate)
        {
            // Drops lines from the bottom until the last one ends inside the rectangle. In a
            // height of 90, the second of those two lines ends at 100 and goes, leaving 40 shown.
            // If not even the first line fits, no line is left.
            for (var i = _lines.Count - 1; i >= 0; i--)
            {
                if (_lines[i].Y + _lines[i].Height <= size.Y + Epsilon)
                {
                    break;
                }
                _lines.RemoveAt(i);
                _truncated = true;
            }
        }
        if (_lines.Count == 0)
        {
            return;
        }
        last = _lines[^1];
        _shownHeight = last.Y + last.Height;

        // Relies on the alignment values running row by row in threes: value 5 gives column 2 and
        // row 1, which is right-aligned and vertically centred.
        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        // Offsets turn negative when the text is larger than the rectangle: centred text then
        // spills over both edges, and bottom-aligned text over the top.
        var offsetY = row switch
        {
            1 => (size.Y - _shownHeight) * 0.5f,
            2 => size.Y - _shownHeight,
            _ => 0f,
        };
        foreach (var line in _lines)
        {
            var offsetX = column switch
            {
                1 => (size.X - line.Width) * 0.5f,
                2 => size.X - line.Width,
                _ => 0f,
            };
            line.X = offsetX;
            // Must precede the run loop, which adds the line's final position, alignment included,
            // to each run.
            line.Y += offsetY;
            foreach (var run in line.RunList)
            {
                run.X += offsetX;
                run.Y += line.Y;
            }
        }
    }

    private enum AtomKind
    {
        Word,
        Space,
        Sprite,
        Newline,
    }

    /// <summary>An unbreakable piece of the parsed text, measured.</summary>
    private readonly struct Atom
    {
        public Atom(AtomKind kind, int start, int length, SpriteFontBase? font, Sprite? sprite, in TextSpan span, float width, float lineHeight, float baseline)
        {
            Kind = kind;
            Start = start;
            Length = length;
            Font = font;
            Sprite = sprite;
            Color = span.Color;
            HasColor = span.HasColor;
            Size = span.Size;
            Bold = span.Bold;
            Width = width;
            LineHeight = lineHeight;
            Baseline = baseline;
        }

        public AtomKind Kind { get; }

        /// <summary>Where the atom's characters start in the parsed text.</summary>
        public int Start { get; }

        public int Length { get; }

        public SpriteFontBase? Font { get; }

        public Sprite? Sprite { get; }

        public Color Color { get; }

        public bool HasColor { get; }

        public float Size { get; }

        public bool Bold { get; }

        public float Width { get; }

        public float LineHeight { get; }

        public float Baseline { get; }

        /// <summary>
        /// Decides whether two pieces can be drawn in one call. Colours are compared only when both
        /// come from a tag, because untagged text takes the graphic's colour at draw time.
        /// </summary>
        public bool SameStyle(in Atom other) =>
            Kind is AtomKind.Word or AtomKind.Space && other.Kind is AtomKind.Word or AtomKind.Space
            && ReferenceEquals(Font, other.Font) && HasColor == other.HasColor && (!HasColor || Color == other.Color);
    }

    /// <summary>An atom, or the part of one a line break left, placed on the current line.</summary>
    private readonly record struct Placed(int Atom, int Start, int Length, float X, float Width);
}
