namespace Karo.Engine;

public sealed partial class RuntimeOptions
{
    /// <summary>Seed of every default random source; none picks one from the clock (see <see cref="Runtime.Seed"/>).</summary>
    public int? Seed { get; init; }
}
