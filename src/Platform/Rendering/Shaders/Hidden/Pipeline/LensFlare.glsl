#shader Hidden/Pipeline/LensFlare

// Flares of the lens-flare renderer. Occlusion: one texel per flare of _FlareOcclusionTex, the share
// of a disc of depth samples around the light that sees it. Element: a quad at _FlareData0 (centre,
// half size in clip space), its texture times _FlareColorValue and the flare's visibility, added on.
uniform sampler2D _FlareDepthTexture;
uniform sampler2D _FlareOcclusionTex;
uniform sampler2D _FlareTex;
uniform vec4 _FlareOcclusionIndex;
uniform vec4 _FlareColorValue;
uniform vec4 _FlareData0;
uniform vec4 _FlareData1;
uniform vec4 _FlareData2;

#pass Occlusion
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
void main()
{
    float count = max(_FlareOcclusionIndex.y, 1.0);
    float x = mix(_FlareOcclusionIndex.x, _FlareOcclusionIndex.x + 1.0, a_Position.x) / count;
    gl_Position = vec4(x * 2.0 - 1.0, a_Position.y * 2.0 - 1.0, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
void main()
{
    if (_FlareData2.y < 0.5)
    {
        o_Color = vec4(1.0);
        return;
    }
    int samples = clamp(int(_FlareData1.w), 1, 64);
    float seen = 0.0;
    for (int i = 0; i < samples; i++)
    {
        // A golden-angle spiral spreads the samples evenly over the disc.
        float radius = _FlareData1.z * sqrt((float(i) + 0.5) / float(samples));
        float angle = float(i) * 2.39996;
        vec2 uv = _FlareData1.xy + vec2(cos(angle) * radius / _FlareData2.z, sin(angle) * radius);
        if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0)
            continue;
        seen += texture(_FlareDepthTexture, uv).r >= _FlareData2.x - 1e-5 ? 1.0 : 0.0;
    }
    o_Color = vec4(seen / float(samples));
}
#endif

#pass Element
#blend One One
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
out vec2 v_Uv;
out vec3 v_Color;
void main()
{
    float count = max(_FlareOcclusionIndex.y, 1.0);
    float visible = textureLod(_FlareOcclusionTex, vec2((_FlareOcclusionIndex.x + 0.5) / count, 0.5), 0.0).r;
    v_Uv = a_Uv0;
    v_Color = _FlareColorValue.rgb * visible;
    gl_Position = vec4(_FlareData0.xy + (a_Position.xy * 2.0 - 1.0) * _FlareData0.zw, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_Uv;
in vec3 v_Color;
void main()
{
    vec4 texel = texture(_FlareTex, v_Uv);
    o_Color = vec4(texel.rgb * texel.a * v_Color, 0.0);
}
#endif
