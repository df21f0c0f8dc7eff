using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.LootboxModule;

/// <summary>The caption under a reward card: what it is (the girl's name, the resource), and NEW for a girl who joins.</summary>
public sealed class RewardCaptionView : Component
{
    [Bind("Name")]
    internal Text? _name;

    [Bind("NewTag", Optional = true)]
    internal Node? _newTag;

    /// <summary>The NEW tag's pop when her card is dealt: its scale over its seconds.</summary>
    [Setting]
    internal float _newPopDuration = 0.5f;

    public string Name => _name?.Value ?? string.Empty;

    public bool IsNew => _newTag?.ActiveSelf ?? false;

    public void Show(string name, bool isNew)
    {
        if (_name is not null)
        {
            _name.Value = name;
        }
        _newTag?.SetActive(isNew);
    }

    /// <summary>The NEW tag pops as her card lands.</summary>
    public void PlayNew() => PopAsync().Forget();

    private async Task PopAsync()
    {
        if (_newTag is not { } tag || !tag.ActiveSelf)
        {
            return;
        }
        var token = DestroyCancellationToken;
        for (var t = 0f; t < _newPopDuration; t += Engine.Time.DeltaTime)
        {
            var u = t / _newPopDuration;
            var s = u < 0.4f ? 0.3f + (1.7f * u / 0.4f) : 2f - (u - 0.4f) / 0.6f;
            tag.Transform.LocalScale = new Vector3(s, s, 1f);
            await Tasks.NextFrame(token);
        }
        tag.Transform.LocalScale = Vector3.One;
    }
}
