using System.Diagnostics.CodeAnalysis;
using System.Numerics;

/// <summary>The ocean's sun-shafts pass's access to the game's fog controller and its scattering sun direction. No fallback.</summary>
public class KespOceanAgent
{
    /// <summary>Only tested for being set; the pass never calls it.</summary>
    public static Func<bool>? Get_FogController_instance_exist;
    public static Func<Vector3>? Get_ScatterSun;

    public static void CheckError()
    {
        if (Get_FogController_instance_exist is null)
            ThrowAgentNotSet(nameof(Get_FogController_instance_exist));
        if (Get_ScatterSun is null)
            ThrowAgentNotSet(nameof(Get_ScatterSun));
    }

    [DoesNotReturn]
    private static void ThrowAgentNotSet(string agentName) => throw new Exception("KespOceanAgent " + agentName + " not set");
}
