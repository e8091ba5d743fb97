/*
 * Gives enumeration members one sampler each, made on the first request and kept in a static
 * dictionary for later ones.
 */
namespace Platform.Rendering;

/// <summary>A named profiling sample; samples made from enumeration members are shared per member.</summary>
public sealed class ProfilingSampler
{
    /// <summary>
    /// Boxed enum keys compare by type and value, so equal numbers from different enumerations stay
    /// apart.
    /// </summary>
    private static readonly Dictionary<Enum, ProfilingSampler> ByMember = [];

    public ProfilingSampler(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public static ProfilingSampler Get<TEnum>(TEnum member)
        where TEnum : struct, Enum
    {
        if (!ByMember.TryGetValue(member, out var sampler))
        {
            sampler = new ProfilingSampler(member.ToString());
            ByMember.Add(member, sampler);
        }

        return sampler;
    }
}
