namespace ZipLib;

/// <summary>
/// The process-wide pool of the decoders' two block-sized working arrays. It exists while at least one
/// owner (a patch engine object or class) is registered; arrays are kept by exact length and handed
/// out last in, first out, with whatever content they had.
/// </summary>
public sealed partial class BZip2InputStream
{
    private const string MissingOwnerMessage = "needObj不能为空，必须明确使用对象池的对象";

    private static Dictionary<int, Stack<byte[]>>? byteArrayPoolDic;
    private static Dictionary<int, Stack<int[]>>? intArrayPoolDic;
    private static readonly List<object> needObjList = [];
    private static bool isInited;

    /// <summary>Registers <paramref name="needObj"/> as an owner of the pool and makes the pool when it is missing.</summary>
    /// <exception cref="BZip2Exception"><paramref name="needObj"/> is null.</exception>
    public static void InitArrayPool(object needObj)
    {
        if (needObj is null)
            throw new BZip2Exception(MissingOwnerMessage);
        lock (needObjList)
        {
            if (!needObjList.Exists(owner => ReferenceEquals(owner, needObj)))
                needObjList.Add(needObj);
            if (!isInited)
            {
                byteArrayPoolDic = [];
                intArrayPoolDic = [];
                isInited = true;
            }
        }
    }

    /// <summary>
    /// Unregisters <paramref name="needObj"/>; when no owner is left the pool is dropped with every array in it.
    /// Every decoder the owner opened must have been disposed before.
    /// </summary>
    /// <exception cref="BZip2Exception"><paramref name="needObj"/> is null.</exception>
    public static void UnInitArrayPool(object needObj)
    {
        if (needObj is null)
            throw new BZip2Exception(MissingOwnerMessage);
        lock (needObjList)
        {
            needObjList.RemoveAll(owner => ReferenceEquals(owner, needObj));
            if (needObjList.Count == 0)
            {
                byteArrayPoolDic = null;
                intArrayPoolDic = null;
                isInited = false;
            }
        }
    }

    /// <summary>The arrays the pool holds now, for checks of reuse.</summary>
    internal static (byte[][] Bytes, int[][] Ints) PooledArrays()
    {
        lock (needObjList)
        {
            byte[][] bytes = Snapshot(byteArrayPoolDic);
            int[][] ints = Snapshot(intArrayPoolDic);
            return (bytes, ints);
        }
    }

    private static byte[] GetByteArray(int n) => Take(byteArrayPoolDic, n);

    private static void RecoveryByteArray(byte[]? byteArray) => Give(byteArrayPoolDic, byteArray);

    private static int[] GetIntArray(int n) => Take(intArrayPoolDic, n);

    private static void RecoveryIntArray(int[]? intArray) => Give(intArrayPoolDic, intArray);

    private static T[] Take<T>(Dictionary<int, Stack<T[]>>? pool, int n)
    {
        if (pool is null)
            throw new InvalidOperationException("The bzip2 array pool is not initialised: register an owner with InitArrayPool first.");
        lock (pool)
        {
            if (!pool.TryGetValue(n, out Stack<T[]>? stack))
            {
                stack = new Stack<T[]>();
                pool.Add(n, stack);
            }

            return stack.Count > 0 ? stack.Pop() : new T[n];
        }
    }

    // Once the pool has been dropped there is nowhere to keep an array; it is left to the collector.
    private static void Give<T>(Dictionary<int, Stack<T[]>>? pool, T[]? array)
    {
        if (array is null || pool is null)
            return;
        lock (pool)
        {
            if (!pool.TryGetValue(array.Length, out Stack<T[]>? stack))
            {
                stack = new Stack<T[]>();
                pool.Add(array.Length, stack);
            }

            stack.Push(array);
        }
    }

    private static T[][] Snapshot<T>(Dictionary<int, Stack<T[]>>? pool)
    {
        if (pool is null)
            return [];
        lock (pool)
            return [.. pool.Values.SelectMany(stack => stack)];
    }
}
