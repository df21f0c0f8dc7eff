namespace Velmo.Server.Api;

/// <summary>Upper bounds on what one request may carry; anything beyond them is refused with 400.</summary>
internal static class RequestLimits
{
    public const int MAX_LOGIN_ID_LENGTH = 256;
    public const int MAX_TEXT_LENGTH = 256;
    public const int MAX_RESOURCES = Storage.StoreLimits.MAX_RESOURCE_ITEMS;
    public const int MAX_GIRLS = Storage.StoreLimits.MAX_GIRLS;
    public const int MAX_DIALOGUES = 1024;
    public const int MAX_ANSWERS = 1024;
    public const int MAX_IMAGES = Storage.StoreLimits.MAX_IMAGES;
}
