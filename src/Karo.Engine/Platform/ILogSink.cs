namespace Karo.Engine;

/// <summary>Receives every line a <see cref="Logger"/> writes. Called on the main thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    void Flush()
    {
    }
}
