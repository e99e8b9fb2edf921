/*
 * Keeps direct use of the physics and ogg libraries inside Karo.Engine by reading the references
 * recorded in the built assemblies.
 */
using System.Reflection;

namespace Karo.Game.Tests;

/// <summary>The physics and ogg libraries stay behind the engine's wrappers.</summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Both tests share these names, so a misspelt one can't pass unnoticed: the second test
    /// demands that the engine references it.
    /// </summary>
    private static readonly string[] EngineOnly = ["Jitter2", "NVorbis"];

    [Theory]
    [InlineData("Karo")]
    [InlineData("Karo.Modules")]
    [InlineData("Karo.Frontend")]
    [InlineData("Karo.Content")]
    [InlineData("Karo.Engine.Raylib")]
    [InlineData("Karo.Game")]
    public void ProjectsAboveTheEngineDoNotReferenceItsLibraries(string assembly)
    {
        // Only direct references are listed, so reaching a library through the engine doesn't
        // count.
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Empty(references.Intersect(EngineOnly));
    }

    [Fact]
    public void TheEngineLibrariesShipBesideTheGame()
    {
        var engine = Assembly.Load("Karo.Engine").GetReferencedAssemblies().Select(a => a.Name).ToArray();
        foreach (var name in EngineOnly)
        {
            Assert.Contains(name, engine);
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll")), name + ".dll is missing from the output folder");
        }
    }
}
