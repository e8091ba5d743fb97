/*
 * Checks meshes submitted straight through Graphics rather than by objects in the scene: which
 * cameras draw them, for how long, and what is kept of the caller's data. Submissions only queue
 * work, and Graphics.RenderFrame turns the queue into draws that the recording backend of the
 * scene stores for inspection. The recorded list grows across frames until Reset is called, so
 * each test either resets it or picks out the draw it wants.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ImmediateDrawTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own scene and
    /// Dispose ends it.
    /// </summary>
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AQueuedMeshIsDrawnByTheCamerasThatTakeItForOneFrame()
    {
        var main = _scene.AddCamera();
        var other = _scene.AddCamera("Other", tag: "Untagged");
        // Clears the bit of layer 5 and keeps the others, so this camera skips the second
        // submission. It skips the third because that one names the main camera.
        other.CullingMask = ~(1 << 5);
        var material = new Material(RenderScene.FindShader(BuiltinShaders.Unlit));
        var mesh = RenderScene.Quad();

        Graphics.DrawMesh(mesh, Matrix4.Identity, material, layer: 0);
        Graphics.DrawMesh(mesh, Matrix4.Identity, material, layer: 5);
        Graphics.DrawMesh(mesh, Matrix4.Identity, material, layer: 0, camera: main, receiveShadows: false);
        Graphics.RenderFrame(32, 32);
        // Where is lazy, so ToList has to run before Reset; otherwise the query would read the
        // draws of the second frame.
        var first = _scene.Backend.Draws.Where(d => d.Request.Mesh == mesh).ToList();
        _scene.Backend.Reset();
        Graphics.RenderFrame(32, 32);

        // The main camera draws all three, the other one only the first.
        Assert.Equal(4, first.Count);
        // Draws come camera by camera and in submission order within each: three for the main
        // camera, the third without shadows, then one for the other camera.
        Assert.Equal([true, true, false, true], first.Select(d => d.Request.ReceiveShadows));
        Assert.DoesNotContain(_scene.Backend.Draws, d => d.Request.Mesh == mesh);
    }

    [Fact]
    public void InstancedSubmissionsCopyMatricesAndValuesIntoReusedStorage()
    {
        _scene.AddCamera();
        var material = new Material(RenderScene.FindShader("Test/InstanceColor")) { EnableInstancing = true };
        var matrices = new[] { Matrix4.Identity, Matrix4.Translate(Vector3.UnitX), Matrix4.Translate(new Vector3(0, 1, 0)) };
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_InstanceColor", [Vector4.UnitX, new Vector4(0, 1, 0, 0), Vector4.UnitZ]);

        // Submits two of the three matrices. The array and the block are changed before the frame
        // is rendered, so the draw shows the old values only if they were copied at this call.
        Graphics.DrawMeshInstanced(RenderScene.Quad(), 0, material, matrices, 2, block);
        matrices[0] = Matrix4.Zero;
        block.SetVectorArray("_InstanceColor", [Vector4.Zero]);
        Graphics.RenderFrame(32, 32);
        var draw = Assert.Single(_scene.Backend.Draws, d => d.Material == material);
        Assert.Equal(2, draw.InstanceCount);
        Assert.Equal(Matrix4.Identity, draw.Request.Instances![0]);
        Assert.Equal(Vector4.UnitX, draw.Request.Block!.GetVectorArray("_InstanceColor")![0]);

        // These references point to storage that the next submission overwrites, so the checks on
        // the first frame's values have to come before it.
        var stored = draw.Request.Instances;
        var storedBlock = draw.Request.Block;
        Graphics.DrawMeshInstanced(RenderScene.Quad(), 0, material, matrices, 2, block);
        Graphics.RenderFrame(32, 32);
        // No Reset happened in between, so the first frame's draw is still in the list and Last
        // selects the new one.
        var again = _scene.Backend.Draws.Last(d => d.Material == material);

        Assert.Equal(Matrix4.Zero, again.Request.Instances![0]);
        Assert.Same(stored, again.Request.Instances);
        Assert.Same(storedBlock, again.Request.Block);
        // A count of 4 exceeds the three matrices supplied, and it is refused at the call instead
        // of when the frame renders.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(RenderScene.Quad(), 0, material, matrices, 4));
    }
}
