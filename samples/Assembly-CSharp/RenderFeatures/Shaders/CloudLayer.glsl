#shader RenderFeatures/CloudLayer
#default _CloudColor 1 1 1 1
#default _ShadeColor 0.55 0.6 0.7 1
#default _LayerCount 24
#default _LayerHeight 0.06
#default _Coverage 0.45
#default _NoiseScale 0.35
#default _Speed 0.05

// One height layer of the cloud sheet per instance (gl_InstanceID): each layer sits _LayerHeight
// above the one below and keeps only the denser part of a drifting value-noise field, so stacked
// layers read as soft volumes. The colour is premultiplied by its coverage.
uniform vec4 _Time;
uniform vec4 _CloudColor;
uniform vec4 _ShadeColor;
uniform float _LayerCount;
uniform float _LayerHeight;
uniform float _Coverage;
uniform float _NoiseScale;
uniform float _Speed;

#pass Clouds
#blend One OneMinusSrcAlpha
#zwrite on
#ztest LessEqual
#cull off
#ifdef VERTEX
out vec3 v_PositionWS;
out float v_Layer;
void main()
{
    float layer = float(gl_InstanceID) / max(_LayerCount - 1.0, 1.0);
    vec4 world = OBJECT_TO_WORLD * vec4(a_Position + vec3(0.0, float(gl_InstanceID) * _LayerHeight, 0.0), 1.0);
    v_PositionWS = world.xyz;
    v_Layer = layer;
    gl_Position = _MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec3 v_PositionWS;
in float v_Layer;

float Hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

float ValueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(Hash(i), Hash(i + vec2(1.0, 0.0)), f.x), mix(Hash(i + vec2(0.0, 1.0)), Hash(i + vec2(1.0, 1.0)), f.x), f.y);
}

void main()
{
    vec2 p = v_PositionWS.xz * _NoiseScale + vec2(_Time.y * _Speed, _Time.y * _Speed * 0.6);
    float density = ValueNoise(p) * 0.55 + ValueNoise(p * 2.1 + 3.7) * 0.3 + ValueNoise(p * 4.3 + 9.1) * 0.15;
    // Higher layers keep only the dense cores: a rounded top.
    float threshold = mix(1.0 - _Coverage, 0.9, v_Layer * v_Layer);
    float alpha = smoothstep(threshold, threshold + 0.12, density) * (2.5 / max(_LayerCount, 1.0));
    vec3 color = mix(_ShadeColor.rgb, _CloudColor.rgb, v_Layer);
    o_Color = vec4(color * alpha, alpha);
}
#endif
