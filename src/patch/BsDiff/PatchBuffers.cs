using ZipLib;

namespace BsDiff;

/// <summary>
/// The two 1 MiB work buffers of one engine object or class, and its registration with the bzip2
/// working-array pool: taken in <see cref="Init"/>, given back in <see cref="Clear"/>.
/// </summary>
internal sealed class PatchBuffers
{
    /// <summary>The chunk of new data being made; null until <see cref="Init"/>.</summary>
    public byte[]? newData;

    /// <summary>The matching chunk of old data; null until <see cref="Init"/>.</summary>
    public byte[]? oldData;

    public void Init(object poolOwner)
    {
        newData ??= new byte[PatchFormat.c_bufferSize];
        oldData ??= new byte[PatchFormat.c_bufferSize];
        BZip2InputStream.InitArrayPool(poolOwner);
    }

    public void Clear(object poolOwner)
    {
        newData = null;
        oldData = null;
        BZip2InputStream.UnInitArrayPool(poolOwner);
    }
}
