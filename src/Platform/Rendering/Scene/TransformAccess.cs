namespace Platform.Rendering;

/// <summary>Gives every scene object a transform, made on first use.</summary>
public static class TransformAccess
{
    extension(SceneObject sceneObject)
    {
        public Transform Transform => sceneObject.GetComponent<Transform>() ?? sceneObject.AddComponent<Transform>();
    }
}
