/*
 * Tests GData, the managed face of a native module that parses config tables and hands out
 * pointers to their rows. A test parses a blob from ConfigFixtures or ConfigBlob under a name,
 * looks rows up by key and reads fields at byte offsets, from C# or through a Lua state. Bad data
 * is refused with a log message, while bad arguments raise exceptions. Configs and callbacks are
 * process-wide, so the constructor and Dispose release and reset them around each test, and
 * _logged gathers the module's messages.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Bridge.Tests.Support;
using static Bridge.Tests.Support.ConfigFixtures;
using Platform;

namespace Bridge.Tests;

public sealed unsafe class GDataTests : IDisposable
{
    private readonly List<string> _logged = [];

    public GDataTests()
    {
        // Configs left by earlier tests go first, then the log callback is pointed at this test's
        // own list. The messages come as pointers to UTF-16 text.
        GData.Release();
        GData.SetLogFunc(msg => _logged.Add(Marshal.PtrToStringUni(msg)!));
        GData.SetReadConfigFunc(null!);
    }

    public void Dispose()
    {
        GData.Release();
        GData.SetLogFunc(null!);
        GData.SetReadConfigFunc(null!);
    }

    [Fact]
    public void Rows_are_found_by_key_and_read_by_offset_with_UTF8_texts()
    {
        Parse("物品", Items());
        Assert.Equal(3u, GData.GetEntryCount("物品"));
        IntPtr sword = GData.GetDataPtr("物品", "名称", "长剑");
        Assert.NotEqual(IntPtr.Zero, sword);
        Assert.Equal(1u, GData.ReadUInt32(sword, Id));
        Assert.Equal("锋利的剑，适合新手", GData.ReadString(sword, Description));
        Assert.Equal((ushort)7, GData.ReadUInt16(sword, Level));
        Assert.True(GData.ReadBool(sword, Flag));
        Assert.Equal(ulong.MaxValue - 1, GData.ReadUInt64(sword, Big));
        Assert.Equal(-5L, GData.ReadSInt64(sword, Signed));
        Assert.Equal(-40, GData.ReadSInt32(sword, Score));
        // One row is reached by text, unsigned and signed keys, and the pointer is the same each
        // time. Two rows have the score -40; the single-row lookup gives the first of them.
        Assert.Equal(sword, GData.GetDataPtr("物品", "编号", 1u));
        Assert.Equal(sword, GData.GetDataPtr("物品", "分数", -40));
        // A missing value, an unknown key field and an unknown config each give a zero pointer and
        // no exception.
        Assert.Equal(IntPtr.Zero, GData.GetDataPtr("物品", "名称", "不存在"));
        Assert.Equal(IntPtr.Zero, GData.GetDataPtr("物品", "没有", 1u));
        Assert.Equal(IntPtr.Zero, GData.GetDataPtr("其他", "名称", "长剑"));
    }

    [Fact]
    public void A_missing_text_reads_as_the_empty_text()
    {
        Parse("物品", Items());
        // Row 3 has no description, and a zero row pointer is accepted as well; both read as an
        // empty text and not as null.
        Assert.Equal(string.Empty, GData.ReadString(GData.GetDataPtr("物品", "编号", 3u), Description));
        Assert.Equal(string.Empty, GData.ReadString(IntPtr.Zero, 0));
    }

    [Fact]
    public void All_rows_with_a_key_value_come_as_one_array()
    {
        Parse("物品", Items());
        // The sword does have level 7, as the first test reads, yet this lookup finds nothing: a
        // row holding the value is not enough for a field to work as a key.
        IntPtr rows = GData.GetDataPtrs("物品", "等级", 7, out int count);
        Assert.Equal(0, count);
        rows = GData.GetDataPtrs("物品", "分数", -40, out count);
        Assert.Equal(2, count);
        // The result is a native array of row pointers, so entry i lies i * IntPtr.Size bytes in.
        // The query is lazy and reads the array in the assertion below, before the next lookup is
        // made.
        var ids = Enumerable.Range(0, count).Select(i => GData.ReadUInt32(Marshal.ReadIntPtr(rows, i * IntPtr.Size), Id));
        Assert.Equal([1u, 3u], ids);
        GData.GetDataPtrs("物品", "名称", "盾", out count);
        Assert.Equal(1, count);
        GData.GetDataPtrs("物品", "编号", 2u, out count);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Repeated_blocks_give_their_elements_and_nothing_past_them()
    {
        Parse("物品", Items());
        IntPtr sword = GData.GetDataPtr("物品", "编号", 1u);
        // The block begins with a 16-bit element count, here 2. Indices 0 and 1 give the elements
        // 10 and 20, while 2 and -1 lie outside and give zero pointers.
        IntPtr parts = GData.GetVariableAttributePtr(sword, 0);
        Assert.Equal((ushort)2, GData.ReadUInt16(parts, 0));
        Assert.Equal(10u, GData.ReadUInt32(GData.GetRepeatedStructElementPtr(parts, 0), 0));
        Assert.Equal(20u, GData.ReadUInt32(GData.GetRepeatedStructElementPtr(parts, 1), 0));
        Assert.Equal(IntPtr.Zero, GData.GetRepeatedStructElementPtr(parts, 2));
        Assert.Equal(IntPtr.Zero, GData.GetRepeatedStructElementPtr(parts, -1));
        Assert.Equal(IntPtr.Zero, GData.GetVariableAttributePtr(sword, 1));
        // Row 2 has no repeated block, which shows as a zero pointer too.
        Assert.Equal(IntPtr.Zero, GData.GetVariableAttributePtr(GData.GetDataPtr("物品", "编号", 2u), 0));
    }

    [Fact]
    public void GetAllData_reuses_one_array_and_clears_what_the_last_call_left()
    {
        Parse("物品", Items());
        Parse("少", SmallConfig(1));
        IntPtr[] first = GData.GetAllData("物品", out int count);
        Assert.Equal(3, count);
        Assert.Equal(65536, first.Length);
        // The second call fills the array the first one returned, so rows from an earlier call
        // must be used or copied before the next call.
        IntPtr[] second = GData.GetAllData("少", out count);
        Assert.Same(first, second);
        Assert.Equal(1, count);
        // The earlier variable now shows the new config's row. Slots 1 and 2 held rows of the
        // three-row config and must have been cleared.
        Assert.Equal(7u, GData.ReadUInt32(first[0], 0));
        Assert.All(first.Skip(1), p => Assert.Equal(IntPtr.Zero, p));
        GData.GetAllData("未知", out count);
        Assert.Equal(0, count);
    }

    [Fact]
    public void Merged_parts_extend_a_config_and_a_plain_parse_replaces_it()
    {
        Parse("少", SmallConfig(2));
        // Merging adds 3 rows to the 2 already there, giving 5; the plain parse after it leaves
        // just its own single row.
        Parse("少", SmallConfig(3), merged: true);
        Assert.Equal(5u, GData.GetEntryCount("少"));
        Parse("少", SmallConfig(1));
        Assert.Equal(1u, GData.GetEntryCount("少"));
        // This blob has a different schema, so the merge is refused with a message and the config
        // keeps its one row.
        var other = new ConfigBlob().Field(FieldKind.U16, "v", 0).RowSize(2).Row(r => r.U16(0, 1)).Build();
        Parse("少", other, merged: true);
        Assert.Equal(1u, GData.GetEntryCount("少"));
        Assert.Contains(_logged, m => m.Contains("does not match", StringComparison.Ordinal));
    }

    [Fact]
    public void A_config_may_hold_65536_rows_and_no_more()
    {
        Parse("满", SmallConfig(65536));
        GData.GetAllData("满", out int count);
        Assert.Equal(65536, count);
        // One row more would make 65537. The merge is refused and the rows already loaded stay.
        Parse("满", SmallConfig(1), merged: true);
        Assert.Equal(65536u, GData.GetEntryCount("满"));
        Parse("超", SmallConfig(65537));
        Assert.Equal(0u, GData.GetEntryCount("超"));
        GData.GetAllData("超", out count);
        Assert.Equal(0, count);
        // Two messages, one for the refused merge and one for the config that was too large by
        // itself.
        Assert.Equal(2, _logged.Count(m => m.Contains("more than 65536", StringComparison.Ordinal)));
        Assert.Contains(_logged, m => m.Contains("超", StringComparison.Ordinal));
    }

    [Fact]
    public void GetAllDataImpl_refuses_an_array_smaller_than_a_config_can_be()
    {
        Parse("少", SmallConfig(1));
        // The config has a single row, which 16 slots could hold; the array is still refused,
        // because its length is measured against the largest possible config.
        Assert.Throws<ArgumentException>(() => GData.GetAllDataImpl("少", new IntPtr[16], out _));
        var rows = new IntPtr[65536];
        GData.GetAllDataImpl("少", rows, out int count);
        Assert.Equal(1, count);
    }

    [Theory]
    [InlineData(65536)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_text_of_up_to_65536_bytes_is_read_in_full(int length)
    {
        // The character takes three bytes in UTF-8. For 65536 that makes 21845 characters, or
        // 65535 bytes, plus one "a"; for 1 it is just "a", and for 0 the text is empty.
        string text = new string('字', length / 3) + new string('a', length % 3);
        Parse("长", TextConfig(text));
        Assert.Equal(text, GData.ReadString(GData.GetDataPtr("长", "id", 1u), 4));
    }

    [Fact]
    public void A_text_of_65537_bytes_is_out_of_range()
    {
        Parse("长", TextConfig(new string('a', 65537)));
        // The limit applies when the text is read: a config refused at parsing would give a zero
        // pointer, which reads as an empty text and does not raise.
        Assert.Throws<ArgumentOutOfRangeException>(() => GData.ReadString(GData.GetDataPtr("长", "id", 1u), 4));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("trailing bytes")]
    [InlineData("bad magic")]
    [InlineData("text past the heap")]
    [InlineData("text length past the heap")]
    [InlineData("field past the row")]
    [InlineData("unknown kind")]
    [InlineData("repeated block past the heap")]
    [InlineData("rows past the data")]
    public void Data_whose_lengths_or_offsets_leave_it_is_refused_whole(string corruption)
    {
        byte[] good = TextConfig("text");
        byte[] bad = Corrupt(corruption, good);
        Parse("坏", bad);
        Assert.Equal(0u, GData.GetEntryCount("坏"));
        // Exactly one message is expected, and it names the config. The good blob parsed next
        // under the same name shows that a refusal leaves nothing behind that blocks it.
        Assert.Single(_logged);
        Assert.Contains("坏", _logged[0], StringComparison.Ordinal);
        Parse("坏", good);
        Assert.Equal(1u, GData.GetEntryCount("坏"));
    }

    /// <summary>
    /// A text slot takes eight bytes, a heap offset followed by a length, so a text at 0 covers
    /// bytes 0 to 7 and a second field at 4 lands on its length. The Bool at 7 shares the last byte
    /// of the 64-bit value at 0. In the case that lists the repeated slot first, the later field
    /// has the lower offset, so the check cannot rely on fields coming in row order.
    /// </summary>
    private static readonly Dictionary<string, (FieldKind Kind, uint Offset)[]> OverlappingSchemas = new()
    {
        ["a text over a text's length"] = [(FieldKind.Text, 0), (FieldKind.Text, 4)],
        ["one slot named for two texts"] = [(FieldKind.Text, 0), (FieldKind.Text, 0)],
        ["a repeated slot over a text's length"] = [(FieldKind.Text, 0), (FieldKind.Repeated, 4)],
        ["a text over a repeated slot"] = [(FieldKind.Repeated, 4), (FieldKind.U32, 12), (FieldKind.Text, 0)],
        ["a flag inside a 64-bit value"] = [(FieldKind.U64, 0), (FieldKind.Bool, 7)],
        ["a 16-bit value across two"] = [(FieldKind.U32, 0), (FieldKind.U16, 3), (FieldKind.U32, 5)],
    };

    /// <summary>
    /// Cases are passed by name, and the test looks the fields up in the table.
    /// </summary>
    public static TheoryData<string> OverlappingSchemaNames() => [.. OverlappingSchemas.Keys];

    [Theory]
    [MemberData(nameof(OverlappingSchemaNames))]
    public void A_schema_whose_fields_share_row_bytes_is_refused(string schema)
    {
        var fields = OverlappingSchemas[schema];
        var blob = new ConfigBlob();
        for (int i = 0; i < fields.Length; i++)
            blob.Field(fields[i].Kind, "f" + i, fields[i].Offset);
        // The row is the same for each schema, and the assertions want a refusal that names two
        // fields, so complaints about the row data would not pass.
        byte[] data = blob.RowSize(16).Row(r => r.Text(0, "text").U32(8, ConfigBlob.None)).Build();

        Parse("重叠", data);

        Assert.Equal(0u, GData.GetEntryCount("重叠"));
        string refusal = Assert.Single(_logged);
        Assert.StartsWith("ParseConfigData: 重叠 field f", refusal, StringComparison.Ordinal);
        Assert.Contains(" overlaps field f", refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void Lua_reads_rows_through_the_module_with_texts_as_UTF8()
    {
        Parse("物品", Items());
        AgentCheckErrorTests.FillQuarnAgent();
        using var state = new LuaState(new LuaResLoader());
        // The pushed name arrives in the chunk as its argument. Lua counts from 1, so the second
        // part here is element 1 in C#, with the value 20. string.unpack also returns a position,
        // but in the middle of a list a call is cut to one value, which keeps the flag in sixth
        // place.
        state.Runtime.LoadChunk(Encoding.UTF8.GetBytes("""
            local name = ...
            local row = gdata.row("物品", "名称", name)
            return row["描述"], row["编号"], gdata.count("物品"), #row["部件"], string.unpack("<I4", row["部件"][2]), row["旗"]
            """), "=test");
        state.Runtime.PushString("长剑");
        // One argument goes in, and -1 asks for as many results as the chunk returns.
        state.Runtime.Call(1, -1);
        Assert.Equal("锋利的剑，适合新手", state.Runtime.StringAt(1));
        Assert.Equal(1, state.Runtime.IntegerAt(2));
        Assert.Equal(3, state.Runtime.IntegerAt(3));
        Assert.Equal(2, state.Runtime.IntegerAt(4));
        Assert.Equal(20, state.Runtime.IntegerAt(5));
        Assert.True(state.Runtime.BooleanAt(6));
        Assert.Equal(Encoding.UTF8.GetBytes("锋利的剑，适合新手"), state.Runtime.BytesAt(1));
    }

    [Theory]
    [InlineData("return gdata.row('物品', '编号', (1 << 32) + 1)", "key out of the id range")]
    [InlineData("return gdata.row('物品', '编号', -1)", "key out of the id range")]
    [InlineData("return gdata.row('物品', '分数', (1 << 32) - 40)", "key out of the id range")]
    [InlineData("return gdata.row('物品', '分数', 1 << 31)", "key out of the id range")]
    [InlineData("return gdata.count('物品\\0x')", "embedded zero byte")]
    [InlineData("return gdata.row('物品', '编号\\0x', 1)", "embedded zero byte")]
    [InlineData("return gdata.row('物品', '名称', '长剑\\0x')", "embedded zero byte")]
    public void Lua_keys_and_names_that_would_be_cut_short_are_refused(string script, string error)
    {
        Parse("物品", Items());
        AgentCheckErrorTests.FillQuarnAgent();
        using var state = new LuaState(new LuaResLoader());

        state.Runtime.LoadChunk(Encoding.UTF8.GetBytes(script), "=test");
        var refusal = Assert.Throws<Platform.Lua.LuaException>(() => state.Runtime.Call(0, 1));

        Assert.Contains(error, refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_with_a_zero_character_are_refused_before_they_reach_the_module()
    {
        Parse("物品", Items());
        byte[] blob = SmallConfig(1);
        // In C# the escape gives a zero character followed by x. A native reader would stop at the
        // zero and take the name for 物品, which is loaded, so the call must raise instead.
        Assert.Throws<ArgumentException>(() => GData.GetEntryCount("物品\0x"));
        Assert.Throws<ArgumentException>(() => GData.GetDataPtr("物品", "名称", "长剑\0x"));
        Assert.Throws<ArgumentException>(() => GData.GetDataPtr("物品", "编号\0x", 1u));
        Assert.Throws<ArgumentException>(() => GData.GetDataPtrs("物品\0x", "分数", -40, out _));
        Assert.Throws<ArgumentException>(() => GData.GetAllData("物品\0x", out _));
        Assert.Throws<ArgumentException>(() => Parse("物品\0x", blob));
        // The refused calls, a parse among them, leave the loaded config as it was.
        Assert.Equal(3u, GData.GetEntryCount("物品"));
        Assert.Equal(1u, GData.ReadUInt32(GData.GetDataPtr("物品", "编号", 1u), Id));
    }

    [Fact]
    public void Registered_callbacks_survive_a_garbage_collection()
    {
        AgentCheckErrorTests.FillQuarnAgent();
        var asked = new List<string>();
        RegisterCallbacks(asked);
        // The first collection queues finalizable objects, the wait lets their finalizers run, and
        // the second collection reclaims them. Delegates that nothing holds would be gone before
        // the Lua calls below.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        using var state = new LuaState(new LuaResLoader());
        // Neither config is loaded, so counting them makes the module ask the registered callback.
        // The first gets two rows; the second gets a single byte, which is refused and logged, and
        // so counts 0.
        state.Runtime.LoadChunk("return gdata.count('按需'), gdata.count('坏')"u8.ToArray(), "=test");
        state.Runtime.Call(0, 2);
        Assert.Equal(2, state.Runtime.IntegerAt(1));
        Assert.Equal(0, state.Runtime.IntegerAt(2));
        Assert.Equal(["按需", "坏"], asked);
        Assert.Contains(_logged, m => m.Contains("坏", StringComparison.Ordinal));
    }

    [Fact]
    public void OnReadConfig_outside_a_request_is_reported()
    {
        byte[] blob = SmallConfig(1);
        fixed (byte* data = blob)
            GData.OnReadConfig(data, blob.Length);
        // The call is answered with a message and no exception, as no read request is in progress.
        Assert.Equal(["OnReadConfig: no config was asked for"], _logged);
    }

    [Fact]
    public void LogImpl_sends_the_module_text_to_the_engine_log()
    {
        var errors = new List<string>();
        LogHandler handler = (message, _, type) =>
        {
            if (type == LogType.Error)
                errors.Add(message);
        };
        Log.MessageReceived += handler;
        try
        {
            GData.SetLogFunc(GData.LogImpl);
            // Three bytes cannot be a config, so this makes the module log an error through
            // LogImpl.
            Parse("坏的配置", [1, 2, 3]);
            // A zero message pointer must add no error: the list below holds just the parse
            // message.
            GData.LogImpl(IntPtr.Zero);
        }
        finally
        {
            // The event outlives the test, so the handler has to come off even when an assertion
            // or a call fails.
            Log.MessageReceived -= handler;
        }

        Assert.Equal(["GData: ParseConfigData: 坏的配置 is not config data"], errors);
    }

    [Fact]
    public void The_process_holds_one_copy_of_Lua()
    {
        // The parse brings in the native module and the next line the Lua runtime, so both are
        // loaded before the memory map is read.
        Parse("少", SmallConfig(1));
        using var runtime = new Platform.Lua.LuaRuntime();
        // Linux lists a library once per mapped segment. Cutting each line down to its path and
        // removing duplicates leaves one entry per library file.
        var copies = File.ReadAllLines("/proc/self/maps")
            .Where(l => l.Contains("lua54", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf('/'))..]).Distinct().ToArray();
        Assert.Single(copies);
    }

    /// <summary>
    /// Inlined into the test, the delegates could stay reachable from its stack frame, and the
    /// collection there would prove nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RegisterCallbacks(List<string> asked)
    {
        // Only GData holds these delegates once this method returns.
        GData.SetLogFunc(msg => _logged.Add(Marshal.PtrToStringUni(msg)!));
        GData.SetReadConfigFunc(name =>
        {
            // Config names come as UTF-8, unlike the log messages, which are UTF-16.
            string config = Marshal.PtrToStringUTF8(name)!;
            asked.Add(config);
            byte[] blob = config == "按需" ? SmallConfig(2) : [0];
            // The answer is given inside the callback, while the request is open; the array is
            // pinned just for that call.
            fixed (byte* data = blob)
                GData.OnReadConfig(data, blob.Length);
        });
    }

    /// <summary>
    /// Pins the blob for the length of the call. With merged set, the rows are added to a config
    /// already loaded under the name.
    /// </summary>
    private static void Parse(string name, byte[] blob, bool merged = false)
    {
        fixed (byte* data = blob)
            GData.ParseConfigData(name, merged, data, blob.Length);
    }

    /// <summary>One damaged copy of <see cref="TextConfig"/>: the schema starts at 6, the single row at 42, the heap after it.</summary>
    private static byte[] Corrupt(string corruption, byte[] good)
    {
        var bytes = good.ToList();
        const int schema = 6;
        // Counted back from the end: the heap, the four bytes before it, the single 16-byte row,
        // and the row count itself.
        int rowCountAt = bytes.Count - (int)TextConfigHeap - 4 - 16 - 4;
        int row = rowCountAt + 4;
        // An unlisted name returns the blob undamaged, and the test then fails because the config
        // is accepted.
        switch (corruption)
        {
            case "cut short": bytes.RemoveAt(bytes.Count - 1); break;
            case "trailing bytes": bytes.Add(0); break;
            case "bad magic": bytes[0] = (byte)'X'; break;
            case "text past the heap": Write(bytes, row + 4, 0x7FFFFFF0); break;
            case "text length past the heap": Write(bytes, row + 8, TextConfigHeap + 1); break;
            // Skips the first field's nine-byte entry, then the kind, name length and name of the
            // second, to reach its offset. At 13 even a four-byte slot would end at 17, past the
            // 16-byte row.
            case "field past the row": Write(bytes, schema + 9 + 1 + 2 + 4, 13); break;
            case "unknown kind": bytes[schema] = 9; break;
            case "repeated block past the heap": Write(bytes, row + 12, TextConfigHeap - 2); break;
            // 0x10000 is 65536, which the row limit still permits, so the refusal has to come from
            // the data being too short for that many rows.
            case "rows past the data": Write(bytes, rowCountAt, 0x10000); break;
        }

        return [.. bytes];
    }

    /// <summary>
    /// Overwrites four bytes in place, lowest byte first on a little-endian machine, so the blob
    /// keeps its length and just the value is wrong.
    /// </summary>
    private static void Write(List<byte> bytes, int at, uint value)
    {
        byte[] le = BitConverter.GetBytes(value);
        for (int i = 0; i < 4; i++)
            bytes[at + i] = le[i];
    }
}
