using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Reads and writes the position a position tween animates: world or local; an anchored rect moves
/// by shifting its anchors so that they do not pull it back.
/// </summary>
internal static class TweenedPosition
{
    public static Vector3 Get(Transform trans, bool worldSpace) => worldSpace ? trans.Position : trans.LocalPosition;

    public static void Set(Transform trans, UIRect? rect, bool worldSpace, Vector3 value)
    {
        if (worldSpace)
        {
            trans.Position = value;
            return;
        }

        if (rect is null || !rect || !rect.isAnchored)
        {
            trans.LocalPosition = value;
            return;
        }

        var shift = value - trans.LocalPosition;
        int dx = (int)MathF.Floor(shift.X + 0.5f);
        int dy = (int)MathF.Floor(shift.Y + 0.5f);
        Shift(rect.leftAnchor, dx);
        Shift(rect.rightAnchor, dx);
        Shift(rect.bottomAnchor, dy);
        Shift(rect.topAnchor, dy);
        trans.LocalPosition += new Vector3(dx, dy, 0);
        rect.UpdateAnchors();
    }

    private static void Shift(AnchorPoint anchor, int delta)
    {
        if (anchor.target is not null)
            anchor.absolute += delta;
    }
}
