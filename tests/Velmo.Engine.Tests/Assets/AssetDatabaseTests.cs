/*
 * Checks how the asset database loads, shares, counts and unloads assets, using a real engine over
 * temporary content and data folders. Each test writes or registers what it needs, starts a load
 * and then steps frames with FramePump, because results from files are delivered on the frame loop
 * and not by the worker that read them. Loads hand out handles, and the tests follow the reference
 * counts as those handles are disposed. Failed loads are expected to end in an empty handle and a
 * logged warning, cancelled ones in a cancelled task. xUnit builds a new instance for each case,
 * so no case sees another's files or loaded assets.
 */
using System.Numerics;
using Velmo.Engine.Assets;
using Velmo.Engine.Audio;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;

namespace Velmo.Engine.Tests.Assets;

public sealed class AssetDatabaseTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TempFolder _data = new();
    private readonly GameEngine _engine;

    public AssetDatabaseTests()
    {
        _engine = new GameEngine(new EngineOptions { ContentRoot = _content.Path, DataDirectory = _data.Path });
        // An empty scene is enough: it gives the engine an active scene, under which the template
        // test creates its parent node.
        _engine.Scenes.Register(0, "Test", _ => { });
        _engine.Scenes.LoadScene(0);
    }

    private AssetDatabase Assets => _engine.Assets;

    [Fact]
    public async Task Loads_of_one_key_share_one_instance_and_the_last_dispose_unloads_it()
    {
        _content.Write("ui/button_pink.png", TempFolder.Png(4, 3));
        var unloaded = new List<(string Key, object Value)>();
        Assets.Unloaded += (k, v) => unloaded.Add((k, v));

        // Two loads in flight at once share one decode.
        var first = Assets.LoadAsync<Texture>("ui/button_pink");
        var second = Assets.LoadAsync<Texture>("ui/button_pink");
        var a = FramePump.Complete(_engine, first);
        var b = FramePump.Complete(_engine, second);
        Assert.NotNull(a.Value);
        Assert.Same(a.Value, b.Value);
        Assert.Equal(2, Assets.GetReferenceCount<Texture>("ui/button_pink"));

        // A load of an asset already in memory completes at once with the same instance.
        var third = Assets.LoadAsync<Texture>("ui/button_pink");
        Assert.True(third.IsCompletedSuccessfully);
        var c = await third;
        Assert.Same(a.Value, c.Value);

        var texture = a.Value!;
        a.Dispose();
        // Disposing a handle twice must release only one reference. Three handles less a and c
        // leave 1; if the repeat counted, the total would reach 0 and b would lose its texture.
        a.Dispose();
        c.Dispose();
        Assert.Equal(1, Assets.GetReferenceCount<Texture>("ui/button_pink"));
        Assert.True(Assets.IsLoaded<Texture>("ui/button_pink"));
        Assert.Same(texture, b.Value);
        // A disposed handle gives up its value at once, even while another handle keeps the asset
        // loaded.
        Assert.Null(a.Value);
        Assert.Empty(unloaded);

        b.Dispose();
        Assert.False(Assets.IsLoaded<Texture>("ui/button_pink"));
        Assert.Equal(0, Assets.LoadedCount);
        // The event comes once, with the last release, and carries the key as it was asked for,
        // without the file extension.
        Assert.Equal([("ui/button_pink", (object)texture)], unloaded);
        // Late disposes of spent handles must not raise the event again or disturb the count.
        b.Dispose();
        a.Dispose();
        Assert.Single(unloaded);

        // After unloading, a new load reads the file again.
        using var again = FramePump.Complete(_engine, Assets.LoadAsync<Texture>("ui/button_pink"));
        Assert.NotNull(again.Value);
        Assert.NotSame(texture, again.Value);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("corrupt png")]
    [InlineData("corrupt wav")]
    [InlineData("registered as another type")]
    [InlineData("file of another kind")]
    [InlineData("bad json")]
    [InlineData("bad slice file")]
    [InlineData("unregistered template")]
    [InlineData("key leaving the content root")]
    public void A_failed_load_gives_an_empty_handle_on_a_later_frame_and_never_throws(string fault)
    {
        using var log = new LogRecorder();
        string key;
        (Task Task, Func<(bool Valid, object? Value, IDisposable Handle)> Read) load;
        // Each case plants one fault and starts a load of the type that runs into it. The key is
        // kept because the warning has to name it.
        switch (fault)
        {
            case "missing file":
                key = "ui/nothing_here";
                load = Start<Texture>(key);
                break;
            case "corrupt png":
                key = "ui/corrupt";
                _content.Write("ui/corrupt.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6]);
                load = Start<Sprite>(key);
                break;
            case "corrupt wav":
                key = "sounds/corrupt";
                // The RIFF and WAVE marks are in their places, so the load has to fail on what
                // follows them.
                _content.Write("sounds/corrupt.wav", "RIFF....WAVEjunk"u8.ToArray());
                load = Start<AudioClip>(key);
                break;
            case "registered as another type":
                key = "mem/picture";
                // The key is held as a Texture and asked for as an AudioClip. The registered
                // picture does not count as loaded, since LoadedCount must be 0 at the end of this
                // case too.
                Assets.RegisterAsset(key, Texture.Solid("p", 2, 2, Color.White));
                load = Start<AudioClip>(key);
                break;
            case "file of another kind":
                key = "sounds/beep";
                // The file is a valid sound; only the requested type is wrong.
                _content.Write("sounds/beep.wav", WavFixtures.Pcm16(1, 8000, [0, 100, -100]));
                load = Start<Texture>(key);
                break;
            case "bad json":
                key = "data/config";
                _content.Write("data/config.json", "{ \"Name\": ");
                load = Start<SampleData>(key);
                break;
            case "bad slice file":
                key = "ui/panel";
                _content.Write("ui/panel.png", TempFolder.Png(4, 4));
                // The picture itself is good, so this shows that an unreadable border fails the
                // whole sprite and is not taken as zero.
                _content.Write("ui/panel.slice.json", "{\"left\": \"wide\"}");
                load = Start<Sprite>(key);
                break;
            case "unregistered template":
                key = "Screens/NoSuchView";
                load = Start<ViewTemplate>(key);
                break;
            default:
                key = "../outside";
                load = Start<byte[]>(key);
                break;
        }

        // No frame has been stepped yet, so a task already complete here would have reported its
        // failure inside the caller's own call.
        Assert.False(load.Task.IsCompleted, "a failure must not be reported synchronously");
        FramePump.Until(_engine, () => load.Task.IsCompleted);
        // The task itself succeeds; the failure shows only in the handle, so callers must check
        // IsValid or Value instead of catching an exception.
        Assert.True(load.Task.IsCompletedSuccessfully);
        var (valid, value, handle) = load.Read();
        Assert.False(valid);
        Assert.Null(value);
        handle.Dispose();
        handle.Dispose();
        Assert.Equal(0, Assets.LoadedCount);
        // Trimming turns "../outside" into "outside", so the warning may name the path in another
        // form; the other keys start with a letter and stay whole.
        Assert.True(log.Has(LogLevel.Warning, key.TrimStart('.', '/')), $"no warning names '{key}'");
    }

    /// <summary>
    /// Null means that no slice file is written, which gives a zero border, as does each side the
    /// file leaves out. The border vector runs left, bottom, right, top, whatever the order in the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    [InlineData("{\"left\":1,\"bottom\":2,\"right\":3,\"top\":4}", 1f, 2f, 3f, 4f)]
    [InlineData("{\"top\":5}", 0f, 0f, 0f, 5f)]
    public void A_sprite_takes_its_border_from_the_slice_file(string? slice, float left, float bottom, float right, float top)
    {
        _content.Write("ui/frame.png", TempFolder.Png(8, 6));
        if (slice is not null)
        {
            _content.Write("ui/frame.slice.json", slice);
        }

        using var handle = FramePump.Complete(_engine, Assets.LoadAsync<Sprite>("ui/frame"));

        var sprite = handle.Value!;
        Assert.Equal(new Vector4(left, bottom, right, top), sprite.Border);
        Assert.Equal(new Vector2(8, 6), sprite.Size);
        // Pixels stay top row first.
        Assert.Equal(Color.FromBytes(30, 20, 200), sprite.Texture.GetPixel(3, 2));
    }

    [Fact]
    public void Each_kind_loads_from_its_own_file()
    {
        // The text is deliberately loose: names in differing case, an enum given by name, a
        // trailing comma and a comment, all of which the reader has to accept.
        _content.Write("data/config.json", "{ \"name\": \"boss\", \"Count\": 3, \"category\": \"Music\", \"Levels\": [1, 2], // designer note\n }");
        // The leading mark takes three bytes in UTF-8, so the file holds 3 + 5 = 8. Loading as a
        // string drops the mark, loading as bytes keeps it.
        _content.Write("texts/notice.txt", "\uFEFFhello");
        // Four samples over two channels make two frames.
        _content.Write("sounds/click.wav", WavFixtures.Pcm16(2, 22050, [1, 2, 3, 4]));

        using var data = FramePump.Complete(_engine, Assets.LoadAsync<SampleData>("data/config"));
        using var text = FramePump.Complete(_engine, Assets.LoadAsync<string>("texts/notice.txt"));
        using var bytes = FramePump.Complete(_engine, Assets.LoadAsync<byte[]>("texts/notice.txt"));
        using var clip = FramePump.Complete(_engine, Assets.LoadAsync<AudioClip>("sounds/click"));

        Assert.Equal("boss", data.Value!.Name);
        Assert.Equal(3, data.Value.Count);
        Assert.Equal(SampleCategory.Music, data.Value.Category);
        Assert.Equal([1, 2], data.Value.Levels);
        Assert.Equal("hello", text.Value);
        Assert.Equal(8, bytes.Value!.Length);
        Assert.Equal((2, 22050, 2), (clip.Value!.Channels, clip.Value.SampleRate, clip.Value.FrameCount));
        Assert.Equal("sounds/click", clip.Value.Name);
    }

    [Fact]
    public void A_font_loads_from_the_shipped_content()
    {
        var fonts = FindRepositoryFolder("content/fonts");
        if (fonts is null)
        {
            Assert.Skip("the repository's content/fonts folder is not beside the test run");
        }
        // Writing an empty file first yields the target path with its folder in place; the copy
        // then has to overwrite that file.
        File.Copy(Path.Combine(fonts, "Nunito_400Regular.ttf"), _content.Write("fonts/Nunito.ttf", []), overwrite: true);

        using var font = FramePump.Complete(_engine, Assets.LoadAsync<Font>("fonts/Nunito"));

        Assert.NotNull(font.Value);
        Assert.True(font.Value.GetFont(32).MeasureString("Velmo").X > 40);
    }

    [Fact]
    public void A_view_template_builds_a_fresh_tree_under_its_parent_each_time()
    {
        var builds = 0;
        Assets.RegisterTemplate("Screens/LootboxView", () =>
        {
            builds++;
            var root = new Node("LootboxView");
            root.AddComponent<WakeProbe>();
            root.CreateChild("Chest");
            return root;
        });
        var parent = _engine.Scenes.ActiveScene!.CreateRoot("Container");

        using var handle = FramePump.Complete(_engine, Assets.LoadAsync<ViewTemplate>("Screens/LootboxView"));
        var first = handle.Value!.Instantiate(parent);
        var second = handle.Value.Instantiate<WakeProbe>(parent);
        // Without a parent the tree is built but stays outside the scene, so its components do not
        // wake: the probe counts 0 here and 1 in the two placed trees.
        var detached = handle.Value.Instantiate(null);

        Assert.Equal(3, builds);
        Assert.NotSame(first, second.Node);
        // Children keep the order in which they were instantiated, and the detached tree is not
        // among them.
        Assert.Equal([first, second.Node], parent.Children);
        Assert.NotNull(first.Find("Chest"));
        Assert.Equal(1, first.GetComponent<WakeProbe>()!.Awakes);
        Assert.Equal(1, second.Awakes);
        Assert.Equal(0, detached.GetComponent<WakeProbe>()!.Awakes);
    }

    [Fact]
    public void A_cancelled_load_releases_its_reference_and_the_asset_does_not_stay_loaded()
    {
        _content.Write("ui/big.png", TempFolder.Png(64, 64));
        using var cts = new CancellationTokenSource();

        var cancelled = Assets.LoadAsync<Texture>("ui/big", cts.Token);
        cts.Cancel();
        FramePump.Until(_engine, () => cancelled.IsCompleted);
        Assert.True(cancelled.IsCanceled);
        // The caller's task can end before the worker is done with the file, so the count is
        // awaited and not checked straight away.
        FramePump.Until(_engine, () => Assets.LoadedCount == 0);
        Assert.Equal(0, Assets.LoadedCount);
    }

    [Fact]
    public void A_load_cancelled_after_its_file_was_read_but_before_it_was_delivered_is_cancelled()
    {
        _content.Write("ui/big.png", TempFolder.Png(64, 64));
        using var cts = new CancellationTokenSource();

        var cancelled = Assets.LoadAsync<Texture>("ui/big", cts.Token);
        // The file is read and decoded on a worker; its result waits for the next frame. Cancelled meanwhile, as a
        // busy machine may order it when the caller cancels right after asking.
        Eventually.Holds(() => _engine.Tasks.Context.PendingCount > 0);
        // No frame has been stepped since the load began, so the finished result is still queued
        // and the cancellation has to win over it.
        cts.Cancel();
        FramePump.Until(_engine, () => cancelled.IsCompleted);

        Assert.True(cancelled.IsCanceled);
        FramePump.Until(_engine, () => Assets.LoadedCount == 0);
        Assert.Equal(0, Assets.GetReferenceCount<Texture>("ui/big"));
    }

    /// <summary>
    /// Hides the asset type behind one tuple shape so that the switch can start loads of different
    /// types. Read must be called only after the task has completed: task.Result would otherwise
    /// block the thread that steps the frames the load is waiting for.
    /// </summary>
    private (Task Task, Func<(bool Valid, object? Value, IDisposable Handle)> Read) Start<T>(string key)
        where T : class
    {
        var task = Assets.LoadAsync<T>(key);
        return (task, () =>
        {
            var h = task.Result;
            return (h.IsValid, h.Value, h);
        }
        );
    }

    /// <summary>
    /// Climbs from the test's output folder towards the drive root and returns the first existing
    /// match, so the nearest folder wins. Returns null when no level has it, which lets the caller
    /// skip.
    /// </summary>
    internal static string? FindRepositoryFolder(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public void Dispose()
    {
        // The engine goes first, since it works on both folders until it is disposed.
        _engine.Dispose();
        _content.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Counts its own wake-ups, which tells a tree placed in the scene from one that was only
    /// built.
    /// </summary>
    private sealed class WakeProbe : Component
    {
        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;
    }
}
