/// <summary>The update screen's own cover-fit sizer; it behaves as <see cref="FullScreenUIAdapter"/>.</summary>
public class FullScreenUIAdapter_CSharpUpdate : FullScreenUIAdapter
{
}
