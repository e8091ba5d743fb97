/*
 * Keeps process-wide shader state in static members: a property sheet indexed by integer id, a set
 * of enabled keywords and a level-of-detail cap. A name is first turned into an id by
 * PropertyToID, so the name and id forms reach the same entry. Setters wrap the value in a
 * PropertyValue, and getters unwrap it or return a fallback when the id is unset. Keyword changes
 * go through SetKeyword, and ShaderPass.GetVariant reads the result when it picks a variant.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>Global shader properties and keywords: what every draw sees unless its material or property block sets the same name.</summary>
public sealed partial class Shader
{
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive, so FOG and fog are two entries.
    /// GlobalKeywords returns this set itself, so what a caller holds changes as keywords are
    /// switched.
    /// </summary>
    private static readonly HashSet<string> GlobalKeywordSet = new(StringComparer.Ordinal);

    internal static PropertySheet Globals { get; } = new();

    /// <summary>Global keywords that are on, in no particular order.</summary>
    public static IReadOnlyCollection<string> GlobalKeywords => GlobalKeywordSet;

    /// <summary>The highest shader level of detail that passes may use; quality switches read it.</summary>
    public static int GlobalMaximumLod { get; set; } = int.MaxValue;

    public static void EnableKeyword(string keyword) => SetKeyword(keyword, true);

    public static void DisableKeyword(string keyword) => SetKeyword(keyword, false);

    /// <summary>
    /// ShaderPass.GetVariant asks this for a declared keyword that the material has not enabled, so
    /// a global keyword that a shader does not declare leaves its variants alone.
    /// </summary>
    public static bool IsKeywordEnabled(string keyword) => GlobalKeywordSet.Contains(keyword);

    /// <summary>
    /// Enables are not counted: after two enables, one disable turns the keyword off.
    /// </summary>
    public static void SetKeyword(string keyword, bool enabled)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (enabled)
            GlobalKeywordSet.Add(keyword);
        else
            GlobalKeywordSet.Remove(keyword);
    }

    public static void SetGlobalFloat(int id, float value) => Globals.Set(id, PropertyValue.FromFloat(value));

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalInt(int id, int value) => Globals.Set(id, PropertyValue.FromInt(value));

    public static void SetGlobalInt(string name, int value) => SetGlobalInt(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => Globals.Set(id, PropertyValue.FromVector(value));

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    /// <summary>
    /// Color converts implicitly to Vector4, so the entry has the Vector kind and GetGlobalVector
    /// reads it back.
    /// </summary>
    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value);

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), value);

    public static void SetGlobalMatrix(int id, Matrix4 value) => Globals.Set(id, PropertyValue.FromMatrix(value));

    public static void SetGlobalMatrix(string name, Matrix4 value) => SetGlobalMatrix(PropertyToID(name), value);

    public static void SetGlobalTexture(int id, Texture? value) => Globals.Set(id, PropertyValue.FromTexture(value));

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);

    /// <summary>A global array; the first set fixes its length (see <see cref="PropertySheet.SetArray{T}"/>).</summary>
    public static void SetGlobalFloatArray(int id, float[] values) => Globals.SetArray<float>(id, values ?? throw new ArgumentNullException(nameof(values)));

    public static void SetGlobalFloatArray(string name, float[] values) => SetGlobalFloatArray(PropertyToID(name), values);

    public static void SetGlobalVectorArray(int id, Vector4[] values) => Globals.SetArray<Vector4>(id, values ?? throw new ArgumentNullException(nameof(values)));

    public static void SetGlobalVectorArray(string name, Vector4[] values) => SetGlobalVectorArray(PropertyToID(name), values);

    public static void SetGlobalMatrixArray(int id, Matrix4[] values) => Globals.SetArray<Matrix4>(id, values ?? throw new ArgumentNullException(nameof(values)));

    public static void SetGlobalMatrixArray(string name, Matrix4[] values) => SetGlobalMatrixArray(PropertyToID(name), values);

    /// <summary>
    /// Clones because the sheet owns the stored array, so edits to the result do not reach it. The
    /// result is null when the id is unset or holds another kind, such as a single float.
    /// </summary>
    public static float[]? GetGlobalFloatArray(string name) => Globals.TryGet(PropertyToID(name), out var v) ? (float[]?)v.FloatArray?.Clone() : null;

    public static Vector4[]? GetGlobalVectorArray(string name) => Globals.TryGet(PropertyToID(name), out var v) ? (Vector4[]?)v.VectorArray?.Clone() : null;

    public static Matrix4[]? GetGlobalMatrixArray(string name) => Globals.TryGet(PropertyToID(name), out var v) ? (Matrix4[]?)v.MatrixArray?.Clone() : null;

    /// <summary>
    /// Reads x whatever the kind, so a global set as the vector (3, 1, 0, 0) gives 3, and a matrix
    /// or texture gives 0.
    /// </summary>
    public static float GetGlobalFloat(int id) => Globals.TryGet(id, out var v) ? v.Float : 0f;

    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    /// <summary>
    /// The int is held as a float and cast back, so whole numbers up to 16,777,216 in size return
    /// exactly, and a global set as the float 2.7 gives 2.
    /// </summary>
    public static int GetGlobalInt(int id) => Globals.TryGet(id, out var v) ? v.Int : 0;

    public static int GetGlobalInt(string name) => GetGlobalInt(PropertyToID(name));

    public static Vector4 GetGlobalVector(int id) => Globals.TryGet(id, out var v) ? v.Vector : Vector4.Zero;

    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    /// <summary>
    /// Identity stands in only for an unset id; an entry of another kind yields its default matrix.
    /// </summary>
    public static Matrix4 GetGlobalMatrix(int id) => Globals.TryGet(id, out var v) ? v.Matrix : Matrix4.Identity;

    public static Matrix4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToID(name));

    public static Texture? GetGlobalTexture(int id) => Globals.TryGet(id, out var v) ? v.Texture : null;

    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    /// <summary>Forgets every global property and keyword; for hosts and tests that start over.</summary>
    public static void ResetGlobals()
    {
        Globals.Clear();
        GlobalKeywordSet.Clear();
        GlobalMaximumLod = int.MaxValue;
    }
}
