using Platform.Rendering;

/// <summary>
/// A sprite that brings its own material or shader instead of an atlas's: the base of the texture
/// and 2D-sprite widgets. Changing either takes the widget out of its draw call.
/// </summary>
public abstract class UIOwnMaterialSprite : UIBasicSprite
{
    protected Material? mMat;
    protected Shader? mShader;

    /// <summary>The material's shader, else the stored one, else the kit's sprite shader fetched once through the agent.</summary>
    public override Shader? shader
    {
        get
        {
            if (mMat is not null)
                return mMat.Shader;
            mShader ??= VurnAgent.ShaderLibs_Find(VurnAgent.DefaultShaderName);
            return mShader;
        }

        set
        {
            if (ReferenceEquals(mShader, value))
                return;
            RemoveFromPanel();
            mShader = value;
            MarkAsChanged();
        }
    }

    public override Material? material
    {
        get => mMat;
        set
        {
            if (ReferenceEquals(mMat, value))
                return;
            RemoveFromPanel();
            mMat = value;
            MarkAsChanged();
        }
    }
}
