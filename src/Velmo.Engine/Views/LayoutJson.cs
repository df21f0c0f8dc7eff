using System.Text.Json;

namespace Velmo.Engine.Views;

/// <summary>The JSON dialect of layout and theme files: comments and trailing commas are allowed.</summary>
internal static class LayoutJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
