/*
 * Checks templates: JSON descriptions of an object tree that Template.Parse reads and Instantiate
 * turns into scene objects with components and fields. Errors split in two: bad structure makes
 * Parse throw, while an unknown type or an unfit field is logged and the rest is still made.
 * Settings takes values of several kinds and notes what it sees when created. CompileGreeter
 * builds small assemblies in memory, so type lookup can be tried against code loaded while the
 * test runs. BuiltinResources is tested as the way to find templates by name, in memory or in a
 * folder.
 */
using System.Numerics;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Velk.Logging;
using Velk.Resources;
using Velk.Scene;
using Velk.Templates;
using Velk.UI;

namespace Velk.Tests.Templates;

/// <summary>
/// Member order matters: the JSON gives one value by name and one as the number 2, which must be
/// Angry.
/// </summary>
public enum Mood
{
    Calm,
    Busy,
    Angry,
}

public sealed class Settings : SceneComponent
{
    /// <summary>
    /// Filled from the key "title", so the case of the first letter may differ.
    /// </summary>
    public string? Title;

    /// <summary>
    /// The attribute opens this private field to templates under the key "_hidden". Starting at -1
    /// makes a skipped assignment show.
    /// </summary>
    [TemplateField]
    private int _hidden = -1;

    public Mood Mood { get; set; }

    public Mood Other { get; set; }

    public Color Tint { get; set; }

    public Vector2 Size { get; set; }

    public int Hidden => _hidden;

    /// <summary>
    /// Static, so each newly created Settings overwrites it; read it right after the Instantiate
    /// under test.
    /// </summary>
    public static string? SeenAtCreation { get; set; }

