using System.Globalization;
using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Tasks;
using Velmo.GlobalModule;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.GirlModule;

/// <summary>Reads and writes the girls' progress as the backend's girl records.</summary>
public sealed class GirlApiHelper
{
    private static readonly TimeSpan AfterSave = TimeSpan.FromMilliseconds(100);

    private readonly SaveQueue _saves = new();

    /// <summary>Completes once every save sent so far has been answered.</summary>
    internal Task SavesSent => _saves.Sent;

    /// <summary>
    /// One record per roster girl, ordered by the level that unlocks her (ties in roster order), filled from the
    /// backend's record of her type (ignoring case) or fresh. Saved records of no roster girl are skipped; saved
    /// numbers no girl can have are brought into range. Both are logged.
    /// </summary>
    public async Task<List<GirlDynamicData>> GetCurrentGirls(GirlsData girlsData)
    {
        ArgumentNullException.ThrowIfNull(girlsData);
        var response = BackendManager.Succeeded(await Client().GetGirls(), "the girls could not be loaded");
        var saved = response.Result?.Girls ?? [];
        var roster = girlsData.Girls.OrderBy(g => g.EnemyUnlock).ToList();

        foreach (var dto in saved)
        {
            if (!roster.Any(g => SameType(g.GirlType, dto.Type)))
            {
                DebugLogger.LogWarning($"Saved girl {dto.Type} is not in the roster and is skipped");
            }
        }

        var result = new List<GirlDynamicData>(roster.Count);
        foreach (var girl in roster)
        {
            var record = new GirlDynamicData(girl.GirlType);
            var dto = saved.FirstOrDefault(d => SameType(girl.GirlType, d.Type));
            if (dto is not null)
            {
                record.LVL = InRange(girl.GirlType, "level", dto.Level, 1, short.MaxValue);
                record.CardsCount = InRange(girl.GirlType, "cards", dto.CardsCount, 0, short.MaxValue);
                record.DialogueNumber = InRange(girl.GirlType, "dialogue", dto.DialogueNumber, 1, short.MaxValue);
                record.DialogueStep = InRange(girl.GirlType, "dialogue step", dto.DialogueStep, 1, short.MaxValue);
                record.SetDialogues([.. (dto.Dialogues ?? []).Select(d => new DialoguesDynamicData(
                    d.Number, [.. (d.Answers ?? []).Select(a => new DialogueLineDynamicData(a.Number, a.Option))]))]);
            }
            result.Add(record);
        }
        return result;
    }

    /// <summary>
    /// Saves the given records (the backend keeps the others), then lets one frame-loop pause of 100 ms pass;
    /// true when the backend answered with success, or could not be reached and the records are kept on this
    /// computer until it has them. Values beyond 16 bits are saved as the largest that fits.
    /// The records are read when the save's turn comes, so a save queued behind another carries what the records
    /// hold by then; <paramref name="onFailed"/> runs as soon as this save has failed, before the next one is
    /// read, so that a change it takes back never travels with a later save.
    /// </summary>
    public async Task<bool> UpdateGirlsData(IReadOnlyList<GirlDynamicData> girls, Action? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(girls);
        var records = girls.ToList();
        if (BackendManager.Client?.Outbox is { } outbox)
        {
            // Kept on this computer the moment it is asked for; its turn keeps the records as they are by then,
            // never older, and sends every kept save.
            outbox.KeepGirls(records.Select(ToDto));
        }
        var response = await _saves.Enqueue(async () =>
        {
            ResponseBase answer;
            try
            {
                answer = await Client().UpdateGirls(new UpdateGirlsRequest { Girls = [.. records.Select(ToDto)] }, () =>
                {
                    // Refused: the change is taken back, and a later kept record of these girls carries that too.
                    onFailed?.Invoke();
                    onFailed = null;
                    BackendManager.Client?.Outbox?.ReplaceKeptGirls(records.Select(ToDto));
                });
            }
            catch
            {
                onFailed?.Invoke();
                throw;
            }
            if (!answer.Success)
            {
                onFailed?.Invoke();
            }
            return answer;
        });
        if (SynchronizationContext.Current is FrameSynchronizationContext frame)
        {
            await frame.Engine.Tasks.Delay(AfterSave);
        }
        else
        {
            await Task.Delay(AfterSave);
        }
        return response.Success;
    }

    internal static GirlDto ToDto(GirlDynamicData girl) => new()
    {
        Type = girl.GirlType,
        Level = Narrow(girl.GirlType, "level", girl.LVL),
        CardsCount = Narrow(girl.GirlType, "cards", girl.CardsCount),
        DialogueNumber = Narrow(girl.GirlType, "dialogue", girl.DialogueNumber),
        DialogueStep = Narrow(girl.GirlType, "dialogue step", girl.DialogueStep),
        Dialogues = [.. (girl.Dialogues ?? []).Select(d => new DialogueDto
        {
            Number = Narrow(girl.GirlType, "dialogue", d.Number),
            Answers = [.. d.Answers.Select(a => new DialogueAnswerDto(Narrow(girl.GirlType, "answer line", a.Number), Narrow(girl.GirlType, "answer", a.Option)))],
        })],
    };

    private static short Narrow(string girlType, string what, int value)
    {
        if (value is >= short.MinValue and <= short.MaxValue)
        {
            return (short)value;
        }
        var clamped = (short)Math.Clamp(value, short.MinValue, short.MaxValue);
        DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Girl {0}: {1} {2} does not fit the save and is saved as {3}", girlType, what, value, clamped));
        return clamped;
    }

    private static int InRange(string girlType, string what, int value, int min, int max)
    {
        if (value >= min && value <= max)
        {
            return value;
        }
        var clamped = Math.Clamp(value, min, max);
        DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Saved girl {0}: {1} {2} is out of range and loads as {3}", girlType, what, value, clamped));
        return clamped;
    }

    private static bool SameType(string a, string? b) => string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);

    private static VelmoApiClient Client() =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
