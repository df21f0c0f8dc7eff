using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Views;

namespace Velmo.HubModule;

/// <summary>
/// Lays the hub's tabs out in rows on their bar: every tab as wide as its name needs, as many rows as the names take,
/// the tabs shared out so the rows are about equally full, each row then widened edge to edge. The bar grows by its
/// rows and the pages below it start under the last one, so every tab is always in view and nothing scrolls away.
/// The tab template hangs each tab from the bar's top-left corner; the flow sets only sizes and places.
/// </summary>
public sealed class HubTabFlow : Component
{
    [Setting]
    internal float _padding = 14f;
    [Setting]
    internal float _spacing = 8f;
    [Setting]
    internal float _rowHeight = 104f;

    /// <summary>The pages' container, whose top edge follows the bar's bottom.</summary>
    [Setting]
    internal Node? _pages;

    /// <summary>The room between the bar and the pages.</summary>
    [Setting]
    internal float _pagesGap = 20f;

    /// <summary>How many rows the last arrangement took.</summary>
    public int Rows { get; private set; }

    /// <summary>Arranges the tabs in this order; each width is what that tab's name needs.</summary>
    public void Arrange(IReadOnlyList<(RectTransform Tab, float Width)> tabs)
    {
        ArgumentNullException.ThrowIfNull(tabs);
        var room = MathF.Max(1f, Transform.Rect.Width - (2f * _padding));
        var widths = tabs.Select(t => MathF.Min(room, t.Width)).ToList();
        var rows = Share(widths, room, _spacing);
        Rows = Math.Max(1, rows.Count);
        var y = _padding;
        var index = 0;
        foreach (var count in rows)
        {
            var row = widths.Skip(index).Take(count).ToList();
            var extra = (room - row.Sum() - (_spacing * (count - 1))) / count;
            var x = _padding;
            for (var i = 0; i < count; i++)
            {
                var tab = tabs[index + i].Tab;
                tab.SizeDelta = new Vector2(row[i] + extra, _rowHeight);
                tab.AnchoredPosition = new Vector2(x, -y);
                x += row[i] + extra + _spacing;
            }
            index += count;
            y += _rowHeight + _spacing;
        }
        var height = (2f * _padding) + (Rows * _rowHeight) + ((Rows - 1) * _spacing);
        Transform.SizeDelta = new Vector2(Transform.SizeDelta.X, height);
        if (_pages is not null)
        {
            // The bar hangs from the frame's top edge; the pages start under it.
            var top = -Transform.AnchoredPosition.Y + height + _pagesGap;
            _pages.Transform.OffsetMax = new Vector2(_pages.Transform.OffsetMax.X, -top);
        }
    }

    /// <summary>
    /// How many tabs each row takes: as few rows as the widths need, with the narrowest row limit that still gives
    /// that many, so the rows come out about equally full.
    /// </summary>
    public static List<int> Share(IReadOnlyList<float> widths, float room, float spacing)
    {
        ArgumentNullException.ThrowIfNull(widths);
        if (widths.Count == 0)
        {
            return [];
        }
        var fewest = Greedy(widths, room, spacing).Count;
        var low = widths.Max();
        var high = room;
        for (var i = 0; i < 24 && high - low > 0.5f; i++)
        {
            var mid = (low + high) / 2f;
            if (Greedy(widths, mid, spacing).Count <= fewest)
            {
                high = mid;
            }
            else
            {
                low = mid;
            }
        }
        return Greedy(widths, high, spacing);
    }

    private static List<int> Greedy(IReadOnlyList<float> widths, float limit, float spacing)
    {
        var rows = new List<int>();
        var used = 0f;
        var count = 0;
        foreach (var w in widths)
        {
            var need = count == 0 ? w : used + spacing + w;
            if (count > 0 && need > limit + 0.01f)
            {
                rows.Add(count);
                count = 1;
                used = w;
            }
            else
            {
                count++;
                used = need;
            }
        }
        if (count > 0)
        {
            rows.Add(count);
        }
        return rows;
    }
}
