/*
 * Checks how often and when the loader asks for a picture before it gives up. The tests replace
 * the static _loadImage delegate with one that notes the frame of the request and answers with a
 * sprite or null, then run the loader on a headless host that supplies the frames. Because the
 * delegate is static, the collection keeps these tests from running beside others, and Dispose
 * puts the old one back.
 */
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;

namespace Velmo.Game.Tests.Common;

/// <summary>
/// GirlItemViewTests joins by the same name, since it swaps the same static delegate.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConfigSpriteLoaderCollection
{
    public const string Name = "ConfigSpriteLoader";
}

[Collection(ConfigSpriteLoaderCollection.Name)]
public sealed class ConfigSpriteLoaderTests : IDisposable
{
    private static readonly Sprite Picture = new("enemies/imp.png", new Texture("enemies/imp.png", 1, 1, new byte[4]));

    /// <summary>
    /// Read when the instance is created, before a test replaces the delegate.
    /// </summary>
    private readonly Action<ImageReference, Action<Sprite?>> _original = ConfigSpriteLoader._loadImage;
    private readonly HeadlessHost _host = new();
    private readonly List<long> _requestFrames = [];

    public void Dispose()
    {
        ConfigSpriteLoader._loadImage = _original;
        _host.Dispose();
    }

    // The service answers each request a frame later, with the picture from the given attempt on (0: never).
    private void ServiceAnswering(int fromAttempt) => ConfigSpriteLoader._loadImage = (image, callback) =>
    {
        Assert.Equal("enemies/imp.png", image.Path);
        _requestFrames.Add(_host.Engine.Time.FrameCount);
        // The current request is already counted. With fromAttempt 3, requests one and two get
        // null and the third gets the picture.
        var answer = fromAttempt > 0 && _requestFrames.Count >= fromAttempt ? Picture : null;
        _host.Engine.Tasks.Post(() => callback(answer));
    };

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void A_picture_is_returned_after_exactly_the_attempt_that_brought_it(int loadsOnAttempt, int requests)
    {
        ServiceAnswering(loadsOnAttempt);
        var sprite = _host.Run(() => ConfigSpriteLoader.LoadSpriteAsync(new ImageReference("enemies/imp.png")));
        Assert.Same(Picture, sprite);
        Assert.Equal(requests, _requestFrames.Count);
    }

    [Fact]
    public void A_picture_that_never_loads_gives_nothing_after_the_fifth_request_with_a_frame_between_requests()
    {
        ServiceAnswering(0);
        var sprite = _host.Run(() => ConfigSpriteLoader.LoadSpriteAsync(new ImageReference("enemies/imp.png")));
        // Ten more frames give a wrongly scheduled sixth request time to show up in the count.
        _host.Step(10);
        Assert.Null(sprite);
        Assert.Equal(ConfigSpriteLoader.MAX_ATTEMPTS, _requestFrames.Count);
        Assert.All(_requestFrames.Zip(_requestFrames.Skip(1)), pair => Assert.True(pair.Second > pair.First));
        Assert.Empty(_host.UnobservedErrors);
    }

    [Fact]
    public void An_answer_given_at_once_still_waits_a_frame_before_the_next_request()
    {
        ConfigSpriteLoader._loadImage = (_, callback) =>
        {
            _requestFrames.Add(_host.Engine.Time.FrameCount);
            callback(null);
        };
        var sprite = _host.Run(() => ConfigSpriteLoader.LoadSpriteAsync(new ImageReference("enemies/imp.png")));
        Assert.Null(sprite);
        // Five different frame numbers prove the wait comes from the loader, as this callback
        // answers within the request itself.
        Assert.Equal(5, _requestFrames.Distinct().Count());
    }
}
