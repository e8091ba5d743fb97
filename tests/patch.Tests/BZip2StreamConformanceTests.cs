/*
 * Shared contract tests that xUnit runs once for each concrete subclass, here one for the decoder
 * and one for the encoder. Each test gets its stream through the abstract factory methods, so the
 * base class needs no knowledge of the concrete type. Where the two directions differ, a test asks
 * CanRead and then calls Read or Write accordingly. A new stream class joins by deriving and
 * supplying the factories and its default for closing the inner stream.
 */
using Patch.Tests.Support;
using ZipLib;

namespace Patch.Tests;

/// <summary>The checks every bzip2 stream class passes, whichever way it works.</summary>
public abstract class BZip2StreamConformanceTests
{
    /// <summary>
    /// Passes leaveOpen explicitly, whereas OpenDefault leaves the argument out so that the
    /// constructor's own default is what gets tested.
    /// </summary>
    protected abstract Stream Open(Stream inner, bool leaveOpen);

    protected abstract Stream OpenDefault(Stream inner);

    /// <summary>A stream the class can work on: for the decoder one holding a bzip2 stream.</summary>
    protected abstract MemoryStream Inner();

    /// <summary>A stream the class must refuse: one that cannot go its way.</summary>
    protected abstract Stream WrongWay();

    protected abstract bool ClosesByDefault { get; }

    [Fact]
    public void Refuses_a_missing_stream() =>
        Assert.Throws<ArgumentNullException>("stream", () => Open(null!, leaveOpen: false));

    /// <summary>
    /// Assert.Throws demands the exact type, so an ArgumentNullException, though derived from
    /// ArgumentException, would fail here.
    /// </summary>
    [Fact]
    public void Refuses_a_stream_that_cannot_go_its_way() =>
        Assert.Throws<ArgumentException>("stream", () => Open(WrongWay(), leaveOpen: false));

    [Fact]
    public void Cannot_seek_nor_tell_its_length_or_position()
    {
        using Stream stream = Open(Inner(), leaveOpen: false);

        Assert.False(stream.CanSeek);
        Assert.Throws<NotSupportedException>(() => stream.Length);
        Assert.Throws<NotSupportedException>(() => stream.Position);
        Assert.Throws<NotSupportedException>(() => stream.Position = 0);
        Assert.Throws<NotSupportedException>(() => stream.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotSupportedException>(() => stream.SetLength(0));
    }

    [Fact]
    public void Checks_array_arguments()
    {
        using Stream stream = Open(Inner(), leaveOpen: false);
        var buffer = new byte[8];
        // Read returns a count and Write returns nothing, so Read is wrapped to fit one delegate
        // type. The inner assertion matters only if a bad argument is let through, and then the
        // outer check fails anyway.
        Action<byte[], int, int> call = stream.CanRead
            ? (b, o, c) => Assert.Equal(0, stream.Read(b, o, c))
            : stream.Write;

        Assert.Throws<ArgumentNullException>("buffer", () => call(null!, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>("offset", () => call(buffer, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>("count", () => call(buffer, 0, -1));
        // Offset 4 and count 5 are each valid alone, but 4 + 5 = 9 overruns the 8-byte buffer.
        // ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => call(buffer, 4, 5));
    }

    [Fact]
    public void Refuses_the_other_direction()
    {
        using Stream stream = Open(Inner(), leaveOpen: false);
        var buffer = new byte[8];

        if (stream.CanRead)
            Assert.Throws<NotSupportedException>(() => stream.Write(buffer, 0, 1));
        else
            Assert.Throws<NotSupportedException>(() => stream.Read(buffer, 0, 1));
    }

    [Fact]
    public void Is_closed_for_use_once_disposed_and_may_be_disposed_twice()
    {
        Stream stream = Open(Inner(), leaveOpen: false);
        // The direction must be noted before disposal, because afterwards CanRead has to be false
        // for both kinds of stream.
        bool reads = stream.CanRead;
        stream.Dispose();
        stream.Dispose();

        Assert.False(stream.CanRead || stream.CanWrite);
        if (reads)
            Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[1], 0, 1));
        else
            Assert.Throws<ObjectDisposedException>(() => stream.Write(new byte[1], 0, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaves_the_inner_stream_open_when_asked(bool leaveOpen)
    {
        MemoryStream inner = Inner();
        Open(inner, leaveOpen).Dispose();

        // A MemoryStream reports CanRead as false once disposed, so the property tells whether the
        // inner stream was closed.
        Assert.Equal(leaveOpen, inner.CanRead);
    }

    [Fact]
    public void Closes_the_inner_stream_by_its_documented_default()
    {
        MemoryStream inner = Inner();
        OpenDefault(inner).Dispose();

        Assert.Equal(ClosesByDefault, !inner.CanRead);
    }
}

public sealed class BZip2InputStreamConformanceTests : BZip2StreamConformanceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs ahead of every
    /// inherited check.
    /// </summary>
    public BZip2InputStreamConformanceTests() => TestPool.Ensure();

    // The patch engine opens and closes its patch streams itself.
    protected override bool ClosesByDefault => false;

    protected override Stream Open(Stream inner, bool leaveOpen) => new BZip2InputStream(inner, leaveOpen);

    protected override Stream OpenDefault(Stream inner) => new BZip2InputStream(inner);

    /// <summary>
    /// Gives a new stream on each call, so a test that closes its inner stream can't disturb
    /// another.
    /// </summary>
    protected override MemoryStream Inner() => new(Codec.Compress("some text to decode"u8));

    protected override Stream WrongWay() => new WriteOnlyStream();

    /// <summary>
    /// Only CanRead is switched off; the stream stays open and writable, so a refusal can rest only
    /// on that property.
    /// </summary>
    private sealed class WriteOnlyStream : MemoryStream
    {
        public override bool CanRead => false;
    }
}

public sealed class BZip2OutputStreamConformanceTests : BZip2StreamConformanceTests
{
    protected override bool ClosesByDefault => true;

    protected override Stream Open(Stream inner, bool leaveOpen) => new BZip2OutputStream(inner, leaveOpen);

    protected override Stream OpenDefault(Stream inner) => new BZip2OutputStream(inner);

    protected override MemoryStream Inner() => new();

    /// <summary>
    /// Readable but not writable, which is the reverse of what the encoder needs.
    /// </summary>
    protected override Stream WrongWay() => new MemoryStream([], writable: false);
}
