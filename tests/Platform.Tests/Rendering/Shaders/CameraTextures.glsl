#shader Test/CameraTextures
#queue 3000
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraOpaqueTexture;
uniform vec4 _ScreenParams;

#pass Forward
#tags LightMode=Forward
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
void main() { gl_Position = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0)); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy;
    o_Color = vec4(texture(_CameraDepthTexture, uv).r, texture(_CameraOpaqueTexture, uv).g, 0.0, 1.0);
}
#endif
