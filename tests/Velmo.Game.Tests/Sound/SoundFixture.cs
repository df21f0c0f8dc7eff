/*
 * Builds the game that the sound tests run in: a headless host with one scene, whose SoundModule
 * gets a small table of silent clips in place of its own. The order matters: the manager is reset,
 * the scene is loaded, configure changes the table, and only then does Start initialise the
 * module. With start set to false, a test can act before that last step.
 */
using Velmo.Engine;
using Velmo.Engine.Audio;
using Velmo.Engine.Hosting;
using Velmo.Engine.Tasks;
using Velmo.Game.Tests.Backend;
using Velmo.Sound;

namespace Velmo.Game.Tests.Sound;

/// <summary>A headless game with a started sound module whose table holds short generated clips.</summary>
internal sealed class SoundFixture : IDisposable
{
    public const float EFFECT_SECONDS = 0.5f;

    public SoundFixture(string? dataDirectory = null, bool start = true, Action<SoundResourcesData>? configure = null)
    {
        SoundManager.Reset();
        Host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = TestContent.Root(), DataDirectory = dataDirectory });
        Host.Engine.Scenes.Register(0, "Sound", scene =>
        {
            var root = scene.CreateRoot("Root");
            Module = root.CreateChild("SoundModule").AddComponent<SoundModule>();
            Module._soundResourcesData = new SoundResourcesData
            {
                SoundResourceAssetsData =
                [
                    Record(SoundResource.MainTheme, SoundCategory.Music, 4f),
                    Record(SoundResource.ButtonClick, SoundCategory.Sound, EFFECT_SECONDS),
                    Record(SoundResource.Step, SoundCategory.Sound, EFFECT_SECONDS),
                ],
            };
            // Runs before InitAsync, so a test's changes to the table are in place when the module
            // starts.
            configure?.Invoke(Module._soundResourcesData);
        });
        // Runs the scene callback above, which sets Module; Start would meet a null Module without
        // it.
        Host.Engine.Scenes.LoadScene(0);
        if (start)
        {
            Start();
        }
    }

    public HeadlessHost Host { get; }

    public SoundModule Module { get; private set; } = null!;

    public Node Root => Host.Find("Root");

    public void Start() => Host.Run(() => Module.InitAsync());

    /// <summary>Starts a sound from the frame loop without waiting for it.</summary>
    public void Play(SoundResource sound, bool loop = false, CancellationToken token = default) =>
        Host.Run(() =>
        {
            // The task is not awaited, since a looping sound would keep the run from ending.
            SoundManager.Play(sound, token, loop).Forget();
            return Task.CompletedTask;
        });

    /// <summary>Sources under the module's node, idle or not.</summary>
    public int SourceCount => Module.Node.Children.Count(c => !c.IsDestroyed && c.GetComponent<AudioSource>() is not null);

    /// <summary>
    /// The clip is silent and named after its id, which is how tests find it among the plays; 0.5
    /// seconds gives 500 samples at 1000 per second.
    /// </summary>
    public static SoundResourceAssetsData Record(SoundResource id, SoundCategory category, float seconds) => new()
    {
        ResourceID = id,
        Category = category,
        AudioClip = new AudioClip(id.ToString(), 1, 1000, new short[(int)(seconds * 1000)]),
    };

    public void Dispose()
    {
        Host.Dispose();
        SoundManager.Reset();
    }
}
