using Velmo.Configuration;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.LiveService;

namespace Velmo.Common;

/// <summary>
/// Fetches the picture a configuration record refers to through the live-operations service, asking again on the
/// next frame after each miss, at most <see cref="MAX_ATTEMPTS"/> times in all.
/// </summary>
public static class ConfigSpriteLoader
{
    public const int MAX_ATTEMPTS = 5;

    /// <summary>The service's picture fetch; tests put their own in its place.</summary>
    internal static Action<ImageReference, Action<Sprite?>> _loadImage = LiveServiceManager.LoadImage;

    /// <summary>The sprite, or absent when every attempt failed. Nothing is logged; each caller decides what to show instead.</summary>
    public static Task<Sprite?> LoadSpriteAsync(ImageReference image)
    {
        var context = SynchronizationContext.Current as FrameSynchronizationContext
            ?? throw new InvalidOperationException("configuration pictures load on the frame loop's thread");
        var tasks = context.Engine.Tasks;
        var result = new TaskCompletionSource<Sprite?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var attempts = 0;

        void Try()
        {
            if (attempts >= MAX_ATTEMPTS)
            {
                result.TrySetResult(null);
                return;
            }
            attempts++;
            _loadImage(image, sprite =>
            {
                if (sprite is not null)
                {
                    result.TrySetResult(sprite);
                    return;
                }
                if (context.IsOnLogicThread)
                {
                    NextFrameThenTry().Forget();
                }
                else
                {
                    tasks.Post(() => NextFrameThenTry().Forget());
                }
            });
        }

        async Task NextFrameThenTry()
        {
            await tasks.NextFrame();
            Try();
        }

        Try();
        return result.Task;
    }
}
