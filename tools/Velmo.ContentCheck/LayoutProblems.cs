using System.Text.RegularExpressions;
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>
/// Turns the engine's layout and theme messages ("layouts/Main/MainScreen.layout.json: node 'MainCanvas/PlayButton'.Image.Sprite:
/// the sprite 'x' did not load") into problems located by file, node and field, as the configuration's are.
/// </summary>
internal static partial class LayoutProblems
{
    public static ConfigProblem Error(string file, string node, string field, string message) =>
        new(ConfigSeverity.Error, new ConfigLocation(file, node, field), message);

    public static ConfigProblem Warning(string file, string node, string field, string message) =>
        new(ConfigSeverity.Warning, new ConfigLocation(file, node, field), message);

    /// <summary>One problem of a layout or theme message; <paramref name="fallbackFile"/> names it when the message names no file.</summary>
    public static ConfigProblem FromMessage(string message, string fallbackFile, Func<string, string>? explain = null)
    {
        var match = MessagePattern().Match(message);
        if (!match.Success)
        {
            return Error(fallbackFile, string.Empty, string.Empty, message);
        }
        var file = match.Groups["file"].Value;
        var node = match.Groups["node"].Value;
        var text = match.Groups["message"].Value;
        var field = match.Groups["field"].Value;
        if (match.Groups["type"].Success)
        {
            // "node 'X' (MainSceneController): the binding _startButton needs ..." names the view's field.
            var binding = BindingPattern().Match(text);
            field = binding.Success ? $"{match.Groups["type"].Value}.{binding.Groups["member"].Value}" : match.Groups["type"].Value;
        }
        else if (node.Length == 0 && match.Groups["where"].Success)
        {
            // "ui/theme.json: text.title.font: ..." names a place without a node.
            field = match.Groups["where"].Value;
        }
        return Error(file, node, field, explain?.Invoke(text) ?? text);
    }

    /// <summary>Every problem a layout exception lists (one a line when it collected several).</summary>
    public static IEnumerable<ConfigProblem> FromException(Velmo.Engine.Views.LayoutException e, string fallbackFile, Func<string, string>? explain = null)
    {
        var lines = e.Problems.Count > 0 ? e.Problems : e.Message.Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries);
        return lines.Select(line => FromMessage(line, fallbackFile, explain));
    }

    [GeneratedRegex(@"^(?<file>[^:\s][^:]*?\.json): (?:node '(?<node>[^']*)'(?:\.(?<field>[^:]+)| \((?<type>[^)]+)\))?: |(?<where>[\w.\[\]-]+): (?=.))?(?<message>.*)$", RegexOptions.Singleline)]
    private static partial Regex MessagePattern();

    [GeneratedRegex(@"^the binding (?<member>\w+)")]
    private static partial Regex BindingPattern();
}
