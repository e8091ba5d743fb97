/// <summary>The standard wrap content: wraps at start, moves a child as far as it must in one go, and lets the scroll view restrict its content once a limit stops a wrap.</summary>
public class UIWrapContent2 : UIWrapContentBase
{
    public override void WrapContent()
    {
        if (mPanel is not { } panel || mTrans is not { } trans)
            return;
        // Half the strip's length: 5 children of size 100 give 250, so a child belongs within 250
        // of the centre.
        float extents = itemSize * mChildren.Count * 0.5f;
        float ext2 = extents * 2f;
        var (centre, min, max) = StripWindow(panel, trans);
        bool allWithin = true;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            float position = Along(t.LocalPosition);
            float distance = position - centre;
            // With an itemSize of 0 the step would be 0 and the loop below would never end.
            if ((distance < -extents || distance > extents) && ext2 > 0f)
            {
                float step = distance < -extents ? ext2 : -ext2;
                // Whole strip lengths keep the spacing: at distance -700 with a strip of 500, one
                // step gives -200.
                while (distance < -extents || distance > extents)
                {
                    position += step;
                    distance = position - centre;
                }

                // A place outside minIndex to maxIndex is refused, and the child keeps its
                // position and entry.
                if (IsAllowed(position))
                {
                    t.LocalPosition = WithAlong(t.LocalPosition, position);
                    UpdateItem(t, i);
                }
                else
                {
                    allWithin = false;
                }
            }
            else if (mFirstTime)
            {
                UpdateItem(t, i);
            }

            if (cullContent && !UICamera.IsPressed(t.Owner))
            {
                float d = CullDistance(panel, trans, distance);
                t.Owner.SetActive(d > min && d < max);
            }
        }

        if (mScroll is { } scroll)
        {
            // One refused child turns restriction on; equal index limits refuse none, so it stays
            // off.
            scroll.restrictWithinPanel = !allWithin;
            scroll.InvalidateBounds();
        }
    }

    protected override void Start()
    {
        // Sorting comes first because it finds the panel and collects the children; mFirstTime is
        // cleared last so the pass also fills unmoved children.
        SortBasedOnScrollMovement();
        WrapContent();
        SubscribeToPanel();
        mFirstTime = false;
    }
}
