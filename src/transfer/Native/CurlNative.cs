/*
 * Binds libcurl's C functions for the rest of the wrapper, with raw pointers and result codes
 * passed straight through. CurlGlobal calls GlobalInit once before the first handle is made; easy,
 * multi and share handles then each run from their init call through options and use to their
 * cleanup call. Nothing here throws on a libcurl error or tracks ownership: callers check the
 * CURLE, CURLM or CURLSH result, or a zero pointer, and release what they were given. Loading goes
 * through CurlLibraryResolver, which turns the name "curl" into a platform file.
 */
using System.Runtime.InteropServices;

namespace CurlTarvo;

/// <summary>
/// The libcurl entry points. C long arguments and results are <see cref="CLong"/> (64-bit on 64-bit
/// Linux, 32-bit on Windows); curl_off_t is always 64-bit. The variadic setopt functions are bound
/// once per argument kind, which the platforms' calling conventions pass like fixed arguments.
/// </summary>
internal static unsafe partial class CurlNative
{
    private const string Lib = CurlLibraryResolver.LibraryName;

    /// <summary>
    /// An explicit static constructor runs before the first use of any member, so the resolver is
    /// in place when the first import looks for its library.
    /// </summary>
    static CurlNative() => CurlLibraryResolver.Register();

    [LibraryImport(Lib, EntryPoint = "curl_global_init")]
    public static partial CURLE GlobalInit(CLong flags);

    [LibraryImport(Lib, EntryPoint = "curl_easy_init")]
    public static partial IntPtr EasyInit();

    [LibraryImport(Lib, EntryPoint = "curl_easy_cleanup")]
    public static partial void EasyCleanup(IntPtr easy);

    [LibraryImport(Lib, EntryPoint = "curl_easy_reset")]
    public static partial void EasyReset(IntPtr easy);

    /// <summary>
    /// The duplicate carries the same option pointers as its source, so memory held for them must
    /// outlive both handles; PinnedOptionValues.CopyTo adds the second hold.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_easy_duphandle")]
    public static partial IntPtr EasyDuplicate(IntPtr easy);

    [LibraryImport(Lib, EntryPoint = "curl_easy_setopt")]
    public static partial CURLE EasySetOptLong(IntPtr easy, CURLOPT option, CLong value);

    /// <summary>
    /// libcurl keeps some of these pointers instead of copying what they point at; such values come
    /// from PinnedOptionValues, which stops the collector from moving or freeing them.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_easy_setopt")]
    public static partial CURLE EasySetOptPointer(IntPtr easy, CURLOPT option, IntPtr value);

    [LibraryImport(Lib, EntryPoint = "curl_easy_setopt")]
    public static partial CURLE EasySetOptOffset(IntPtr easy, CURLOPT option, long value);

    /// <summary>
    /// libcurl writes through the pointer in the type the info kind asks for, so the storage behind
    /// it must have that exact size.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_easy_getinfo")]
    public static partial CURLE EasyGetInfo(IntPtr easy, CURLINFO info, void* result);

    [LibraryImport(Lib, EntryPoint = "curl_easy_perform")]
    public static partial CURLE EasyPerform(IntPtr easy);

    [LibraryImport(Lib, EntryPoint = "curl_easy_escape")]
    public static partial byte* EasyEscape(IntPtr easy, byte* text, int length);

    /// <summary>
    /// The length comes back separately because decoded text may itself contain zero bytes.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_easy_unescape")]
    public static partial byte* EasyUnescape(IntPtr easy, byte* text, int length, int* outLength);

    [LibraryImport(Lib, EntryPoint = "curl_free")]
    public static partial void Free(void* memory);

    [LibraryImport(Lib, EntryPoint = "curl_multi_init")]
    public static partial IntPtr MultiInit();

    [LibraryImport(Lib, EntryPoint = "curl_multi_cleanup")]
    public static partial CURLM MultiCleanup(IntPtr multi);

    [LibraryImport(Lib, EntryPoint = "curl_multi_add_handle")]
    public static partial CURLM MultiAddHandle(IntPtr multi, IntPtr easy);

    [LibraryImport(Lib, EntryPoint = "curl_multi_remove_handle")]
    public static partial CURLM MultiRemoveHandle(IntPtr multi, IntPtr easy);

    [LibraryImport(Lib, EntryPoint = "curl_multi_perform")]
    public static partial CURLM MultiPerform(IntPtr multi, int* runningHandles);

    /// <summary>
    /// Returns zero once the queue is empty. The message belongs to libcurl and may vanish with
    /// later calls on the handle, hence the copy that CurlMsg takes.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_multi_info_read")]
    public static partial IntPtr MultiInfoRead(IntPtr multi, int* messagesLeft);

    /// <summary>
    /// Fits options numbered below 10000, such as MAXCONNECTS = 6; SOCKETDATA = 10002 needs a
    /// pointer instead.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_multi_setopt")]
    public static partial CURLM MultiSetOptLong(IntPtr multi, CURLMOPT option, CLong value);

    [LibraryImport(Lib, EntryPoint = "curl_multi_poll")]
    public static partial CURLM MultiPoll(IntPtr multi, CurlWaitFd* extraFds, uint extraFdCount, int timeoutMilliseconds, int* activeFds);

    [LibraryImport(Lib, EntryPoint = "curl_multi_fdset")]
    public static partial CURLM MultiFdSet(IntPtr multi, UnixFdSet* read, UnixFdSet* write, UnixFdSet* except, int* maxFd);

    /// <summary>
    /// Stores -1 when libcurl has no timeout set, which is different from 0, meaning act at once.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_multi_timeout")]
    public static partial CURLM MultiTimeout(IntPtr multi, CLong* timeoutMilliseconds);

    [LibraryImport(Lib, EntryPoint = "curl_multi_wakeup")]
    public static partial CURLM MultiWakeup(IntPtr multi);

    [LibraryImport(Lib, EntryPoint = "curl_share_init")]
    public static partial IntPtr ShareInit();

    [LibraryImport(Lib, EntryPoint = "curl_share_cleanup")]
    public static partial CURLSH ShareCleanup(IntPtr share);

    [LibraryImport(Lib, EntryPoint = "curl_share_setopt")]
    public static partial CURLSH ShareSetOptLong(IntPtr share, CURLSHOPT option, CLong value);

    [LibraryImport(Lib, EntryPoint = "curl_share_setopt")]
    public static partial CURLSH ShareSetOptPointer(IntPtr share, CURLSHOPT option, IntPtr value);

    /// <summary>
    /// A zero list starts a new one. A zero result means failure and leaves the old list intact, so
    /// CurlSlist replaces its pointer only on success.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "curl_slist_append")]
    public static partial IntPtr SlistAppend(IntPtr list, byte* text);

    [LibraryImport(Lib, EntryPoint = "curl_slist_free_all")]
    public static partial void SlistFreeAll(IntPtr list);
}
