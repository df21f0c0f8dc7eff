using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.HubModule;

/// <summary>One page of the hub: a title bar in the page's colour over the container its module fills.</summary>
public sealed class HubItemView : Component
{
    [Bind("PageTitle")]
    internal Text? _title;

    [Bind("PageTitleBackground")]
    internal Image? _titleBackground;

    [Bind("PageLeftLine")]
    internal Image? _leftLine;

    [Bind("PageContent")]
    internal Node? _container;

    /// <summary>The page's own line over its content saying why it opened (the energy page after ROLL without energy).</summary>
    [Bind("PageNote", Optional = true)]
    internal Node? _note;

    [Bind("PageNoteText", Optional = true)]
    internal Text? _noteText;

    /// <summary>The content under the title, moved down by the line while it shows.</summary>
    [Bind("PageScroll", Optional = true)]
    internal Node? _scroll;

    /// <summary>The room the line takes over the content, in canvas pixels.</summary>
    internal float _noteHeight = 132f;

    private float? _scrollTop;

    /// <summary>The line shown over the content; empty while there is none.</summary>
    public string Note => _note is { ActiveSelf: true } && _noteText is { } text ? text.Value : string.Empty;

    /// <summary>Shows this line over the page's content (the content moves down for it), or takes it away when null or empty.</summary>
    public void ShowNote(string? text)
    {
        if (_note is null || _noteText is null)
        {
            return;
        }
        var shown = !string.IsNullOrEmpty(text);
        if (shown)
        {
            _noteText.Value = text!;
        }
        _note.SetActive(shown);
        if (_scroll is not null)
        {
            var offset = _scroll.Transform.OffsetMax;
            _scrollTop ??= offset.Y;
            _scroll.Transform.OffsetMax = new Vector2(offset.X, _scrollTop.Value - (shown ? _noteHeight : 0f));
        }
    }

    public Node Container => _container ?? throw new InvalidOperationException("the hub page has no content node (PageContent)");

    public string Title { get; private set; } = string.Empty;

    public void Init(string title, Color color)
    {
        Title = title ?? string.Empty;
        // Named after its title, so scripts and logs can tell the pages apart.
        Node.Name = "Page_" + Title.Replace('/', '_');
        // Shown in capitals, as every tab and title of the hub; Title keeps the name as the modules gave it.
        _title!.Value = Title.ToUpperInvariant();
        var accent = Accent(color);
        _titleBackground!.Color = accent;
        _leftLine!.Color = accent;
    }

    /// <summary>The theme's accents a page's title bar may take; white titles with their outline read on each.</summary>
    public static readonly string[] TitleAccents = ["Violet500", "Pink500", "Gold500", "Peach500", "Mint500", "Sky500", "Red500", "Lavender300"];

    /// <summary>
    /// The accent of the theme nearest to a page's configured colour, so every title bar stays on the palette
    /// whatever colour the configuration gives (its opacity is kept); the colour itself when the theme has none.
    /// </summary>
    private Color Accent(Color color)
    {
        Theme theme;
        try
        {
            theme = Engine.Views.Theme;
        }
        catch (LayoutException)
        {
            return color;
        }
        var best = color;
        var distance = float.MaxValue;
        foreach (var name in TitleAccents)
        {
            if (!theme.TryGetColor(name, out var c))
            {
                continue;
            }
            var d = ((c.R - color.R) * (c.R - color.R)) + ((c.G - color.G) * (c.G - color.G)) + ((c.B - color.B) * (c.B - color.B));
            if (d < distance)
            {
                distance = d;
                best = c with { A = color.A };
            }
        }
        return best;
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);
}
