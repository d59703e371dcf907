/*
 * Checks how a scene is parsed from JSON and what loading it does to the objects already there.
 * SceneData.Parse turns text into data or throws a format error, and Scenes.Load then swaps the
 * objects in. The new ones are created within the Load call, while the old ones leave during the
 * next frame, so tests step the host before they look at the roots.
 */
using Velk.Scene;
using Velk.Templates;

namespace Velk.Tests.Scene;

public sealed class SceneLoadTests : EngineTest
{
    /// <summary>
    /// Names the component type once in full and once by its short name; both resolve to Probe. An
    /// object without the keep flag goes at the next load.
    /// </summary>
    private const string LaunchScene = """
        {
          "name": "Launch",
          "objects": [
            { "name": "Launcher", "components": [ { "type": "Velk.Tests.Probe" } ] },
            { "name": "Ads", "keepAcrossSceneLoads": true, "components": [ { "type": "Probe" } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_load_destroys_every_object_not_kept_and_keeps_the_kept_ones_with_their_children()
    {
        // The name inside the JSON wins over the argument: the active scene is "Launch", not
        // "ignored". The second scene has no name of its own and so takes the argument, "Game".
        Scenes.Load(SceneData.Parse("ignored", LaunchScene));
        var window = new SceneObject("PatchWindow");
        new SceneObject("UIWindow", window).AddComponent<Probe>();
        // Keeping the root is enough to save its child: "UIWindow every" still appears after the
        // load.
        window.KeepAcrossSceneLoads();
        Step();
        Assert.Equal("Launch", Scenes.ActiveSceneName);
        Trace.Lines.Clear();

        Scenes.Load(SceneData.Parse("Game", """{ "objects": [ { "name": "Lumewing", "components": [ { "type": "Probe" } ] } ] }"""));
        Step();

        // The old launcher is no longer called, and leaves at the end of the frame.
        Assert.Equal(["Lumewing created", "Lumewing first", "Ads every", "UIWindow every", "Lumewing every", "Launcher destroyed"], Trace.Lines);
        Assert.Equal(["Ads", "PatchWindow", "Lumewing"], Scenes.Roots.Select(r => r.Name));
        Assert.Equal("Game", Scenes.ActiveSceneName);
    }

    [Fact]
    public void Every_object_of_a_scene_is_built_before_the_first_creation_call()
    {
        Scenes.Load(SceneData.Parse("Launch", LaunchScene));

        // No frame has been stepped, so the creation calls, in file order, come from Load itself.
        Assert.Equal(["Launcher created", "Ads created"], Trace.Lines);
        Assert.True(Scenes.Find("Ads")!.IsKeptAcrossSceneLoads);
    }

    /// <summary>
    /// One case each for a wrong top-level shape, an unknown key in an object and an unknown key at
    /// the top. The message must hold the scene name given to Parse as well as the detail.
    /// </summary>
    [Theory]
    [InlineData("[]", "a scene is written as")]
    [InlineData("""{ "objects": [ { "name": "x", "colour": 1 } ] }""", "object \"x\": unknown key \"colour\"")]
    [InlineData("""{ "levels": [] }""", "unknown key \"levels\"")]
    public void A_broken_scene_file_is_refused_with_a_message_that_says_where(string json, string expected)
    {
        var error = Assert.Throws<TemplateFormatException>(() => SceneData.Parse("Broken", json));

        Assert.Contains("Scene \"Broken\"", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
