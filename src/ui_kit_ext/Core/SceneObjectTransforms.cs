using System.Runtime.CompilerServices;
using Platform;

/// <summary>Gives every scene object its <see cref="UITransform"/>, made on first use.</summary>
public static class SceneObjectTransforms
{
    private static readonly ConditionalWeakTable<SceneObject, UITransform> Transforms = new();

    extension(SceneObject sceneObject)
    {
        public UITransform Transform => Transforms.GetValue(sceneObject, static owner => new UITransform(owner));
    }
}
