namespace Platform.Rendering;

/// <summary>
/// Declarations every pass gets after its defines: the per-draw matrices, the vertex attributes at
/// fixed locations (instance matrices under INSTANCING_ON, with INSTANCE_ID the instance's index into
/// per-instance arrays, 0 otherwise) and the fragment output.
/// </summary>
internal static class ShaderPrelude
{
    public const string Source = """
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _MatrixVP;
        #ifdef VERTEX
        layout(location = 0) in vec3 a_Position;
        layout(location = 1) in vec3 a_Normal;
        layout(location = 2) in vec4 a_Tangent;
        layout(location = 3) in vec4 a_Color;
        layout(location = 4) in vec2 a_Uv0;
        layout(location = 5) in vec2 a_Uv1;
        #ifdef INSTANCING_ON
        layout(location = 6) in mat4 a_InstanceMatrix;
        #define OBJECT_TO_WORLD a_InstanceMatrix
        #define INSTANCE_ID gl_InstanceID
        #else
        #define OBJECT_TO_WORLD _ObjectToWorld
        #define INSTANCE_ID 0
        #endif
        #endif
        #ifdef FRAGMENT
        layout(location = 0) out vec4 o_Color;
        #endif

        """;
}
