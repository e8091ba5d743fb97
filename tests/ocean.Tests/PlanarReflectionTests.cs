/*
 * Checks the planar reflection on the recording backend: the texture size, the mirror matrix, the
 * camera placed below the water, its oblique near plane, and which cameras get a texture. xUnit
 * builds a new instance per test, so each one starts from the scene's reset statics and Dispose
 * puts them back. Some tests call a single step of MavoReflection directly; the later ones run
 * ExecutePlanarReflections and read the texture, the shader global and the recorded calls.
 * Expected matrices are written as rows, with the translation in the last column.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class PlanarReflectionTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The expected sizes pin the factor for Third at 0.33, with the fraction dropped: 1920 × 0.33
    /// = 633.6 gives 633, where a true third would give 640. The scale multiplies in before that,
    /// so 1280 × 0.5 × 0.33 = 211.2 gives 211. Values outside the enum, here 7 and -1, fall back to
    /// half size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, ResolutionMulltiplier.Third, 633, 356)]
    [InlineData(1920, 1080, 1f, ResolutionMulltiplier.Full, 1920, 1080)]
    [InlineData(1920, 1080, 1f, ResolutionMulltiplier.Half, 960, 540)]
    [InlineData(1920, 1080, 1f, ResolutionMulltiplier.Quarter, 480, 270)]
    [InlineData(1920, 1080, 1f, (ResolutionMulltiplier)7, 960, 540)]
    [InlineData(1920, 1080, 1f, (ResolutionMulltiplier)(-1), 960, 540)]
    [InlineData(1280, 720, 0.5f, ResolutionMulltiplier.Third, 211, 118)]
    public void TheTextureSizeFollowsTheCameraTheScaleAndTheSetting(int width, int height, float scale, ResolutionMulltiplier multiplier, int expectedWidth, int expectedHeight)
    {
        var reflection = AddReflection();
        reflection.m_settings.m_ResolutionMultiplier = multiplier;
        var camera = OceanScene.AddCamera(Vector3.Zero, Vector3.UnitZ);
        // The size is taken from the camera's target, so the test sets one instead of depending on
        // a window.
        camera.TargetTexture = new RenderTexture(width, height, 0);
        Assert.Equal((expectedWidth, expectedHeight), reflection.ReflectionResolution(camera, scale));
    }

    [Fact]
    public void TheReflectionMatrixMirrorsAboutThePlane()
    {
        var matrix = Matrix4.Identity;
        // A plane is (normal, d) with normal · p + d = 0, so this one is y = 2. A height y goes to
        // 4 - y, hence the -1 and the 4 in the second row.
        MavoReflection.CalculateReflectionMatrix(ref matrix, new Vector4(0, 1, 0, -2));
        AssertRows(matrix, [1, 0, 0, 0], [0, -1, 0, 4], [0, 0, 1, 0], [0, 0, 0, 1]);

        // A tilted plane 0.6 x + 0.8 y = 1.
        MavoReflection.CalculateReflectionMatrix(ref matrix, new Vector4(0.6f, 0.8f, 0, -1));
        // The entries are 1 - 2·0.36 = 0.28, -2·0.6·0.8 = -0.96 and 1 - 2·0.64 = -0.28; the
        // translation is -2d times the normal, (1.2, 1.6, 0). The matrix still holds the first
        // result on entry, so this also proves that no old entry survives.
        AssertRows(matrix, [0.28f, -0.96f, 0, 1.2f], [-0.96f, -0.28f, 0, 1.6f], [0, 0, 1, 0], [0, 0, 0, 1]);
        // This point lies on the plane, since 0.36 + 0.64 = 1, and a mirror leaves such points
        // where they are.
        AssertClose(new Vector3(0.6f, 0.8f, 0), matrix.MultiplyPoint3x4(new Vector3(0.6f, 0.8f, 0)));
    }

    [Fact]
    public void TheMirrorCameraLooksFromBelowTheWaterPlaneWithItsNearPlaneOnTheWater()
    {
        // Set before the mirror camera is updated, because the plane height is built from it.
        MavoOcean.oceanheight = 1.5f;
        var reflection = AddReflection();
        // A camera 5 up, looking along +z; the plane is at 1.5 + 0.07 = 1.57.
        var camera = OceanScene.AddCamera(new Vector3(0, 5, 0), new Vector3(0, 5, 1));
        camera.Aspect = 16f / 9f;
        var mirror = reflection.UpdateReflectionCamera(camera);

        Assert.Equal(0, mirror.Owner.Transform.Position.X, 5);
        Assert.Equal((2 * 1.57f) - 5, mirror.Owner.Transform.Position.Y, 5);
        // Mirroring comes before the camera's own view: a height y becomes 3.14 - y, and less the
        // camera's 5 that is -y - 1.86. The third row is -z because view space looks down its
        // negative z axis.
        AssertRows(mirror.WorldToCameraMatrix, [1, 0, 0, 0], [0, -1, 0, (2 * 1.57f) - 5], [0, 0, -1, 0], [0, 0, 0, 1]);
        // The water layer is masked out so that the surface is not drawn into the reflection it
        // will itself show.
        Assert.Equal(LayerMask.Everything & ~(1 << LayerMask.NameToLayer("Water")), mirror.CullingMask);

        // The clip plane in the mirror's view: (0, -1, 0, -3.33), 3.33 being the mirror's depth below 1.47.
        var clip = reflection.CameraSpacePlane(mirror, new Vector3(0, -0.1f, 0), new Vector3(0, 1, 0), 1);
        // The point's -0.1 counts from the plane at 1.57, giving 1.47; the mirror at -1.86 is 3.33
        // below that. The normal's y is -1 because the mirrored view flips up and down.
        AssertClose(new Vector4(0, -1, 0, -3.33f), clip);

        // Rows 0, 1, 3 stay the camera's projection; row 2 is 2K / (K · P⁻¹(0, -1, 1, 1)) - row 3.
        var projection = camera.ProjectionMatrix;
        var oblique = mirror.ProjectionMatrix;
        Assert.Equal(projection.GetRow(0), oblique.GetRow(0));
        Assert.Equal(projection.GetRow(1), oblique.GetRow(1));
        Assert.Equal(projection.GetRow(3), oblique.GetRow(3));
        // The scale on K is 3.484198, and 3.484198 × 3.33 = 11.602378; subtracting row 3, (0, 0,
        // -1, 0), gives the 1 in z. The scale also magnifies rounding, hence the wider tolerance.
        AssertClose(new Vector4(0, -3.484198f, 1, -11.602378f), oblique.GetRow(2), 1e-3f);
    }

    [Fact]
    public void TheMainCameraGetsAReflectionTextureThatIsReusedAndBlackOnceGivenBack()
    {
        var reflection = AddReflection();
        var main = AddMainCamera();
        var context = Graphics.Pipeline.Context;

        reflection.ExecutePlanarReflections(context, main);
        var texture = reflection.m_ReflectionTexture!;
        // 1280 × 0.33 = 422.4 and 720 × 0.33 = 237.6, both cut down to whole pixels.
        Assert.Equal((422, 237), (texture.Width, texture.Height));
        Assert.Same(texture, Shader.GetGlobalTexture("_PlanarReflectionTexture"));
        // A mirrored view reverses triangle winding, so culling is inverted while it draws. Left
        // inverted, the main view would show back faces.
        Assert.False(Graphics.InvertCulling);
        Assert.True(RenderSettings.Fog);

        reflection.ExecutePlanarReflections(context, main);
        Assert.Same(texture, reflection.m_ReflectionTexture);

        // A new size needs a new texture, and the shader global must follow it or the water would
        // keep sampling the old one.
        reflection.m_settings.m_ResolutionMultiplier = ResolutionMulltiplier.Half;
        reflection.ExecutePlanarReflections(context, main);
        Assert.NotSame(texture, reflection.m_ReflectionTexture);
        Assert.Same(reflection.m_ReflectionTexture, Shader.GetGlobalTexture("_PlanarReflectionTexture"));

        // Disabling must release the texture and the static camera, and leave black in the global
        // so that materials still have something to sample.
        reflection.Enabled = false;
        Assert.Null(reflection.m_ReflectionTexture);
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture("_PlanarReflectionTexture"));
        Assert.Null(MavoReflection.m_ReflectionCamera);
    }

    [Fact]
    public void AMirrorThatDrawsNothingClearsItsTextureAndTheSwitchesAreRestored()
    {
        var reflection = AddReflection();
        var main = AddMainCamera();
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);
        // Values unlike those a reflection pass would plausibly leave behind, so the checks at the
        // end can tell restored from overwritten.
        QualitySettings.MaximumLodLevel = 2;
        QualitySettings.LodBias = 1.5f;
        // With no layer to reflect there are no draws, which leaves the clear as the sole thing
        // that gives the texture defined contents.
        reflection.m_settings.m_ReflectLayers = 0;
        reflection.ExecutePlanarReflections(Graphics.Pipeline.Context, main);

        var texture = reflection.m_ReflectionTexture!;
        var clears = _scene.Backend.Calls.OfType<RecordedClear>().Where(c => c.Target == texture).ToList();
        var clear = Assert.Single(clears);
        Assert.True(clear.ClearDepth && clear.ClearColor);
        Assert.Equal(main.BackgroundColor, clear.Color);
        Assert.Empty(_scene.Backend.Calls.OfType<RecordedDraw>());

        Assert.Equal(2, QualitySettings.MaximumLodLevel);
        Assert.Equal(1.5f, QualitySettings.LodBias);
        Assert.True(RenderSettings.Fog);
        Assert.False(Graphics.InvertCulling);
    }

    [Fact]
    public void OnlyTheMainGameCameraAndNonGameCamerasGetAReflection()
    {
        // The order matters: a texture stays in m_ReflectionTexture once made, so the two refused
        // cases must come before the accepted one.
        var reflection = AddReflection();
        var main = AddMainCamera();
        // This object has no MainCamera tag, unlike the camera from AddCamera, so as a game camera
        // it is refused.
        var second = new SceneObject("Second").AddComponent<Camera>();
        var context = Graphics.Pipeline.Context;

        reflection.ExecutePlanarReflections(context, second);
        Assert.Null(reflection.m_ReflectionTexture);

        // Refusing reflection cameras keeps a mirror from asking for a mirror of its own.
        second.CameraType = CameraType.Reflection;
        reflection.ExecutePlanarReflections(context, second);
        Assert.Null(reflection.m_ReflectionTexture);

        second.CameraType = CameraType.SceneView;
        reflection.ExecutePlanarReflections(context, second);
        Assert.NotNull(reflection.m_ReflectionTexture);
        Assert.NotNull(main);
    }

    // The main camera on a 1280 × 720 target: the reflection is a third of that.
    private static Camera AddMainCamera()
    {
        var camera = OceanScene.AddCamera(new Vector3(0, 5, -10), Vector3.Zero);
        camera.TargetTexture = new RenderTexture(1280, 720, 24);
        return camera;
    }

    private static MavoReflection AddReflection()
    {
        var sceneObject = new SceneObject("Reflection");
        return sceneObject.AddComponent<MavoReflection>();
    }

    /// <summary>
    /// Compares entry by entry with an absolute tolerance, and names the row and column that
    /// differ.
    /// </summary>
    private static void AssertRows(Matrix4 m, float[] r0, float[] r1, float[] r2, float[] r3)
    {
        float[][] rows = [r0, r1, r2, r3];
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
                Assert.True(MathF.Abs(rows[row][column] - m[row, column]) < 1e-5f, $"[{row},{column}] expected {rows[row][column]}, got {m[row, column]} in {m}");
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private static void AssertClose(Vector4 expected, Vector4 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector4.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
