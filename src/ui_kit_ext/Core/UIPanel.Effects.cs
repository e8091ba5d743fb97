using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>The UI particle effects of a panel: sorted among its widgets each queue pass, parked far away while the panel is hidden.</summary>
public partial class UIPanel
{
    public const float X_POS = 1000000f;
    public static readonly Vector3 NOT_VISIBLE_EFFECT_POS = new(X_POS, 0f, 0f);

    public List<UIEffect>? container;
    public readonly Dictionary<SceneObject, Vector3> effectTransDict = [];

    public void AddUIEffect(UIEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        container ??= [];
        if (!container.Contains(effect))
            container.Add(effect);
    }

    public void RemoveUIEffect(UIEffect effect) => container?.Remove(effect);

    /// <summary>Sets up every effect's materials for the queues just assigned; returns how many queues they take.</summary>
    public int UpdateUIEffect()
    {
        if (container is null)
            return 0;
        int sum = 0;
        foreach (var effect in container.ToArray())
        {
            if (effect)
                sum += effect.UpdateUIEffect();
        }

        return sum;
    }

    /// <summary>Moves every effect out of sight, remembering where it was unless it is already parked.</summary>
    public void HideUIEffect()
    {
        if (container is null)
            return;
        foreach (var effect in container)
        {
            if (!effect)
                continue;
            var o = effect.Owner;
            var local = o.Transform.LocalPosition;
            if (!effectTransDict.ContainsKey(o) && local.X < X_POS)
                effectTransDict[o] = local;
            o.Transform.LocalPosition = NOT_VISIBLE_EFFECT_POS;
        }
    }

    public void ShowUIEffect()
    {
        if (container is not null)
        {
            foreach (var effect in container)
            {
                if (effect && effectTransDict.TryGetValue(effect.Owner, out var local))
                    effect.Owner.Transform.LocalPosition = local;
            }
        }

        effectTransDict.Clear();
    }
}
