using Platform;

/// <summary>
/// The once-a-frame loop over every enabled panel, run by the first panel's late update: panels
/// update every frame or in step frames, HUD panels whose widgets only move are served by the HUD
/// vertex worker, and render queues leave room for the panels' UI effects.
/// </summary>
public partial class UIPanel
{
    /// <summary>Frame of the last loop; -1 while no panel is enabled.</summary>
    private static int sLoopFrame = -1;

    public void UpdateWorldToLocal() => worldToLocal = cachedTransform.WorldToLocalMatrix;

    /// <summary>Runs the loop unless a panel already ran it this frame.</summary>
    protected override void LateUpdate()
    {
        int frame = Time.FrameCount;
        if (sLoopFrame == frame)
            return;
        sLoopFrame = frame;
        UpdateAll(frame);
    }

    /// <summary>Runs the loop now for a frame number.</summary>
    public static void UpdateAll(int frame)
    {
        // The step length is the first panel's, the one that runs the loop.
        bool stepFrame = IsStepFrame(frame, list.Count > 0 ? list[0].nextFrame : 0);
        var worker = HUDVertHelper.Instance;
        bool hudServing = Application.IsPlaying && HUDVertHelper.sIsOpen && worker is not null;
        // Read once: the worker's containers belong to this thread for the whole loop, or not at all.
        bool hudReady = hudServing && worker!.meshIsReady;
        var panels = list.ToArray();
        foreach (var panel in panels)
        {
            if (!panel.TakesPart(stepFrame))
                continue;
            if (!hudServing || !panel.IsHudPanel)
                panel.UpdateSelf(frame);
            else if (hudReady)
                panel.UpdateServedHudPanel(worker!, frame);
        }

        AssignRenderQueues(panels, stepFrame);
        UIEffectManager.Instance.UpdateZeroRefMatCountDown();
        // Only a worker seen finished is signalled again, so a pass never overlaps the main thread's use.
        if (hudReady)
            worker!.Run();
    }

    private static void AssignRenderQueues(UIPanel[] panels, bool stepFrame)
    {
        int rq = 3000;
        foreach (var panel in panels)
        {
            if (!panel.TakesPart(stepFrame) || panel.hideFlag)
                continue;
            switch (panel.renderQueue)
            {
                case RenderQueue.Automatic:
                    panel.startingRenderQueue = rq;
                    panel.UpdateDrawCalls();
                    rq += panel.drawCalls.Count + panel.UpdateUIEffect() + 10;
                    break;
                case RenderQueue.StartAt:
                    panel.UpdateDrawCalls();
                    panel.UpdateUIEffect();
                    if (panel.drawCalls.Count > 0)
                        rq = Math.Max(rq, panel.startingRenderQueue + panel.drawCalls.Count);
                    break;
                case RenderQueue.Explicit:
                    panel.UpdateDrawCalls();
                    panel.UpdateUIEffect();
                    if (panel.drawCalls.Count > 0)
                        rq = Math.Max(rq, panel.startingRenderQueue + 1);
                    break;
            }
        }
    }

    /// <summary>Served while its widgets only move; rebuilt on this thread (and dropped from the worker) once it is dirty.</summary>
    private void UpdateServedHudPanel(HUDVertHelper worker, int frame)
    {
        if (mRebuild || worker.HasDirtyDrawCall(this))
            needUpdateForHud = true;
        if (needUpdateForHud)
        {
            // Positions the worker patched in its last pass go up first: the update below refills only
            // the draw calls it changes, so the others would keep their moved widgets where they were.
            if (worker.ExistPanel(this))
                worker.ApplyVert2Mesh(this);
            UpdateSelf(frame);
            if (worker.ExistPanel(this))
                worker.AddWaitToRemovePanel(this);
            return;
        }

        if (worker.ExistPanel(this))
            worker.ApplyVert2Mesh(this);
        else
            worker.PrepareForNewPanel(this);
        worker.CheckToAddNeedUpdateVertsPanel(this);
    }

    // Also when the feature was just switched off: a panel left in the worker's sets could later upload into a reused draw call.
    private void DropFromHudWorker()
    {
        if (Application.IsPlaying && HUDVertHelper.Instance is { } worker && IsHudPanel)
            worker.RemovePanelCompletely(this);
        if (list.Count <= 1)
            sLoopFrame = -1;
    }
}
