/*
 * Checks the lookup from a girl's type to her portrait, card or dialogue photo. For each case the
 * constructor builds a one-girl configuration and swaps the static image loader for one that
 * records the path and answers at once with a sprite of that name. The test then compares both the
 * sprite and the recorded requests, and Dispose puts the real loader back, since the hook outlives
 * the test object.
 */
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;
using Velmo.Game.Tests.Common;
using Velmo.GirlModule;
using GirlsAssetsData = Velmo.GirlModule.GirlsAssetsData;

namespace Velmo.Game.Tests.Girls;

/// <summary>A girl's art by her type, fetched through the configuration's pictures.</summary>
[Collection(ConfigSpriteLoaderCollection.Name)]
public sealed class GirlsAssetsDataTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real loader; read any
    /// later, it would hold the fake and Dispose would restore nothing.
    /// </summary>
    private readonly Action<ImageReference, Action<Sprite?>> _original = ConfigSpriteLoader._loadImage;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _requests = [];
    private readonly GirlsAssetsData _assets;

    public GirlsAssetsDataTests()
    {
        var art = new Velmo.Configuration.GirlsAssetsData
        {
            Id = "ann_art",
            Portret = new ImageReference("ann/portrait.png"),
            Card = new ImageReference("ann/card.png"),
            Dialogue = [new ImageReference("ann/photo1.png"), new ImageReference("ann/photo2.png")],
        };
        var girl = new Velmo.Configuration.GirlData { Id = "ann", Assets = art, GeneralData = new Velmo.Configuration.GirlStaticData { Id = "ann_data", GirlType = "Ann" } };
        var data = new DataEditor([girl, art, girl.GeneralData]);
        _assets = new GirlsAssetsData(() => data);
        ConfigSpriteLoader._loadImage = (image, callback) =>
        {
            _requests.Add(image.Path);
            callback(new Sprite(image.Path, new Texture(image.Path, 1, 1, new byte[4])));
        };
    }

    public void Dispose()
    {
        ConfigSpriteLoader._loadImage = _original;
        _host.Dispose();
    }

    [Theory]
    [InlineData("portrait", "ANN", "ann/portrait.png")]
    [InlineData("card", "ann", "ann/card.png")]
    [InlineData("photo 1", "Ann", "ann/photo1.png")]
    [InlineData("photo 2", "Ann", "ann/photo2.png")]
    [InlineData("photo 3", "Ann", null)]
    [InlineData("photo 0", "Ann", null)]
    [InlineData("portrait", "Bea", null)]
    public void Each_picture_is_found_by_the_girls_type_in_any_letter_case_and_a_photo_by_its_dialogue_number(string what, string girl, string? path)
    {
        // The photo number is the last character of the case name, "photo 2" giving 2, so only
        // single digits work here.
        var sprite = _host.Run(() => what switch
        {
            "portrait" => _assets.GetGirlPortretByType(girl),
            "card" => _assets.GetGirlCardByType(girl),
            _ => _assets.GetDialogueSprite(girl, int.Parse(what[^1..], System.Globalization.CultureInfo.InvariantCulture)),
        });

        Assert.Equal(path, sprite?.Name);
        // A picture that isn't found must not reach the loader at all, and a found one is asked
        // for exactly once.
        Assert.Equal(path is null ? [] : [path], _requests);
    }
}
