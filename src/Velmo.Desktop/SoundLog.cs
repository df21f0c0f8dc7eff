using System.Globalization;
using Velmo.Engine;
using Velmo.Sound;

namespace Velmo.Desktop;

/// <summary>
/// The --sound-log option: one line per sound start and end, "seconds start|end name channel", with the engine's
/// unscaled time, so a recording of the mix can be read beside what the game played.
/// </summary>
internal sealed class SoundLog : IDisposable
{
    private readonly GameEngine _engine;
    private readonly StreamWriter _writer;

    public SoundLog(GameEngine engine, string path)
    {
        _engine = engine;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
        SoundManager.OnPlayStarted += Started;
        SoundManager.OnPlayEnded += Ended;
    }

    private void Started(SoundResource sound, SoundCategory category) => Write("start", sound, category);

    private void Ended(SoundResource sound, SoundCategory category) => Write("end", sound, category);

    private void Write(string what, SoundResource sound, SoundCategory category) =>
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_engine.Time.UnscaledTimeAsDouble:0.000} {what} {sound} {category}"));

    public void Dispose()
    {
        SoundManager.OnPlayStarted -= Started;
        SoundManager.OnPlayEnded -= Ended;
        _writer.Dispose();
    }
}
