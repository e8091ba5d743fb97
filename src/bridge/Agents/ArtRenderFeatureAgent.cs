using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Platform.Rendering;

/// <summary>
/// The render features' access to the game's post-processing layer. An empty key is filled by
/// reflection into the game module at its first use (the switch is read and written through the
/// game's field every time); before the game module is loaded every such call answers false or none.
/// </summary>
public static class ArtRenderFeatureAgent
{
    private const string Assembly_CSharpName = "Assembly-CSharp";
    private const string PostProcessLayerTypeName = "TarvoEngine.Rendering.Universal.PostProcessLayer";

    public static Func<Camera, bool>? PostProcessLayer_PostProcessReady_Func;
    public static Func<Material?>? PostProcessLayer_UberMat_Getter;
    public static Func<bool>? PostProcessLayer_EffectDistEnabled_Getter;
    public static Action<bool>? PostProcessLayer_EffectDistEnabled_Setter;
    public static Func<Volume?>? Get_PostProcessLayer_Instance_Volume_Func;

    // Found once, kept for the process; a miss is asked again next time.
    private static Assembly? mCSharpAssembly;

    /// <summary>The shared post-processing material.</summary>
    public static Material? PostProcessLayer_UberMat
    {
        get
        {
            if (PostProcessLayer_UberMat_Getter is null)
            {
                if (GetAssemblyCSharp() is null)
                    return null;
                var property = EasyReflection.GetPublicStaticPropertyInfo(Assembly_CSharpName, PostProcessLayerTypeName, "UberMat");
                PostProcessLayer_UberMat_Getter = (Func<Material?>)Delegate.CreateDelegate(typeof(Func<Material?>), property.GetMethod!);
            }

            return PostProcessLayer_UberMat_Getter();
        }
    }

    /// <summary>The game's distortion switch.</summary>
    public static bool PostProcessLayer_EffectDistEnabled
    {
        get
        {
            if (PostProcessLayer_EffectDistEnabled_Getter is not null)
                return PostProcessLayer_EffectDistEnabled_Getter();
            return GetAssemblyCSharp() is not null && (bool)EffectDistEnabledField().GetValue(null)!;
        }

        set
        {
            if (PostProcessLayer_EffectDistEnabled_Setter is not null)
                PostProcessLayer_EffectDistEnabled_Setter(value);
            else if (GetAssemblyCSharp() is not null)
                EffectDistEnabledField().SetValue(null, value);
        }
    }

    public static void CheckError()
    {
        if (PostProcessLayer_PostProcessReady_Func is null)
            ThrowAgentNotSet(nameof(PostProcessLayer_PostProcessReady_Func));
        if (PostProcessLayer_UberMat_Getter is null)
            ThrowAgentNotSet(nameof(PostProcessLayer_UberMat_Getter));
        if (PostProcessLayer_EffectDistEnabled_Getter is null)
            ThrowAgentNotSet(nameof(PostProcessLayer_EffectDistEnabled_Getter));
        if (PostProcessLayer_EffectDistEnabled_Setter is null)
            ThrowAgentNotSet(nameof(PostProcessLayer_EffectDistEnabled_Setter));
        if (Get_PostProcessLayer_Instance_Volume_Func is null)
            ThrowAgentNotSet(nameof(Get_PostProcessLayer_Instance_Volume_Func));
    }

    /// <summary>Whether post-processing is ready for the camera.</summary>
    public static bool PostProcessLayer_PostProcessReady(Camera camera)
    {
        if (PostProcessLayer_PostProcessReady_Func is null)
        {
            var module = GetAssemblyCSharp();
            if (module is null)
                return false;
            var method = EasyReflection.GetPublicStaticMethodInfo(module, PostProcessLayerTypeName, "PostProcessReady");
            PostProcessLayer_PostProcessReady_Func = (Func<Camera, bool>)Delegate.CreateDelegate(typeof(Func<Camera, bool>), method);
        }

        return PostProcessLayer_PostProcessReady_Func(camera);
    }

    /// <summary>
    /// The volume of the layer's current instance. The callable made by reflection stays bound to
    /// the instance current at that moment.
    /// </summary>
    /// <exception cref="NullReferenceException">The game has no layer instance ("PostProcessLayer.Instance").</exception>
    public static Volume? Get_PostProcessLayer_Instance_Volume()
    {
        if (Get_PostProcessLayer_Instance_Volume_Func is null)
        {
            object? layer = GetPostProcessLayer_Instance();
            if (layer is null)
                return null;
            var property = EasyReflection.GetPublicInstancePropertyInfo(layer, "Volume");
            Get_PostProcessLayer_Instance_Volume_Func = (Func<Volume?>)Delegate.CreateDelegate(typeof(Func<Volume?>), layer, property.GetMethod!);
        }

        return Get_PostProcessLayer_Instance_Volume_Func();
    }

    /// <summary>The component of type T in the profile of the layer's volume; false (and none) before the game module is loaded.</summary>
    public static bool PostProcessLayer_Instance_Volume_profile_TryGet<T>([NotNullWhen(true)] out T? volumeComponent)
        where T : VolumeComponent
    {
        volumeComponent = null;
        if (GetAssemblyCSharp() is null)
            return false;
        var volume = Get_PostProcessLayer_Instance_Volume();
        if (!volume || volume!.Profile is not { } profile)
            return false;
        bool found = profile.TryGet(out T component);
        volumeComponent = found ? component : null;
        return found;
    }

    private static Assembly? GetAssemblyCSharp() => mCSharpAssembly ??= EasyReflection.TryGetAssembly(Assembly_CSharpName);

    private static object? GetPostProcessLayer_Instance()
    {
        if (GetAssemblyCSharp() is null)
            return null;
        var property = EasyReflection.GetPublicStaticPropertyInfo(Assembly_CSharpName, PostProcessLayerTypeName, "Instance");
        return property.GetValue(null) ?? throw new NullReferenceException("PostProcessLayer.Instance");
    }

    private static FieldInfo EffectDistEnabledField() =>
        EasyReflection.GetPublicStaticFieldInfo(Assembly_CSharpName, PostProcessLayerTypeName, "EffectDistEnabled");

    [DoesNotReturn]
    private static void ThrowAgentNotSet(string agentName) => throw new Exception("ArtRenderFeatureAgent " + agentName + " not set");
}
