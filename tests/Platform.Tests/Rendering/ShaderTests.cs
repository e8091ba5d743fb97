/*
 * Checks the path from shader text to the variant a draw would use: parsing into passes and state,
 * finding files and includes in a library folder, resolving state against a material, and
 * selecting variants by keyword. Some tests parse inline text with an include lookup that returns
 * null; others find shaders by name and wrap them in materials. Keywords and properties set on
 * Shader are global, so the scene built for each test resets them before and after.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ShaderTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ShaderFileDeclaresPassesTagsStateAndDefaults()
    {
        var shader = RecordingScene.FindShader("Test/Keyworded");

        Assert.Equal(["_RED", "_GREEN"], shader.DeclaredKeywords);
        Assert.Equal(2100, shader.RenderQueue);
        Assert.Equal(2, shader.PassCount);
        var color = shader.Passes[0];
        Assert.Equal(("Color", "Forward"), (color.Name, color.LightMode));
        Assert.Equal(new PassState(Blend: true, Source: BlendFactor.SrcAlpha, Destination: BlendFactor.OneMinusSrcAlpha, ZWrite: false, Cull: CullMode.Off), color.State);
        Assert.Equal("Yes", shader.Passes[1].Tags["Extra"]);
        Assert.Equal(CompareFunction.Always, shader.Passes[1].State.ZTest);
        Assert.Contains(color.Uniforms, u => u is { Name: "_MainTex", Type: UniformType.Sampler2D });
        Assert.Contains(color.Uniforms, u => u is { Name: "_ObjectToWorld", Type: UniformType.Mat4 });
    }

    [Fact]
    public void StateDirectivesReadSeparateAlphaOperationsMasksOffsetsAndStencil()
    {
        // In the blend directive the pair before the comma sets the colour factors and the pair
        // after it the alpha factors; blendop splits the same way. Leaving A out of the colour
        // mask keeps alpha unwritten.
        const string text = "#shader X\n#pass P\n#blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha\n#blendop Subtract, Max\n#colormask RGB\n#offset -1 -2\n#stencil ref 3 readmask 7 comp notequal pass incrementwrap zfail zero\n";

        var state = ShaderParser.Parse(text, "x.glsl", _ => null).Passes[0].State;

        Assert.Equal(
            new PassState(Blend: true, Source: BlendFactor.SrcAlpha, Destination: BlendFactor.OneMinusSrcAlpha)
            {
                SourceAlpha = BlendFactor.One,
                DestinationAlpha = BlendFactor.OneMinusSrcAlpha,
                ColorOp = BlendOp.Subtract,
                AlphaOp = BlendOp.Max,
                ColorMask = ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue,
                OffsetFactor = -1,
                OffsetUnits = -2,
                Stencil = new StencilState(3, ReadMask: 7, Compare: CompareFunction.NotEqual, Pass: StencilOp.IncrementWrap, ZFail: StencilOp.Zero),
            },
            state);
    }

    [Fact]
    public void StateBoundToPropertiesFollowsTheMaterialUntilItsValuesChange()
    {
        var shader = RenderScene.FindShader("Test/Stateful");
        var material = new Material(shader);
        var pass = shader.Passes[1];

        // Resolved before the material changes and compared afterwards, so this result must keep
        // its old values when a later call resolves new ones.
        var defaults = pass.ResolveState(material);
        material.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
        material.SetFloat("_DstBlend", (float)BlendFactor.One);
        material.SetInt("_StencilRef", 4);
        var additive = pass.ResolveState(material);

        Assert.Equal((BlendFactor.One, BlendFactor.Zero, 0), (defaults.Source, defaults.Destination, defaults.Stencil!.Value.Reference));
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.One, 4), (additive.Source, additive.Destination, additive.Stencil!.Value.Reference));
        // With no property changed in between, the same state object comes back instead of an
        // equal new one.
        Assert.Same(additive, pass.ResolveState(material));
        // For this pass the material plays no part, and the parsed state itself is returned.
        Assert.Same(shader.Passes[0].State, shader.Passes[0].ResolveState(material));
        // 99 matches no blend factor; it resolves to Zero instead of throwing. The change also
        // shows that the earlier result is not reused once a bound value differs.
        material.SetFloat("_DstBlend", 99);
        Assert.Equal(BlendFactor.Zero, pass.ResolveState(material).Destination);
    }

    [Fact]
    public void WarmUpPreparesEveryPassForEachKeywordSetAhead()
    {
        var shader = RenderScene.FindShader("Test/Keyworded");

        shader.WarmUp([["_RED"], [], ["_RED", "_GREEN", "_UNDECLARED"]], instanced: true);

        var prepared = _scene.Backend.Calls.OfType<RecordedPrepare>().Select(p => p.Variant).ToList();
        // Three keyword sets, times two passes, times a plain and an instanced form, make 12.
        Assert.Equal(12, prepared.Count);
        // The undeclared keyword is dropped, and the instancing keyword follows the declared ones.
        Assert.Contains(prepared, v => v.Keywords.SequenceEqual(["_RED", "_GREEN", ShaderVariant.InstancingKeyword]));
        // The first variant prepared is the plain _RED one of pass 0, and a later request must
        // return that very object, or warming up would save nothing.
        Assert.Same(prepared[0], shader.Passes[0].GetVariant(["_RED"]));
    }

    [Fact]
    public void UnknownShaderIsNotFound() => Assert.Null(Shader.Find("No/Such/Shader"));

    [Theory]
    [InlineData("#pass P\nvoid main(){}\n", "names no shader")]
    [InlineData("#shader X\nvoid main(){}\n", "has no pass")]
    [InlineData("#shader X\n#blend off\n", "(2): #blend belongs inside a pass")]
    [InlineData("#shader X\n#pass P\n#ztest sometimes\n", "(3): Unknown CompareFunction")]
    [InlineData("#shader X\n#include \"Missing.glslinc\"\n#pass P\n", "(2): Include not found")]
    [InlineData("#shader X\n#pass P\n#colormask RGBX\n", "(3): #colormask takes 0 or letters of RGBA")]
    [InlineData("#shader X\n#pass P\n#stencil ref\n", "(3): Cannot read #stencil")]
    [InlineData("#shader X\n#pass P\n#stencil depth 1\n", "(3): Unknown stencil setting")]
    public void BadShaderFilesNameTheirFault(string text, string message)
    {
        // The lookup returns null for any include, which is what makes the Missing.glslinc case
        // fail.
        var error = Assert.Throws<FormatException>(() => ShaderParser.Parse(text, "bad.glsl", _ => null));

        Assert.Contains(message, error.Message);
        Assert.StartsWith("bad.glsl", error.Message);
    }

    [Fact]
    public void IncludesAreFoundByNameOnlyInsideTheLibraryFolder()
    {
        using var folder = new TestSupport.TempFolder();
        // This file really exists one level above the library, so the failure of Lib/B comes from
        // the folder boundary and not from an absent file.
        File.WriteAllText(folder.Combine("Outside.glslinc"), "uniform float _Outside;\n");
        Directory.CreateDirectory(folder.Combine("lib"));
        File.WriteAllText(folder.Combine("lib/Part.glslinc"), "uniform float _Part;\n");
        File.WriteAllText(folder.Combine("lib/A.glsl"), "#shader Lib/A\n#include \"Part.glslinc\"\n#pass P\n");
        File.WriteAllText(folder.Combine("lib/B.glsl"), "#shader Lib/B\n#include \"../Outside.glslinc\"\n#pass P\n");
        var library = new ShaderLibrary(folder.Combine("lib"));

        Assert.Contains(library.Find("Lib/A")!.Passes[0].Uniforms, u => u.Name == "_Part");
        // A shader that cannot be parsed yields null from Find, with the reason logged as an
        // error, so the caller sees no exception.
        Assert.Null(library.Find("Lib/B"));
        Assert.Contains(_scene.Engine.MessagesOf(LogType.Error), m => m.Contains("Include not found: ../Outside.glslinc"));
        Assert.Null(library.Find("../Outside"));
    }

    [Fact]
    public void KeywordsBecomeDefinesOfACachedVariant()
    {
        var material = new Material(RecordingScene.FindShader("Test/Keyworded"));
        var pass = material.Shader.Passes[0];

        material.EnableKeyword("_GREEN");
        material.EnableKeyword("_NOT_DECLARED");
        Shader.EnableKeyword("_RED");
        // The variant merges the material's own keywords with the global ones, then drops what the
        // shader does not declare.
        var variant = pass.GetVariant(material);

        // The order is that of the shader's declaration, although _GREEN was enabled first. This
        // fixed order lets differently ordered requests share one cached variant, as the lookup
        // with _GREEN before _RED shows.
        Assert.Equal(["_RED", "_GREEN"], variant.Keywords);
        Assert.Contains("#define FRAGMENT\n#define _RED\n#define _GREEN\n", variant.FragmentSource);
        // GLSL wants the version directive ahead of other code, so the defines are inserted after
        // it.
        Assert.StartsWith("#version 330 core\n#define VERTEX\n", variant.VertexSource);
        Assert.DoesNotContain("_NOT_DECLARED", variant.FragmentSource);
        Assert.Same(variant, pass.GetVariant(["_GREEN", "_RED"]));

        Shader.DisableKeyword("_RED");
        // The global change takes effect on the next GetVariant call; the variant fetched earlier
        // is not altered.
        Assert.Equal(["_GREEN"], pass.GetVariant(material).Keywords);
        Assert.Equal(["INSTANCING_ON"], pass.GetVariant([], instanced: true).Keywords);
    }

    [Fact]
    public void MaterialStartsWithTheShaderDefaultsAndCopiesEverything()
    {
        var shader = RecordingScene.FindShader("Test/Keyworded");
        var material = new Material(shader);

        Assert.Equal(new Vector4(1, 1, 1, 1), material.GetVector("_Tint"));
        Assert.Equal(2f, material.GetFloat("_Scale"));
        Assert.Same(Texture2D.WhiteTexture, material.MainTexture);
        Assert.Equal(2100, material.RenderQueue);

        material.RenderQueue = 3001;
        material.SetColor("_Tint", new Color(1, 0, 0, 1));
        material.EnableKeyword("_RED");
        material.EnableInstancing = true;
        material.MainTextureOffset = new Vector2(0.5f, 0.25f);
        var copy = new Material(material);
        // Changing the source after copying shows that the copy holds its own values: it must
        // still be red.
        material.SetColor("_Tint", Color.Black);

        Assert.Equal(3001, copy.RenderQueue);
        Assert.Equal(new Color(1, 0, 0, 1), copy.GetColor("_Tint"));
        Assert.True(copy.IsKeywordEnabled("_RED"));
        Assert.True(copy.EnableInstancing);
        Assert.Equal(new Vector2(0.5f, 0.25f), copy.MainTextureOffset);
        Assert.Equal(Vector2.One, copy.MainTextureScale);
        // Setting -1 removes the material's own queue, so the shader's 2100 shows through again
        // instead of the copied 3001.
        copy.RenderQueue = -1;
        Assert.Equal(2100, copy.RenderQueue);
    }

    [Fact]
    public void GlobalPropertiesAndKeywordsAreProcessWide()
    {
        Shader.SetGlobalFloat("_Global", 3);
        Shader.SetGlobalTexture("_GlobalTex", Texture2D.BlackTexture);
        Shader.EnableKeyword("_GLOBAL_ON");

        // Set by name and read by id: both must lead to the same entry, which needs PropertyToID
        // to return a stable id for a name.
        Assert.Equal(3f, Shader.GetGlobalFloat(Shader.PropertyToID("_Global")));
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture("_GlobalTex"));
        Assert.True(Shader.IsKeywordEnabled("_GLOBAL_ON"));
        Assert.Equal(Shader.PropertyToID("_Global"), Shader.PropertyToID("_Global"));
    }
}
