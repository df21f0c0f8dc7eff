/*
 * Finds a girl's art in the configuration by her type, ignoring case, and passes the chosen
 * picture to the sprite loader. A missing girl, art record or picture travels on as null and ends
 * in Load as a null sprite.
 */
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine.Rendering;
using Velmo.LiveService;

namespace Velmo.GirlModule;

/// <summary>A girl's art, fetched from the configuration's pictures; absent when she or the picture is missing.</summary>
public sealed class GirlsAssetsData
{
    /// <summary>
    /// Invoked on each lookup, so the art comes from whatever configuration the delegate returns at
    /// that moment.
    /// </summary>
    private readonly Func<DataEditor> _configuration;

    public GirlsAssetsData()
        : this(() => LiveServiceManager.Data)
    {
    }

    internal GirlsAssetsData(Func<DataEditor> configuration) => _configuration = configuration;

    public Task<Sprite?> GetGirlPortretByType(string girlType) => Load(Assets(girlType)?.Portret);

    public Task<Sprite?> GetGirlCardByType(string girlType) => Load(Assets(girlType)?.Card);

    /// <summary>The photo of a dialogue (numbered from 1).</summary>
    public Task<Sprite?> GetDialogueSprite(string girlType, int dialogueNumber)
    {
        var pictures = Assets(girlType)?.Dialogue;
        // Dialogue 1 is index 0: with three pictures, 3 reads index 2, while 0 and 4 give null.
        return Load(pictures is not null && dialogueNumber >= 1 && dialogueNumber <= pictures.Count ? pictures[dialogueNumber - 1] : null);
    }

    private Velmo.Configuration.GirlsAssetsData? Assets(string girlType) => _configuration().GirlData.GetSpritesById(girlType);

    private static Task<Sprite?> Load(ImageReference? image) =>
        image is not { IsEmpty: false } picture ? Task.FromResult<Sprite?>(null) : ConfigSpriteLoader.LoadSpriteAsync(picture);
}
