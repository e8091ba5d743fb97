/*
 * Checks the settings, records and small containers around the transfers, with no network traffic.
 * CurlAgent and DownloadDefinitionAgent keep their settings in static members, so a test that
 * changes them saves the old values first and restores them in a finally block; without that,
 * later tests in the process would see the changed settings. The other tests build their own
 * objects and need no clean-up beyond disposing them.
 */
using CurlTarvo;

namespace transfer.Tests;

public sealed class AgentAndRecordTests
{
    /// <summary>
    /// The folder is checked before the checker, so with both missing the error names the folder.
    /// Only null counts as unset: an empty folder string passes.
    /// </summary>
    [Theory]
    [InlineData(null, false, "CurlAgent Vond_BundleConfig_Instance_PersistentDataPath not set")]
    [InlineData("/data", false, "CurlAgent DownloadTool_CheckFileMd5 not set")]
    [InlineData("", true, null)]
    [InlineData("/data", true, null)]
    public void CurlAgentNamesTheFirstMissingKey(string? folder, bool checker, string? expected)
    {
        string? savedFolder = CurlAgent.Vond_BundleConfig_Instance_PersistentDataPath;
        var savedChecker = CurlAgent.DownloadTool_CheckFileMd5;
        try
        {
            CurlAgent.Vond_BundleConfig_Instance_PersistentDataPath = folder;
            CurlAgent.DownloadTool_CheckFileMd5 = checker ? (_, _) => true : null;

            var error = Record.Exception(CurlAgent.CheckError);

            // Record.Exception returns null when nothing is thrown, so a null expectation means
            // that the check passed.
            Assert.Equal(expected, error?.Message);
        }
        finally
        {
            CurlAgent.Vond_BundleConfig_Instance_PersistentDataPath = savedFolder;
            CurlAgent.DownloadTool_CheckFileMd5 = savedChecker;
        }
    }

    /// <summary>
    /// Only 0 counts as not set; a negative length such as -1 is accepted by this check.
    /// </summary>
    [Theory]
    [InlineData(0, "DownloadDefinitionAgent DownloadHelper_CachedBytesLength not set")]
    [InlineData(-1, null)]
    [InlineData(4096, null)]
    public void DownloadDefinitionAgentNeedsANonZeroLength(int length, string? expected)
    {
        int saved = DownloadDefinitionAgent.DownloadHelper_CachedBytesLength;
        try
        {
            DownloadDefinitionAgent.DownloadHelper_CachedBytesLength = length;

            Assert.Equal(expected, Record.Exception(DownloadDefinitionAgent.CheckError)?.Message);
        }
        finally
        {
            DownloadDefinitionAgent.DownloadHelper_CachedBytesLength = saved;
        }
    }

    [Fact]
    public void TasksAreNumberedInCreationOrderAndClearKeepsTheNumber()
    {
        var first = DownloadTask.Create("http://a/1", "/tmp/1", "abc", 10, 4, 1.5f, "mine");
        var second = DownloadTask.Create("http://a/2", "/tmp/2", null, 0, 0, 0, null);

        // Create takes the next number of a process-wide sequence, so this holds only while no
        // other task is created between the two.
        Assert.Equal(first.SerialId + 1, second.SerialId);
        // Passing an MD5 does not switch its check on; NeedCheckMD5 has to be set separately.
        Assert.False(first.NeedCheckMD5);
        Assert.Equal("abc", first.MD5);
        Assert.Equal(10, first.FileLength);
        Assert.Equal("mine", first.UserData);
        first.Clear();
        Assert.Equal(second.SerialId - 1, first.SerialId);
        Assert.Null(first.DownloadUrl);
        // Numbers are given by Create, not by the constructor.
        Assert.Equal(0, new DownloadTask().SerialId);
    }

    [Fact]
    public void EventRecordsAreFilledByTheirFactoriesAndReset()
    {
        var failure = DownloadEventArgs.CreateFailureEventArgs(3, "u", "p", 7, 28, "OPERATION_TIMEDOUT", "x");

        Assert.Equal((3, "u", "p", 7, 28, "OPERATION_TIMEDOUT", (object?)"x"), (failure.SerialId, failure.DownloadUrl, failure.DownloadPath, failure.SavedLength, failure.ErrorCode, failure.ErrorMessage, failure.UserData));
        // Reset refills the same record, including the progress and MD5 that the failure factory
        // has no arguments for.
        failure.ResetDownloadEventArgs(1, "a", "b", 2, 0.5f, "m", -1, "", null);
        Assert.Equal((0.5f, "m", -1), (failure.DownloadProgress, failure.MD5, failure.ErrorCode));
        failure.Clear();
        Assert.Equal((0, (string?)null, 0), (failure.SerialId, failure.DownloadUrl, failure.ErrorCode));
    }

