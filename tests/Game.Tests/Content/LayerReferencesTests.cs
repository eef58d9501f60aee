namespace Game.Tests.Content;

/// <summary>The game's layers compile against the engine, never against the libraries the engine and the window backend wrap.</summary>
public sealed class LayerReferencesTests
{
    public static TheoryData<string> GameLayers() => new() { "Sdk", "Library", "Monetization", "Game" };

    [Theory]
    [MemberData(nameof(GameLayers))]
    public void A_game_layer_references_neither_the_physics_nor_the_window_library(string assembly)
    {
        var references = System.Reflection.Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("Engine", references);
        Assert.DoesNotContain("Jitter2", references);
        Assert.DoesNotContain("Raylib-cs", references);
    }
}
