using Velmo.Base;

namespace Velmo.Backend;

/// <summary>The texts the error panel shows for one kind of backend error.</summary>
public sealed class ErrorSetting
{
    public ErrorSetting(ExceptionType errorID, string headerText, string subtitleText)
    {
        ErrorID = errorID;
        HeaderText = headerText;
        SubtitleText = subtitleText;
    }

    public ExceptionType ErrorID { get; }

    public string HeaderText { get; }

    public string SubtitleText { get; }
}
