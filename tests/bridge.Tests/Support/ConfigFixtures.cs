namespace Bridge.Tests.Support;

/// <summary>Config data that the module's tests parse: sound tables, and one whose fields share row bytes.</summary>
internal static class ConfigFixtures
{
    // Row layout of the item config used below.
    public const int Id = 0;
    public const int Name = 4;
    public const int Description = 12;
    public const int Level = 20;
    public const int Flag = 22;
    public const int Big = 24;
    public const int Signed = 32;
    public const int Parts = 40;
    public const int Score = 44;
    public const uint RowSize = 48;

    // Heap of TextConfig("text"): the text (4 bytes) and the repeated block (4 + 2 x 2 bytes).
    public const uint TextConfigHeap = 12;

    public static byte[] Items() => new ConfigBlob()
        .Field(FieldKind.U32, "编号", Id).Field(FieldKind.Text, "名称", Name).Field(FieldKind.Text, "描述", Description)
        .Field(FieldKind.U16, "等级", Level).Field(FieldKind.Bool, "旗", Flag).Field(FieldKind.U64, "大", Big)
        .Field(FieldKind.S64, "负", Signed).Field(FieldKind.Repeated, "部件", Parts).Field(FieldKind.S32, "分数", Score)
        .RowSize(RowSize)
        .Row(r => r.U32(Id, 1).Text(Name, "长剑").Text(Description, "锋利的剑，适合新手").U16(Level, 7).Bool(Flag, true)
            .U64(Big, ulong.MaxValue - 1).S64(Signed, -5).Repeated(Parts, 4, BitConverter.GetBytes(10u), BitConverter.GetBytes(20u)).S32(Score, -40))
        .Row(r => r.U32(Id, 2).Text(Name, "盾").Text(Description, "坚固").U32(Parts, ConfigBlob.None).S32(Score, 5))
        .Row(r => r.U32(Id, 3).Text(Name, "弓").Text(Description, null).U32(Parts, ConfigBlob.None).S32(Score, -40))
        .Build();

    public static byte[] SmallConfig(int rows)
    {
        var blob = new ConfigBlob().Field(FieldKind.U32, "id", 0).RowSize(4);
        for (int i = 0; i < rows; i++)
            blob.Row(r => r.U32(0, 7));
        return blob.Build();
    }

    public static byte[] TextConfig(string text) => new ConfigBlob()
        .Field(FieldKind.U32, "id", 0).Field(FieldKind.Text, "text", 4).Field(FieldKind.Repeated, "list", 12).RowSize(16)
        .Row(r => r.U32(0, 1).Text(4, text).Repeated(12, 2, [1, 0], [2, 0]))
        .Build();

    /// <summary>
    /// A text slot whose length bytes are also a repeated slot: both name the heap offset 4, so the
    /// data is consistent, but rewriting both slots in place would turn the text's length into an offset.
    /// </summary>
    public static byte[] TextSharingItsLength() => new ConfigBlob()
        .Field(FieldKind.Text, "text", 0).Field(FieldKind.Repeated, "list", 4).RowSize(8)
        .Row(r => r.Text(0, "text").Repeated(4, 4, [1, 2, 3, 4]))
        .Build();
}
