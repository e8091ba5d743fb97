using System.Numerics;
using Platform;

/// <summary>Fast hide and show of a panel without deactivating it, and the back-to-top constraint.</summary>
public partial class UIPanel
{
    /// <summary>Held for the game code's hierarchical show and hide; the panel does not read it.</summary>
    public bool affectByParentShowHide = true;

    /// <summary>Hiding and showing also switch the colliders below the panel.</summary>
    public bool shouldShowHideAffectColliders = true;

    private BoxCollider? colliderCache;
    private bool colliderCacheLooked;
    private BoxCollider[]? colliders;

    public bool FastHide => hideFlag;

    public bool IsVisible() => !hideFlag;

    /// <summary>Switches off the draw calls' renderers, parks the UI effects and the colliders; updates stop while hidden.</summary>
    public void Hide()
    {
        hideFlag = true;
        SetRenderersEnabled(false);
        HideUIEffect();
        SetBoxCollidersEnable(false);
    }

    public void Show()
    {
        hideFlag = false;
        SetRenderersEnabled(true);
        ShowUIEffect();
        SetBoxCollidersEnable(true);
    }

    public void Show(bool flag)
    {
        if (flag && hideFlag)
            Show();
        else if (!flag && !hideFlag)
            Hide();
    }

    public void SetBoxCollidersEnable(bool value)
    {
        if (!shouldShowHideAffectColliders)
            return;
        if (value)
            EnableColliders();
        else
            DisableColliders();
        if (!colliderCacheLooked)
        {
            colliderCache = Owner.GetComponent<BoxCollider>();
            colliderCacheLooked = true;
        }

        if (colliderCache is not null && colliderCache)
            colliderCache.Enabled = value;
    }

    public void DisableColliders() => SwitchColliders(false);

    public void EnableColliders() => SwitchColliders(true);

    /// <summary>
    /// The kit's offset, except that with <paramref name="isBackTop"/> content shorter than the clip
    /// area whose top is not above the area's top moves so that its top meets the area's.
    /// </summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max, bool isBackTop)
    {
        var offset = CalculateConstrainOffset(min, max);
        var (_, y0, _, y1) = LocalArea();
        if (isBackTop && max.Y - min.Y < y1 - y0 && max.Y <= y1)
            offset.Y = y1 - max.Y;
        return offset;
    }

    private void SwitchColliders(bool enabled)
    {
        colliders = SubtreeComponents.Collect<BoxCollider>(Owner);
        foreach (var collider in colliders)
            collider.Enabled = enabled;
    }

    private void SetRenderersEnabled(bool enabled)
    {
        foreach (var dc in drawCalls)
        {
            if (dc && dc.renderer is { } renderer)
                renderer.Enabled = enabled;
        }
    }
}
