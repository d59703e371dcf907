/*
 * Checks the scene tree: finding objects by path, sibling order, inherited activity, cloning,
 * destruction and component lookup. Tests build a few named objects by hand or take the window
 * from WindowTree, then read the tree back through its public properties. An object made without a
 * parent is a root that Scenes can find. Destruction is the one change here that needs a Step to
 * finish; the others show at once.
 */
using System.Numerics;
using Velk.Scene;
using Velk.UI;

namespace Velk.Tests.Scene;

public sealed class SceneObjectTests : EngineTest
{
    /// <summary>
    /// The first step must name a direct child of the window, so "Slider" gives null although
    /// UIWindow has one. A trailing slash leaves an empty last step that matches no child.
    /// </summary>
    [Theory]
    [InlineData("UIWindow", "UIWindow")]
    [InlineData("UIWindow/Slider", "UIWindow/Slider")]
    [InlineData("UIWindow/MessgeBox/btn_ok", "UIWindow/MessgeBox/btn_ok")]
    [InlineData("Slider", null)]
    [InlineData("UIWindow/Missing", null)]
    [InlineData("UIWindow/", null)]
    [InlineData("", null)]
    public void A_descendant_is_found_by_its_slash_path(string path, string? expected)
    {
        var window = WindowTree();

        // Path starts at the root, so 12 characters ("PatchWindow" and a slash) are cut off. On a
        // miss the ?. skips the slice too and yields null.
        Assert.Equal(expected, window.Find(path)?.Path[(window.Name.Length + 1)..]);
    }

    [Fact]
    public void A_path_step_takes_the_first_child_of_that_name_and_finds_inactive_objects()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("twin", root);
        first.SetActive(false);
        new SceneObject("twin", root);

        Assert.Same(first, root.Find("twin"));
        // Scenes.Find wants the root's own name as the first step, while Find on an object starts
        // at its children.
        Assert.Same(first, Scenes.Find("root/twin"));
    }

    [Fact]
    public void Moving_to_the_last_sibling_puts_the_object_on_top()
    {
        var parent = new SceneObject("parent");
        var a = new SceneObject("a", parent);
        new SceneObject("b", parent);
        new SceneObject("c", parent);

        a.MoveToLastSibling();

        Assert.Equal(["b", "c", "a"], parent.Children.Select(c => c.Name));
        Assert.Equal(2, a.SiblingIndex);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_parent()
    {
        var top = new SceneObject("top");
        var middle = new SceneObject("middle", top);
        var leaf = new SceneObject("leaf", middle);

        top.SetActive(false);
        // Switching a parent off leaves the child's own flag true; just the combined state drops.
        Assert.Equal((false, true, false), (middle.ActiveInHierarchy, middle.ActiveSelf, leaf.ActiveInHierarchy));
        middle.SetActive(false);
        top.SetActive(true);
        Assert.Equal((true, false, false), (top.ActiveInHierarchy, middle.ActiveInHierarchy, leaf.ActiveInHierarchy));
        // Leaf itself was not switched off, so moving it out from under the inactive middle makes
        // it active again without a Step.
        leaf.SetParent(top);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void A_clone_is_the_last_child_of_the_given_parent_with_the_same_local_placement_and_fields()
    {
        var window = WindowTree();
        var box = window.Find("UIWindow/MessgeBox")!;
        box.LocalPosition = new Vector3(1, 2, 3);
        box.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        box.LocalScale = new Vector3(2, 2, 1);
        box.Rect = RectLayout.Box(new Vector2(0.5f), new Vector2(400, 200));
        box.SetActive(false);
        var original = box.Find("btn_ok")!.GetComponent<Button>()!;
        original.AddClickListener(() => Trace.Add("original clicked"));
        box.Find("txt_content")!.GetComponent<Text>()!.FontSize = 30;

        var clone = box.Clone(box.Parent);

        Assert.Same(box.Parent, clone.Parent);
        Assert.Same(clone, box.Parent!.Children[^1]);
        Assert.Equal((box.LocalPosition, box.LocalRotation, box.LocalScale, box.Rect), (clone.LocalPosition, clone.LocalRotation, clone.LocalScale, clone.Rect));
        Assert.False(clone.ActiveSelf);
        Assert.Equal(["txt_content", "btn_ok"], clone.Children.Select(c => c.Name));
        var text = clone.Find("txt_content")!.GetComponent<Text>()!;
        Assert.Equal(30, text.FontSize);
        // Changing the clone's text and reading the original's proves that the two do not share a
        // component.
        text.Content = "changed";
        Assert.Equal("Hello", box.Find("txt_content")!.GetComponent<Text>()!.Content);

        // Click callbacks added by code belong to the original only.
        clone.SetActive(true);
        // Click returns false on an inactive button, so the clone, copied as inactive, had to be
        // switched on first.
        Assert.True(clone.Find("btn_ok")!.GetComponent<Button>()!.Click());
        Assert.Empty(Trace.Lines);
    }

    [Fact]
    public void Destroying_an_object_takes_its_children_and_runs_their_destruction_calls_at_the_removal_step()
    {
        var parent = new SceneObject("parent");
        parent.AddComponent<Probe>();
        new SceneObject("child", parent).AddComponent<Probe>();
        var sibling = new SceneObject("sibling");
        Step();
        Trace.Lines.Clear();

        parent.Destroy();
        // Destroy marks the child at once, but the objects stay linked and findable until the next
        // Step removes them.
        Assert.True(parent.Find("child")!.IsDestroyed);
        Assert.Same(parent, Scenes.Find("parent"));
        Step();

        Assert.Equal(["parent destroyed", "child destroyed"], Trace.Lines);
        Assert.Equal([sibling], Scenes.Roots);
        Assert.Throws<InvalidOperationException>(() => parent.AddComponent<Probe>());
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var top = new SceneObject("top");
        var child = new SceneObject("child", top);

        var error = Assert.Throws<ArgumentException>(() => top.SetParent(child));
        Assert.Contains("\"top\"", error.Message);
    }

    [Fact]
    public void Components_are_found_by_type_first_of_a_type()
    {
        var obj = new SceneObject("obj");
        var first = obj.AddComponent<Text>();
        obj.AddComponent<Text>();

        Assert.Same(first, obj.GetComponent<Text>());
        // A lookup by base type accepts a derived component, so the first Text answers for
        // UiElement.
        Assert.Same(first, obj.GetComponent<UiElement>());
        Assert.Same(first, obj.GetComponent(typeof(Text)));
        Assert.Null(obj.GetComponent<Button>());
    }

    /// <summary>
    /// Gives PatchWindow with one child, UIWindow, which holds Slider, txt_tips and MessgeBox; the
    /// last holds txt_content and btn_ok. The path and clone tests depend on these names and on the
    /// order inside MessgeBox.
    /// </summary>
    private static SceneObject WindowTree()
    {
        var window = new SceneObject("PatchWindow");
        var ui = new SceneObject("UIWindow", window);
        new SceneObject("Slider", ui).AddComponent<Slider>();
        new SceneObject("txt_tips", ui).AddComponent<Text>();
        var box = new SceneObject("MessgeBox", ui);
        box.AddComponent<Panel>();
        new SceneObject("txt_content", box).AddComponent<Text>().Content = "Hello";
        new SceneObject("btn_ok", box).AddComponent<Button>();
        return window;
    }
}
