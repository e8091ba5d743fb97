/*
 * Clones small object trees and compares the copies with their sources. One test covers plain data
 * such as names, transforms, active flags and component fields; the other covers references
 * between components, which must lead to the copy when the target was cloned too and stay
 * unchanged when it was not.
 */
using System.Numerics;
using Platform.Rendering;
using Platform;

public sealed class ObjectClonerTests
{
    [Fact]
    public void A_clone_copies_names_transforms_children_and_component_fields()
    {
        using var ui = new UiScene();
        var original = new SceneObject("Icon");
        original.SetParent(ui.Root);
        original.Transform.LocalPosition = new Vector3(3, 4, 5);
        var sprite = original.AddComponent<UISprite>();
        sprite.spriteName = "coin";
        sprite.width = 35;
        sprite.depth = 4;
        var child = new SceneObject("glow", active: false);
        child.SetParent(original);

        var clone = ObjectCloner.Instantiate(original, ui.Root);

        // Only the root of the copy gets the suffix; the child below keeps its plain name and its
        // inactive state.
        Assert.Equal("Icon(Clone)", clone.Name);
        Assert.Equal(ui.Root, clone.Parent);
        Assert.Equal(new Vector3(3, 4, 5), clone.Transform.LocalPosition);
        var copy = clone.GetComponent<UISprite>()!;
        Assert.NotSame(sprite, copy);
        Assert.Equal(("coin", 35, 4), (copy.spriteName, copy.width, copy.depth));
        // Geometry is working data of a single widget; sharing it would let the copy and the
        // source overwrite each other's vertices.
        Assert.NotSame(sprite.geometry, copy.geometry);
        var childCopy = Assert.Single(clone.Children);
        Assert.Equal(("glow", false), (childCopy.Name, childCopy.ActiveSelf));
    }

    [Fact]
    public void References_inside_the_copied_tree_point_to_the_copies()
    {
        using var ui = new UiScene();
        var original = new SceneObject("bar");
        var fill = original.AddComponent<UITexture>();
        var bar = original.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fill;
        // This widget is not part of the cloned tree, so there is no copy to redirect to and both
        // bars must refer to the same object.
        var outside = new SceneObject("outside").AddComponent<UITexture>();
        bar.backgroundWidget = outside;

        var clone = ObjectCloner.Instantiate(original);

        var barCopy = clone.GetComponent<UIProgressBar>()!;
        Assert.Same(clone.GetComponent<UITexture>(), barCopy.foregroundWidget);
        Assert.Same(outside, barCopy.backgroundWidget);
    }
}
