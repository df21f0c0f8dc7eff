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

    public Node Container => _container ?? throw new InvalidOperationException("the hub page has no content node (PageContent)");

    public string Title { get; private set; } = string.Empty;

    public void Init(string title, Color color)
    {
        Title = title ?? string.Empty;
        // Named after its title, so scripts and logs can tell the pages apart.
        Node.Name = "Page_" + Title.Replace('/', '_');
        // Shown in capitals, as every tab and title of the hub; Title keeps the name as the modules gave it.
        _title!.Value = Title.ToUpperInvariant();
        _titleBackground!.Color = color;
        _leftLine!.Color = color;
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);
}