    /// <summary>
    /// Puts the fields and the child's text into one string at the creation call, so a value set
    /// later would be missing from it.
    /// </summary>
    private void OnCreated() => SeenAtCreation = $"{Title} {_hidden} {Mood} {SceneObject.Find("Child")?.GetComponent<Text>()?.Content}";
}

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// Names Settings by its full type name and Text by its short one, so both ways of lookup are
    /// used. The last two digits of the tint are alpha: hexadecimal 80 is 128.
    /// </summary>
    private const string WindowJson = """
        {
          "name": "Window",
          "position": [1, 2, 3],
          "rect": { "anchor": [0.5, 0.5], "size": [400, 300] },
          "components": [
            { "type": "Velk.Tests.Templates.Settings",
              "fields": { "title": "标题", "_hidden": 7, "mood": "Busy", "other": 2, "tint": "#FF000080", "size": [4, 5] } }
          ],
          "children": [
            { "name": "Child", "active": false, "components": [ { "type": "Text", "fields": { "content": "hello", "alignment": "Center" } } ] }
          ]
        }
        """;

    [Fact]
    public void Instantiating_sets_fields_of_every_kind_before_the_creation_call_which_sees_the_whole_tree()
    {
        var window = Template.Parse("Window", WindowJson).Instantiate();

        var settings = window.GetComponent<Settings>()!;
        Assert.Equal(("标题", 7, Mood.Busy, Mood.Angry), (settings.Title, settings.Hidden, settings.Mood, settings.Other));
        Assert.Equal((new Color(255, 0, 0, 128), new Vector2(4, 5)), (settings.Tint, settings.Size));
        Assert.Equal("标题 7 Busy hello", Settings.SeenAtCreation);
        Assert.Equal(new Vector3(1, 2, 3), window.LocalPosition);
        // The anchor puts the centre at (640, 360) on this screen; taking off half of 400 by 300
        // gives (440, 210).
        Assert.Equal(new UiRectangle(440, 210, 400, 300), UiTree.RectangleOf(window, new Vector2(1280, 720)));
        Assert.False(window.Find("Child")!.ActiveSelf);
        Assert.Equal(TextAlignment.Center, window.Find("Child")!.GetComponent<Text>()!.Alignment);
    }

    [Fact]
    public void A_template_instantiates_under_a_parent_as_its_last_child_any_number_of_times()
    {
        var template = Template.Parse("Window", WindowJson);
        var parent = new SceneObject("parent");

        var first = template.Instantiate(parent);
        var second = template.Instantiate(parent);

        Assert.Equal([first, second], parent.Children);
        Assert.NotSame(first.GetComponent<Settings>(), second.GetComponent<Settings>());
    }

    [Fact]
    public void A_missing_type_is_logged_and_the_object_is_made_without_it()
    {
        var template = Template.Parse("Broken", """
            { "name": "Root", "components": [ { "type": "Nowhere.Missing" }, { "type": "Panel" } ],
              "children": [ { "name": "Kid" } ] }
            """);

        var root = template.Instantiate();

        Assert.Single(root.Components);
        Assert.IsType<Panel>(root.Components[0]);
        Assert.Single(root.Children);
        var error = Assert.Single(LogSink.TextsAt(LogLevel.Error));
        Assert.Contains("Template \"Broken\"", error);
        Assert.Contains("\"Root\" is made without component Nowhere.Missing", error);
    }

    /// <summary>
    /// The bad field is written before "content", so "kept" proves that the setting of fields goes
    /// on after an error.
    /// </summary>
    [Theory]
    [InlineData("\"colr\": \"#FFFFFF\"", "has no template field \"colr\"")]
    [InlineData("\"fontSize\": \"big\"", "field \"fontSize\" of Velk.UI.Text is left as it was")]
    [InlineData("\"alignment\": \"Sideways\"", "field \"alignment\" of Velk.UI.Text is left as it was")]
    [InlineData("\"isHovered\": true", "has no template field \"isHovered\"")]
    public void A_field_that_does_not_fit_is_logged_and_the_other_fields_are_set(string badField, string expected)
    {
        var template = Template.Parse("Fields", $$"""
            { "name": "Label", "components": [ { "type": "Text", "fields": { {{badField}}, "content": "kept" } } ] }
            """);

        var text = template.Instantiate().GetComponent<Text>()!;

        Assert.Equal("kept", text.Content);
        Assert.Contains(LogSink.TextsAt(LogLevel.Error), e => e.Contains(expected));
    }

    /// <summary>
    /// Each case breaks the structure, so Parse itself throws. The message names the template and,
    /// for a nested object, its path, such as "a/b".
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "is not valid JSON")]
    [InlineData("[]", "an object is written as a JSON object")]
    [InlineData("{ \"components\": [] }", "needs a \"name\" string")]
    [InlineData("{ \"name\": \"a\", \"children\": [ { \"name\": \"b\", \"colour\": 1 } ] }", "object \"a/b\": unknown key \"colour\"")]
    [InlineData("{ \"name\": \"a\", \"position\": [1, 2] }", "\"position\" is not a Vector3")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"fields\": {} } ] }", "a component is written as")]
    public void A_broken_template_is_refused_with_a_message_that_says_where(string json, string expected)
    {
        var error = Assert.Throws<TemplateFormatException>(() => Template.Parse("Bad", json));

        Assert.StartsWith("Template \"Bad\"", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_type_from_an_assembly_loaded_from_bytes_after_start_up_is_found()
    {
        // A fresh name keeps types loaded by other tests from matching, as assemblies loaded this
        // way stay in the process. Format N has no hyphens, so the result is a valid namespace.
        var typeName = "Plugin" + Guid.NewGuid().ToString("N") + ".Greeter";
        var template = Template.Parse("Plugin", $$"""
            { "name": "Greeter", "components": [ { "type": "{{typeName}}", "fields": { "word": "你好" } } ] }
            """);
        // This miss must not be remembered, or the same template would fail again after the load.
        var before = template.Instantiate();
        Assert.Empty(before.Components);

        var assembly = Assembly.Load(CompileGreeter(typeName));
        var after = template.Instantiate();

        var greeter = Assert.Single(after.Components);
        Assert.Same(assembly, greeter.GetType().Assembly);
        Assert.Contains("greeted 你好", LogSink.TextsAt(LogLevel.Information));
    }

    [Fact]
    public void Built_in_resources_come_from_memory_first_then_from_the_folder()
    {
        var folder = Directory.CreateTempSubdirectory("velk-resources-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "PatchWindow.json"), """{ "name": "FromFile" }""");
            BuiltinResources.Folder = folder;
            Assert.Equal("FromFile", BuiltinResources.Load("PatchWindow").Instantiate().Name);

            BuiltinResources.Register("PatchWindow", Template.Parse("PatchWindow", """{ "name": "FromMemory" }"""));
            // The file is still there, so this shows the registered template winning over it.
            Assert.Equal("FromMemory", BuiltinResources.Load("PatchWindow").Instantiate().Name);

            var missing = Assert.Throws<FileNotFoundException>(() => BuiltinResources.Load("Nothing"));
            Assert.Contains("No built-in resource \"Nothing\"", missing.Message);
            Assert.False(BuiltinResources.TryLoad("Nothing", out _));
        }
        finally
        {
            // Folder is static, so later tests would otherwise look in the temporary folder, which
            // is deleted next.
            BuiltinResources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Such names throw even from TryLoad, which returns false for a name that is merely missing.
    /// In "a/../../b" the first pair of dots undoes "a" and the second climbs out of the folder.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_built_in_resource_name_never_reaches_outside_the_folder(string name)
    {
        Assert.Throws<ArgumentException>(() => BuiltinResources.TryLoad(name, out _));
    }

    [Fact]
    public void A_type_loaded_again_from_new_bytes_resolves_to_the_newest_copy_and_a_collectible_copy_gives_way()
    {
        var typeName = "Plugin" + Guid.NewGuid().ToString("N") + ".Greeter";
        var template = Template.Parse("Plugin", $$"""
            { "name": "Greeter", "components": [ { "type": "{{typeName}}", "fields": { "word": "x" } } ] }
            """);
        // Each load from bytes gives a separate assembly, so two types with the same full name
        // exist side by side after the next line.
        Assembly.Load(CompileGreeter(typeName, "first"));
        var second = Assembly.Load(CompileGreeter(typeName, "second"));
        // The copy in this context is loaded last, yet it must lose to the second one: being
        // collectible counts before load order.
        var context = new System.Runtime.Loader.AssemblyLoadContext("copy", isCollectible: true);
        try
        {
            context.LoadFromStream(new MemoryStream(CompileGreeter(typeName, "collectible")));

            var made = template.Instantiate();

            Assert.Same(second, Assert.Single(made.Components).GetType().Assembly);
            Assert.Equal(["second x"], LogSink.TextsAt(LogLevel.Information));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Compiles one SceneComponent class and returns the assembly's bytes. The name must hold a
    /// dot: "PluginX.Greeter" gives namespace and assembly PluginX and class Greeter. The greeting
    /// is built into the code, so the log tells which copy ran.
    /// </summary>
    private static byte[] CompileGreeter(string fullName, string greeting = "greeted")
    {
        var dot = fullName.LastIndexOf('.');
        var source = $$"""
            namespace {{fullName[..dot]}};
            public sealed class {{fullName[(dot + 1)..]}} : Velk.Scene.SceneComponent
            {
                public string Word = "";
                private void OnCreated() => Velk.Logging.Log.Info("{{greeting}} " + Word);
            }
            """;
        // The runtime lists the paths of its platform assemblies here in one string. The compiler
        // needs them as references, plus the engine assembly that holds SceneComponent.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(SceneComponent).Assembly.Location));
        var compilation = CSharpCompilation.Create(
            fullName[..dot],
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        // Emit reports compile errors in its result and does not throw for them, so they are
        // checked and shown here.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return stream.ToArray();
    }
}
