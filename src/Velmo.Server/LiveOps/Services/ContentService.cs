using System.Globalization;
using System.Security.Cryptography;
using Velmo.Server.Services;

namespace Velmo.Server.LiveOps.Services;

/// <summary>A configuration picture: its bytes, its media type and its entity tag.</summary>
internal sealed record Picture(byte[] Bytes, string ContentType, string ETag);

/// <summary>The configuration published for a branch and an environment.</summary>
internal sealed record PublishedConfig(string Branch, int Environment, ContentSnapshot Snapshot);

/// <summary>The published configuration of the service's branch and environment, and its pictures by reference.</summary>
internal sealed class ContentService(LiveOpsServerOptions options, LiveOpsContent content)
{
    /// <summary>The current configuration, when the request names the service's own branch and environment.</summary>
    public PublishedConfig Published(string branch, string environment)
    {
        if (!content.IsPublished || branch != options.Branch)
        {
            throw new RefusedException(Refusal.NotFound, "UnknownBranch");
        }
        if (environment != ((int)options.Environment).ToString(CultureInfo.InvariantCulture))
        {
            throw new RefusedException(Refusal.Invalid, "WrongEnvironment");
        }
        return new PublishedConfig(options.Branch, (int)options.Environment, content.Current);
    }

    /// <summary>The picture of a reference; refused as not found for anything outside the images folder or unreadable.</summary>
    public async Task<Picture> PictureAsync(string reference, CancellationToken cancellationToken)
    {
        var file = content.ImageFile(reference) ?? throw new RefusedException(Refusal.NotFound, "ImageNotFound");
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(file, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException(Refusal.NotFound, "ImageNotFound");
        }
        var type = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return new Picture(bytes, type, "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes)) + "\"");
    }
}
