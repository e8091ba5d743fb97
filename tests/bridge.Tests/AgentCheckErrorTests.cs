/*
 * Drives the static CheckError of five agents from one table that tells how to fill an agent's
 * keys, which keys are required and which may stay empty. The theories take an agent's name, fill
 * its static fields, empty some of them through reflection and run the check, comparing the
 * message it raises. The fields are process-wide and keep their values after a test, so a test
 * fills the agent before it clears anything. The internal fill methods can also be called from
 * other test classes that need an agent ready.
 */
using System.Reflection;
using Bridge.Tests.Support;

namespace Bridge.Tests;

public class AgentCheckErrorTests
{
    /// <summary>Each agent: how to fill every key, its required keys in declaration order, and the keys it leaves unchecked.</summary>
    private static readonly Dictionary<string, AgentCase> Agents = new()
    {
        ["QuarnAgent"] = new(typeof(QuarnAgent), FillQuarnAgent,
            ["LuaConst_luaUrgentResDir", "LuaResLoader_ReadDownLoadFileAgent", "LuaBinder_Bind", "DelegateFactory_Init",
             "DelegateFactory_CreateDelegate", "DelegateFactory_RemoveDelegate", "GData_LuaOpen_GData", "ReleaseLoggerAgent"],
            ["DevLogger_Log"]),
        ["ArtRenderFeatureAgent"] = new(typeof(ArtRenderFeatureAgent), FillArtRenderFeatureAgent,
            ["PostProcessLayer_PostProcessReady_Func", "PostProcessLayer_UberMat_Getter", "PostProcessLayer_EffectDistEnabled_Getter",
             "PostProcessLayer_EffectDistEnabled_Setter", "Get_PostProcessLayer_Instance_Volume_Func"],
            []),
        ["ThirdPartyRenderFeatureAgent"] = new(typeof(ThirdPartyRenderFeatureAgent), FillThirdPartyRenderFeatureAgent,
            ["PostProcessLayer_IsMainCameraFunc", "PostProcessLayer_render3DHUDFunc"], []),
        ["KespOceanAgent"] = new(typeof(KespOceanAgent), FillKespOceanAgent, ["Get_FogController_instance_exist", "Get_ScatterSun"], []),
        ["MirelVideoAgent"] = new(typeof(MirelVideoAgent), FillMirelVideoAgent, ["ShaderLibs_Find"], ["Get_Vond_BundleConfig_Instance_BundlePlatformStr"]),
    };

    public static TheoryData<string> AgentNames => [.. Agents.Keys];

