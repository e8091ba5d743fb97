/*
 * Checks the wave simulation from its arithmetic up to a running scene. Step weights and pulse
 * timing are tested on a recording scene without reading pixels, the two shader passes are run
 * alone on small fields and compared with values worked out on the CPU, and a last test moves a
 * hull over the ocean for 90 frames. The wave speed WaterWaveRenderer.c and the map
 * WaveRenderer.wavemap are static, so a test that changes the speed has to put it back.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class WaveSimulationTests
{
    [Fact]
    public void TheDefaultSettingsGiveTheStableWeightsOfTheExplicitStep()
    {
        using var scene = new RecordingOceanScene();
        // The speed is static and StepWeights may overwrite it, so it is set before the call and
        // checked after it.
        WaterWaveRenderer.c = 1;
        var waves = new SceneObject("Waves").AddComponent<WaterWaveRenderer>();
        var weights = waves.StepWeights(50f / 512, 512);
        Assert.Equal(1f, WaterWaveRenderer.c);
        // X is one texel, 1 / 512. The others fit t = 0.02, d = 50 / 512 and μt = 0.002: with k =
        // c²t²/d² = 0.0419430, Y = (4 - 8k) / 2.002, Z = (0.002 - 2) / 2.002 and W = 2k / 2.002.
        AssertClose(new Vector4(0.001953125f, 1.8303974f, -0.9980020f, 0.0419011f), weights);

        // A wave speed beyond the limit d √(μ t + 2) / 2t = 3.4544 is clamped in place.
        WaterWaveRenderer.c = 100;
        weights = waves.StepWeights(50f / 512, 512);
        Assert.Equal(3.4544f, WaterWaveRenderer.c, 3);
        // A flat field has the same height in the cell, its past and its four neighbours, so
        // weights adding up to one leave it flat. A different sum would make still water grow or
        // sink by itself.
        Assert.True(weights.Y + weights.Z + (4 * weights.W) is > 0.99f and < 1.01f, $"the weights of a flat field do not add up to one: {weights}");
        WaterWaveRenderer.c = 1;
    }

    [Fact]
    public void AMovingTrailerPulsesEveryFifthOfASecondAndARestingOneEveryStep()
    {
        using var scene = new RecordingOceanScene();
        var waves = new SceneObject("Waves").AddComponent<WaterWaveRenderer>();
        scene.Engine.Step(0.02f);

        // At rest: full strength at every later step.
        Assert.Equal(1f, waves.NextPulse(0, 0));
        scene.Engine.Step(0.02f);
        Assert.Equal(1f, waves.NextPulse(0, 0));
        scene.Engine.Step(0.02f);

        // Moving 0.1 and 0.2: s = 0.05, below the resting floor of 0.5, over the 0.033 s step.
        float movingPulse = Math.Clamp(0.5f / MathF.Max(Time.SmoothDeltaTime, 0.033f), 0, 1);
        Assert.Equal(movingPulse, waves.NextPulse(0.1f, 0.2f), 4);
        scene.Engine.Step(0.02f);
        // Only 0.02 s have passed since the last moving pulse, so this step gets none.
        Assert.Equal(0f, waves.NextPulse(0.1f, 0.2f));
        // Twelve more steps bring the time since the last pulse to 13 × 0.02 = 0.26 s, past the
        // fifth of a second.
        for (int i = 0; i < 12; i++)
            scene.Engine.Step(0.02f);
        Assert.True(waves.NextPulse(0.1f, 0.2f) > 0, "no pulse after a fifth of a second");
    }

    [Fact]
    public void OneStepOnTheGpuMatchesTheSameStepOnTheCpu()
    {
        using var scene = new GlOceanScene();
        const int size = 32;
        var material = new Material(Shader.Find("KespOcean/WaveSimulation") ?? throw new InvalidOperationException("Wave simulation shader not found"));
        var random = new Random(11);
        // R holds the current height and G the one before it, both random in [-1, 1). The fixed
        // seed repeats the same field on each run.
        var field = Upload(size, RenderTextureFormat.ARGBHalf, TextureFormat.RGBAHalf, _ => new Color((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1), 0, 1));
        // The trail is a block of 5 by 5 texels, x from 11 to 15 and y from 13 to 17, so both
        // pressed and free cells are compared.
        var trail = Upload(size, RenderTextureFormat.RHalf, TextureFormat.RHalf, i => new Color(i % size is > 10 and < 16 && i / size is > 12 and < 18 ? 1 : 0, 0, 0, 1));
        // Reading the textures back gives the CPU the values already rounded to half floats, the
        // same ones the shader samples.
        var before = Graphics.ReadPixels(field);
        var source = Graphics.ReadPixels(trail);

        var weights = new Vector4(1f / size, 1.8303974f, -0.9980020f, 0.0419011f);
        // The CPU side below uses X as the strength of the trail, Y as the depth it presses to and
        // W as the slope of the edge fade.
        var make = new Vector4(0.8f, 1.5f, 10.24f, 10f);
        material.SetTexture("_WaveTex", field);
        material.SetVector("_WaveParam", weights);
        material.SetTexture("_WaveTex_Make", trail);
        material.SetVector("_WaveMake", make);
        material.SetFloat("_WaveDecay", 0.995f);
        var after = new RenderTexture(new RenderTextureDescriptor(size, size, RenderTextureFormat.ARGBHalf));
        WaterWaveRenderer.ComputeBlit(after, material, 1);
        var gpu = Graphics.ReadPixels(after);

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Neighbours outside the field count as height 0, so the shader must not wrap
                // around or repeat the border texel.
                float Height(int hx, int hy) => hx < 0 || hy < 0 || hx >= size || hy >= size ? 0 : before[(hy * size) + hx].R;
                var here = before[(y * size) + x];
                float next = (weights.Y * here.R) + (weights.Z * here.G) + (weights.W * (Height(x + 1, y) + Height(x - 1, y) + Height(x, y + 1) + Height(x, y - 1)));
                float press = Math.Clamp(source[(y * size) + x].R * make.X, 0, 1);
                // Blends towards -1.5 by the press: a trail of 1 gives 0.8, so the height becomes
                // 0.2 × next - 1.2.
                next += (-make.Y - next) * press;
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // Fades the wave out near the border by the distance to the nearest side times 10.
                // Column 0 has 0.5 / 32 × 10 = 0.156 at most, and from column 3 on (1.09, clamped)
                // that side no longer damps.
                float edge = Math.Clamp(MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v)) * make.W, 0, 1);
                var cell = gpu[(y * size) + x];
                Assert.True(MathF.Abs((next * edge * 0.995f) - cell.R) < 4e-3f, $"({x}, {y}): CPU {next * edge * 0.995f}, GPU {cell.R}");
                // The old current height becomes the previous one. It is pressed like the new
                // height, but gets neither edge fade nor decay.
                float previous = here.R + ((-make.Y - here.R) * press);
                Assert.True(MathF.Abs(previous - cell.G) < 4e-3f, $"({x}, {y}): previous CPU {previous}, GPU {cell.G}");
            }
        }
    }

    [Fact]
    public void TheScrollPassMovesTheFieldByTheTrailersMovementAndBringsInCalmWater()
    {
        using var scene = new GlOceanScene();
        const int size = 32;
        var material = new Material(Shader.Find("KespOcean/WaveSimulation")!);
        // R rises by 1/32 per column and G by 1/32 per row, so each column has its own R value and
        // a shift by a wrong number of texels shows up.
        var field = Upload(size, RenderTextureFormat.ARGBHalf, TextureFormat.RGBAHalf, i => new Color((i % size) / 32f, (i / size) / 32f, 0, 1));
        var before = Graphics.ReadPixels(field);
        material.SetTexture("_WaveTex", field);
        // Two texels along x, written as a fraction of the texture.
        material.SetVector("_WaveOffset", new Vector4(2f / size, 0, 0, 0));
        var scrolled = new RenderTexture(new RenderTextureDescriptor(size, size, RenderTextureFormat.ARGBHalf));
        WaterWaveRenderer.Blit(field, scrolled, material, 0);
        var after = Graphics.ReadPixels(scrolled);

        for (int y = 0; y < size; y++)
        {
            // The first two columns have no source inside the field and must come in as zero, not
            // as wrapped or repeated values.
            Assert.Equal(0, after[y * size].R);
            Assert.Equal(0, after[(y * size) + 1].R);
            // Column 5, for example, must now hold what column 3 held, 3 / 32 = 0.09375.
            for (int x = 2; x < size; x++)
                Assert.Equal(before[(y * size) + x - 2].R, after[(y * size) + x].R, 3);
        }
    }

    /// <summary>
    /// Fills a texture row by row, the callback getting y * size + x, and blits it into a render
    /// texture of the same size. Point filtering on equal sizes keeps each texel's value apart from
    /// its neighbours.
    /// </summary>
    private static RenderTexture Upload(int size, RenderTextureFormat format, TextureFormat textureFormat, Func<int, Color> pixel)
    {
        var texture = new Texture2D(size, size, textureFormat) { FilterMode = FilterMode.Point };
        texture.SetPixels([.. Enumerable.Range(0, size * size).Select(pixel)]);
        texture.Apply();
        var target = new RenderTexture(new RenderTextureDescriptor(size, size, format)) { FilterMode = FilterMode.Point };
        Graphics.Blit(texture, target);
        return target;
    }

    private static void AssertClose(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Runs the whole chain of hull, trail, simulation and ocean material on a real GL scene, and
/// checks that the waves appear, stay within bounds and are switched on in the material.
/// </summary>
public sealed class WaveFieldPixelTests : IDisposable
{
    private readonly GlOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AHullMovingOverTheWaterShedsRipplesThatStayBounded()
    {
        OceanScene.AddOcean();
        OceanScene.AddCamera(new Vector3(0, 10, -20), Vector3.Zero);
        var grid = OceanScene.AddProjectedGrid(32);
        var hull = new SceneObject("Hull");
        hull.AddComponent<MeshFilter>().SharedMesh = Meshes.Cube();
        hull.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        hull.Transform.LocalScale = new Vector3(2, 1, 4);
        var waves = grid.Owner.AddComponent<WaterWaveRenderer>();
        // Shaders and trailer are assigned before the first engine step.
        waves.shader = Shader.Find("KespOcean/WaveSimulation");
        waves.shaderWriter = Shader.Find("KespOcean/TrailWriter");
        waves.trailer = hull.Transform;

        float largest = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            // The hull advances 0.1 per 0.034 s step, about 2.9 units a second, and ends at z =
            // 8.9.
            hull.Transform.Position = new Vector3(0, 0, frame * 0.1f);
            _scene.Engine.Step(0.034f);
            // Reads the map only at frames 29, 59 and 89, which is enough to see a field that
            // keeps growing.
            if (frame % 30 == 29)
                largest = MathF.Max(largest, Graphics.ReadPixels(WaveRenderer.wavemap!).Max(c => MathF.Abs(c.R)));
        }

        var field = Graphics.ReadPixels(WaveRenderer.wavemap!);
        Assert.True(largest <= 1.01f, $"the wave field grew to {largest}");
        Assert.Contains(field, c => c.R > 0.01f);
        Assert.True(grid.oceanMaterial!.IsKeywordEnabled("_WATERWAVE_ON"));
    }
}
