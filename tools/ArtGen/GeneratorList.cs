/*
 * Builds a new array of new generator instances on each call, so two callers do not share
 * generators through it. Array position is the run order, which makes moving an entry a change of
 * behaviour.
 */
using Velmo.Tools.ArtGen.Art;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Sound;
using Velmo.Tools.ArtGen.Ui;

namespace Velmo.Tools.ArtGen;

/// <summary>Every content generator, in the order the "all" verb runs them.</summary>
public static class GeneratorList
{
    public static IGenerator[] Create() =>
    [
        new UiKitGenerator(),
        new BootGenerator(),
        new ArtGenerator(),
        new SoundGenerator(),
        new Girls.GirlsGenerator(),
        new Demons.DemonsGenerator(),
        new Store.StoreGenerator(),
        new Events.EventsGenerator(),
        new Guides.GuidesGenerator(),
        new SampleSheetGenerator(),
    ];
}
