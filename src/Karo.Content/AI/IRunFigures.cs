using System.Text.Json;

namespace Karo.Content.AI;

/// <summary>A scene component that measures a headless run and reports its figures beside what they should be.</summary>
public interface IRunFigures
{
    /// <summary>Lines for a person, each figure beside its expectation.</summary>
    IEnumerable<string> Panel();

    /// <summary>The same figures as JSON properties of an open object.</summary>
    void WriteJson(Utf8JsonWriter writer);
}