    /// <summary>
    /// Flattens the table into one case per agent and required key: 8 + 5 + 2 + 2 + 1 = 18 cases.
    /// </summary>
    public static TheoryData<string, string> RequiredKeys()
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, agent) in Agents)
        {
            foreach (string key in agent.Required)
                data.Add(name, key);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AgentNames))]
    public void Every_key_set_passes(string agent)
    {
        Agents[agent].Fill();
        Check(agent);
    }

    [Theory]
    [MemberData(nameof(RequiredKeys))]
    public void An_empty_required_key_is_named(string agent, string key)
    {
        // Filling first leaves the key cleared next as the one empty required key, whatever an
        // earlier test left in the static fields.
        Agents[agent].Fill();
        Clear(agent, key);
        var error = Assert.ThrowsAny<Exception>(() => Check(agent));
        Assert.Equal(agent + " " + key + " not set", error.Message);
    }

    [Theory]
    [MemberData(nameof(AgentNames))]
    public void Of_two_empty_keys_the_earlier_is_named(string agent)
    {
        var keys = Agents[agent].Required;
        // MirelVideoAgent has a single required key, so there is no pair to compare and its case
        // ends here without an assertion.
        if (keys.Length < 2)
            return;
        Agents[agent].Fill();
        // The last key is emptied before the first, so the expected name can come from the order
        // of the checks but not from the order of clearing.
        Clear(agent, keys[^1]);
        Clear(agent, keys[0]);
        Assert.Equal(agent + " " + keys[0] + " not set", Assert.ThrowsAny<Exception>(() => Check(agent)).Message);
    }

    [Theory]
    [MemberData(nameof(AgentNames))]
    public void Unchecked_keys_may_stay_empty(string agent)
    {
        Agents[agent].Fill();
        // Three agents have no unchecked keys; for them the loop does nothing and the test repeats
        // the fully filled check.
        foreach (string key in Agents[agent].Unchecked)
            Clear(agent, key);
        Check(agent);
    }

    [Theory]
    [MemberData(nameof(AgentNames))]
    public void The_keys_are_declared_in_the_checked_order(string agent)
    {
        // Constants are literal fields and drop out here. The remaining public static fields are
        // compared as a sequence, so a new field fails this test until the table lists it in the
        // right place, required keys before unchecked ones.
        var declared = Agents[agent].Type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsLiteral).Select(f => f.Name);
        Assert.Equal([.. Agents[agent].Required, .. Agents[agent].Unchecked], declared);
    }

    [Fact]
    public void QuarnAgent_refuses_an_empty_folder_text()
    {
        FillQuarnAgent();
        // Clear would store null in this text field; this covers the other empty value, a text
        // without characters, which must give the same message.
        QuarnAgent.LuaConst_luaUrgentResDir = string.Empty;
        Assert.Equal("QuarnAgent LuaConst_luaUrgentResDir not set", Assert.ThrowsAny<Exception>(QuarnAgent.CheckError).Message);
    }

    /// <summary>
    /// Without DoNotWrapExceptions the error would arrive inside a TargetInvocationException, and
    /// the message comparisons would see the wrapper's text.
    /// </summary>
    private static void Check(string agent) =>
        Agents[agent].Type.GetMethod("CheckError")!.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);

    private static void Clear(string agent, string key)
    {
        var field = Agents[agent].Type.GetField(key)!;
        // A value-type field cannot hold null, so it gets its type's default value; a delegate or
        // text gets null.
        field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
    }

    internal static void FillQuarnAgent()
    {
        QuarnAgent.LuaConst_luaUrgentResDir = "/urgent";
        QuarnAgent.LuaResLoader_ReadDownLoadFileAgent = _ => null;
        QuarnAgent.LuaBinder_Bind = _ => { };
        QuarnAgent.DelegateFactory_Init = () => { };
        QuarnAgent.DelegateFactory_CreateDelegate = (_, _) => new Action(() => { });
        QuarnAgent.DelegateFactory_RemoveDelegate = (a, b) => Delegate.Remove(a, b);
        QuarnAgent.GData_LuaOpen_GData = l => l;
        QuarnAgent.ReleaseLoggerAgent = new RecordingLogger().Agent;
        QuarnAgent.DevLogger_Log = (_, _, _, _) => { };
    }

    internal static void FillArtRenderFeatureAgent()
    {
        ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady_Func = _ => true;
        // A getter that returns null still counts as a set key: Every_key_set_passes expects the
        // check to accept this fill.
        ArtRenderFeatureAgent.PostProcessLayer_UberMat_Getter = () => null;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Getter = () => true;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Setter = _ => { };
        ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume_Func = () => null;
    }

    internal static void FillThirdPartyRenderFeatureAgent()
    {
        ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCameraFunc = _ => true;
        ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc = () => true;
    }

    private static void FillKespOceanAgent()
    {
        KespOceanAgent.Get_FogController_instance_exist = () => false;
        KespOceanAgent.Get_ScatterSun = () => new System.Numerics.Vector3(0, 1, 0);
    }

    private static void FillMirelVideoAgent()
    {
        MirelVideoAgent.ShaderLibs_Find = _ => null;
        MirelVideoAgent.Get_Vond_BundleConfig_Instance_BundlePlatformStr = () => "Android";
    }

    /// <summary>
    /// Required must follow the order in which CheckError looks at the keys, because the tests take
    /// its first entry as the one named first.
    /// </summary>
    private sealed record AgentCase(Type Type, Action Fill, string[] Required, string[] Unchecked);
}
