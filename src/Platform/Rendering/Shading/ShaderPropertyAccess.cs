/*
 * Reads and writes the property store behind an IShaderPropertyHolder through extension members.
 * The name overloads turn the name into an id with ShaderPropertyIds and then take the same route
 * as the id overloads, so both forms reach the same entry. Setters wrap the value in a
 * PropertyValue or pass an array to the store, while getters look the id up and fall back to a
 * default when it is absent. The main texture members are shortcuts over two fixed ids, with scale
 * and offset packed into one vector.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>Typed reads and writes of shader properties by name or id, for materials and property blocks.</summary>
public static class ShaderPropertyAccess
{
    /// <summary>
    /// Resolved once per process, which is sound because an id never changes once given; later
    /// accesses skip the name lookup.
    /// </summary>
    private static readonly int MainTexId = ShaderPropertyIds.ToId("_MainTex");
    private static readonly int MainTexStId = ShaderPropertyIds.ToId("_MainTex_ST");

    extension(IShaderPropertyHolder holder)
    {
        /// <summary>"_MainTex".</summary>
        public Texture? MainTexture
        {
            get => holder.GetTexture(MainTexId);
            set => holder.SetTexture(MainTexId, value);
        }

        /// <summary>The offset half (zw) of "_MainTex_ST".</summary>
        public Vector2 MainTextureOffset
        {
            get
            {
                var st = holder.GetScaleOffset();
                return new Vector2(st.Z, st.W);
            }
            set
            {
                // Scale and offset share one vector, so the current value is read first and the
                // scale half written back unchanged. With nothing set, an offset of (0.5, 0)
                // stores (1, 1, 0.5, 0).
                var st = holder.GetScaleOffset();
                holder.SetVector(MainTexStId, new Vector4(st.X, st.Y, value.X, value.Y));
            }
        }

        /// <summary>The scale half (xy) of "_MainTex_ST".</summary>
        public Vector2 MainTextureScale
        {
            get
            {
                var st = holder.GetScaleOffset();
                return new Vector2(st.X, st.Y);
            }
            set
            {
                // Keeps the offset half, as the offset setter keeps the scale; two setters running
                // at once on one holder could lose one of the changes.
                var st = holder.GetScaleOffset();
                holder.SetVector(MainTexStId, new Vector4(value.X, value.Y, st.Z, st.W));
            }
        }

        public bool HasProperty(int id) => holder.Properties.Contains(id);

        // Even a mere query gives an unknown name a permanent id.
        public bool HasProperty(string name) => holder.Properties.Contains(ShaderPropertyIds.ToId(name));

        public void SetFloat(int id, float value) => holder.Properties.Set(id, PropertyValue.FromFloat(value));

        public void SetFloat(string name, float value) => holder.SetFloat(ShaderPropertyIds.ToId(name), value);

        public void SetInt(int id, int value) => holder.Properties.Set(id, PropertyValue.FromInt(value));

        public void SetInt(string name, int value) => holder.SetInt(ShaderPropertyIds.ToId(name), value);

        public void SetVector(int id, Vector4 value) => holder.Properties.Set(id, PropertyValue.FromVector(value));

        public void SetVector(string name, Vector4 value) => holder.SetVector(ShaderPropertyIds.ToId(name), value);

        // Colours are stored as vectors, so a colour can be read back with GetVector and a vector
        // with GetColor under the same id.
        public void SetColor(int id, Color value) => holder.SetVector(id, value);

        public void SetColor(string name, Color value) => holder.SetVector(ShaderPropertyIds.ToId(name), value);

        public void SetMatrix(int id, Matrix4 value) => holder.Properties.Set(id, PropertyValue.FromMatrix(value));

        public void SetMatrix(string name, Matrix4 value) => holder.SetMatrix(ShaderPropertyIds.ToId(name), value);

        public void SetTexture(int id, Texture? value) => holder.Properties.Set(id, PropertyValue.FromTexture(value));

        public void SetTexture(string name, Texture? value) => holder.SetTexture(ShaderPropertyIds.ToId(name), value);

        // A null array throws before the store is touched, unlike SetTexture, which accepts null.
        public void SetFloatArray(int id, float[] values) => holder.Properties.SetArray<float>(id, values ?? throw new ArgumentNullException(nameof(values)));

        public void SetFloatArray(string name, float[] values) => holder.SetFloatArray(ShaderPropertyIds.ToId(name), values);

        public void SetVectorArray(int id, Vector4[] values) => holder.Properties.SetArray<Vector4>(id, values ?? throw new ArgumentNullException(nameof(values)));

        public void SetVectorArray(string name, Vector4[] values) => holder.SetVectorArray(ShaderPropertyIds.ToId(name), values);

        public void SetMatrixArray(int id, Matrix4[] values) => holder.Properties.SetArray<Matrix4>(id, values ?? throw new ArgumentNullException(nameof(values)));

        public void SetMatrixArray(string name, Matrix4[] values) => holder.SetMatrixArray(ShaderPropertyIds.ToId(name), values);

        /// <summary>A copy of the float array, or null when none is set.</summary>
        public float[]? GetFloatArray(int id) => holder.Properties.TryGet(id, out var v) ? (float[]?)v.FloatArray?.Clone() : null;

        public float[]? GetFloatArray(string name) => holder.GetFloatArray(ShaderPropertyIds.ToId(name));

        // Cloning keeps the caller from changing the stored array through the result; edits take
        // effect only when set again. Null also comes back when the id holds a value without a
        // vector array.
        public Vector4[]? GetVectorArray(int id) => holder.Properties.TryGet(id, out var v) ? (Vector4[]?)v.VectorArray?.Clone() : null;

        public Vector4[]? GetVectorArray(string name) => holder.GetVectorArray(ShaderPropertyIds.ToId(name));

        public Matrix4[]? GetMatrixArray(int id) => holder.Properties.TryGet(id, out var v) ? (Matrix4[]?)v.MatrixArray?.Clone() : null;

        public Matrix4[]? GetMatrixArray(string name) => holder.GetMatrixArray(ShaderPropertyIds.ToId(name));

        // An absent property reads as 0, the same as one set to 0; HasProperty tells the two
        // apart.
        public float GetFloat(int id) => holder.Properties.TryGet(id, out var v) ? v.Float : 0f;

        public float GetFloat(string name) => holder.GetFloat(ShaderPropertyIds.ToId(name));

        public int GetInt(int id) => holder.Properties.TryGet(id, out var v) ? v.Int : 0;

        public int GetInt(string name) => holder.GetInt(ShaderPropertyIds.ToId(name));

        public Vector4 GetVector(int id) => holder.Properties.TryGet(id, out var v) ? v.Vector : Vector4.Zero;

        public Vector4 GetVector(string name) => holder.GetVector(ShaderPropertyIds.ToId(name));

        public Color GetColor(int id) => (Color)holder.GetVector(id);

        public Color GetColor(string name) => (Color)holder.GetVector(ShaderPropertyIds.ToId(name));

        // Falls back to identity rather than zero, so an unset matrix leaves points where they
        // are.
        public Matrix4 GetMatrix(int id) => holder.Properties.TryGet(id, out var v) ? v.Matrix : Matrix4.Identity;

        public Matrix4 GetMatrix(string name) => holder.GetMatrix(ShaderPropertyIds.ToId(name));

        public Texture? GetTexture(int id) => holder.Properties.TryGet(id, out var v) ? v.Texture : null;

        public Texture? GetTexture(string name) => holder.GetTexture(ShaderPropertyIds.ToId(name));

        // Differs from GetVector in its fallback: scale 1 and offset 0 instead of all zeros, which
        // would collapse the texture coordinates to a single point.
        private Vector4 GetScaleOffset() => holder.Properties.TryGet(MainTexStId, out var v) ? v.Vector : new Vector4(1, 1, 0, 0);
    }
}
