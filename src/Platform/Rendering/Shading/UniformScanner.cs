/*
 * Runs one regular expression over the shader text and turns each match into a UniformDeclaration,
 * keeping source order and the first declaration of a name.
 */
using System.Text.RegularExpressions;

namespace Platform.Rendering;

/// <summary>Finds the uniform declarations of a GLSL source, so that properties bind by name and type.</summary>
internal static partial class UniformScanner
{
    public static IReadOnlyList<UniformDeclaration> Scan(string source)
    {
        var found = new List<UniformDeclaration>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match match in Declaration().Matches(source))
        {
            string name = match.Groups["name"].Value;
            var count = match.Groups["count"];
            // The pattern allows at most four digits, so the parse cannot overflow; "uniform vec4
            // _A[16];" gives 16, and no brackets give 0.
            if (seen.Add(name))
                found.Add(new UniformDeclaration(name, ParseType(match.Groups["type"].Value), count.Success ? int.Parse(count.Value, System.Globalization.CultureInfo.InvariantCulture) : 0));
        }

        return found;
    }

    /// <summary>
    /// The pattern admits only the listed types, so the default arm is reached by "sampler2D"
    /// alone; a type added to the pattern needs its own arm here.
    /// </summary>
    private static UniformType ParseType(string type) => type switch
    {
        "float" => UniformType.Float,
        "int" => UniformType.Int,
        "vec2" => UniformType.Vec2,
        "vec3" => UniformType.Vec3,
        "vec4" => UniformType.Vec4,
        "mat4" => UniformType.Mat4,
        "samplerCube" => UniformType.SamplerCube,
        "sampler2DShadow" => UniformType.Sampler2DShadow,
        _ => UniformType.Sampler2D,
    };

    /// <summary>
    /// A declaration must start its line, hold one name and use a literal array length; one sized
    /// by a macro is not matched.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>float|int|vec2|vec3|vec4|mat4|sampler2DShadow|sampler2D|samplerCube)\s+(?<name>\w+)\s*(?:\[\s*(?<count>[0-9]{1,4})\s*\])?\s*;", RegexOptions.Multiline)]
    private static partial Regex Declaration();
}
