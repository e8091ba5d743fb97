namespace ZipLib;

/// <summary>A bzip2 stream is malformed, or the bzip2 working-array pool was used wrongly.</summary>
public class BZip2Exception : Exception
{
    public BZip2Exception()
    {
    }

    public BZip2Exception(string message)
        : base(message)
    {
    }

    public BZip2Exception(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