    [Fact]
    public void FileInfoWithTwoArgumentsZeroesLengthAndProgress()
    {
        var info = new DownloadFileInfo(DownloadFileStatus.Create);
        Assert.Equal(string.Empty, info.ExString);
        // Fills length and progress first, so the zeros seen later must come from the two-argument
        // overload and not from the constructor.
        info.SetFileInfo(DownloadFileStatus.Flush, "x", 10, 0.5f);

        info.SetFileInfo(DownloadFileStatus.Done, "done");

        Assert.Equal((DownloadFileStatus.Done, "done", 0, 0f), (info.FileStatus, info.ExString, info.Length, info.DownloadProgress));
    }

    [Fact]
    public void SimpleArgsCopyFromTheStartAndResetOnlyWhenFilled()
    {
        int saved = DownloadDefinitionAgent.DownloadHelper_CachedBytesLength;
        // This setting gives the buffer size: GetBytes returns 8 bytes however few were copied in.
        DownloadDefinitionAgent.DownloadHelper_CachedBytesLength = 8;
        try
        {
            // Offset 2 is only stored, not applied to the copy: length 3 takes bytes 1, 2, 3 from
            // index 0 and the remaining five stay zero.
            using var args = new SimpleDownloadArgs([1, 2, 3, 4], 2, 3, 0.5f);
            Assert.Equal(new byte[] { 1, 2, 3, 0, 0, 0, 0, 0 }, args.GetBytes());
            Assert.Equal(2, args.Offset);

            args.Reset();
            Assert.Equal(new byte[8], args.GetBytes());
            Assert.Equal((0, 0), (args.Offset, args.Length));

            // With length 0 the args count as unfilled, so Reset returns without touching them and
            // offset 5 survives.
            args.SetDownloadArgs([9], 5, 0, 0);
            args.Reset();
            Assert.Equal(5, args.Offset);

            // Clear gives up the buffer itself, unlike Reset, so the args cannot be filled again
            // afterwards.
            args.Clear();
            Assert.Null(args.GetBytes());
            Assert.ThrowsAny<Exception>(() => args.SetDownloadArgs([1], 0, 1, 0));
        }
        finally
        {
            DownloadDefinitionAgent.DownloadHelper_CachedBytesLength = saved;
        }
    }

    /// <summary>
    /// A value without a member, such as 200, formats as its digits; this is how .NET prints
    /// undefined enum values.
    /// </summary>
    [Theory]
    [InlineData(0, "OK")]
    [InlineData(7, "COULDNT_CONNECT")]
    [InlineData(28, "OPERATION_TIMEDOUT")]
    [InlineData(42, "ABORTED_BY_CALLBACK")]
    [InlineData(60, "PEER_FAILED_VERIFICATION")]
    [InlineData(94, "URLE_AUTH_ERROR")]
    [InlineData(95, "CURL_LAST")]
    [InlineData(200, "200")]
    public void ResultCodesFormatAsTheirNames(int code, string name) => Assert.Equal(name, $"{(CURLE)code}");

    [Fact]
    public void HeaderNamesDifferingInCaseAddressOneEntry()
    {
        var headers = new HeaderDict { ["Content-Length"] = "1" };
        // Replaces the value stored under the other spelling. That needs equal hash codes as well
        // as equal names, because a dictionary compares keys only when their hashes match.
        headers["content-length"] = "2";

        Assert.Equal("2", Assert.Single(headers).Value);
        Assert.Equal(CaseInsensiveComparer.Instance.GetHashCode("ETAG"), CaseInsensiveComparer.Instance.GetHashCode("etag"));
    }

    [Fact]
    public void AStringListKeepsItsTextsInOrderAndFreesThem()
    {
        // A zero pointer is the empty list; the first Append creates the native one. Dispose sets
        // the pointer back to zero, which reads as empty again.
        var list = new CurlSlist(IntPtr.Zero);
        list.Append("Expect:");
        list.Append("X-Name: 中文");

        Assert.Equal(["Expect:", "X-Name: 中文"], list.GetStrings());
        list.Dispose();
        Assert.Equal(IntPtr.Zero, list.ptr);
        Assert.Empty(list.GetStrings());
    }
}
