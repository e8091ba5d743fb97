namespace CurlTarvo;

/// <summary>Header names compare ordinally without regard to case; a name hashes as its lower-case form.</summary>
public sealed class CaseInsensiveComparer : IEqualityComparer<string>
{
    public static readonly CaseInsensiveComparer Instance = new();

    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase);

    public int GetHashCode(string obj) => obj.ToLowerInvariant().GetHashCode(StringComparison.Ordinal);
}
