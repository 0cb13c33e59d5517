/*
 * Runs one frame of the engine: RunFrame calls the private passes in a fixed order, from input
 * through screen change, physics, widget events, frame steps and routines to drawing and cleanup.
 * The passes share the component lists that Register fills, and they skip ended components because
 * those lists are compacted only now and then. Destroying has two stages: Destroy marks a tree at
 * once, while EndTree ends its components at the end of the frame or when the screen changes.
 * Hooks run inside a catch that logs, so a failing component does not stop the others.
 */
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Core;

public sealed partial class Runtime
{
    private readonly ClipStack _drawClip = new();

    /// <summary>Called after drawing, before the drawn-frame routines resume; the window presents the frame here.</summary>
    public event Action? FrameDrawn;

    /// <summary>Where pointer and key events go.</summary>
    public InputRouter Routing { get; }

    /// <summary>The text field that has the keyboard.</summary>
    public TextField? FocusedField => Routing.FocusedField;

    /// <summary>Gives the keyboard to a text field (or to none).</summary>
    public void SetFocus(TextField? field) => Routing.SetFocus(field);

    /// <summary>Runs one frame of <paramref name="realSeconds"/> in the engine's frame order.</summary>
    public void RunFrame(float realSeconds)
    {
        Clock.Advance(realSeconds);

        // 1. Input.
        ProcessInput();

        // 2. A pending screen change.
        AdvanceBackgroundLoad();
        // AdvanceBackgroundLoad may have set this a moment ago, so a load that finishes its work
        // opens its screen in the same frame.
        if (_pendingScreen != null)
        {
            OpenScreen(_pendingScreen);
        }

        // Opens the new screen's components before physics and widget handlers can reach them. A
        // component created inside an OnOpen here waits for the second pass, just before the frame
        // steps.
        RunPendingOpens();

        // 3. Physics steps on game time.
        RunPhysics();

        // 4. Widget events from this frame's input.
        RunWidgetEvents();

        // 5. Per-frame steps.
        RunPendingOpens();
        RunFrameSteps();

        // 6. Step routines whose wait is over.
        ResumeRoutines(drawn: false);

        // 7. Drawing.
        Draw();
        OnFrameDrawn();

        // 8. Drawn-frame routines; destroyed objects go.
        ResumeRoutines(drawn: true);
        // Comes last so that hooks and routines of this frame can still use the objects they
        // destroyed; only here are those objects unlinked and their components ended.
        RemoveDestroyed();
    }

    // A listener that fails (a screen capture, say) must not keep the frame from ending.
    private void OnFrameDrawn()
    {
        try
        {
            FrameDrawn?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Write($"Frame-drawn listener failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void ProcessInput()
    {
        Input.BeginFrame();
        // Events from all sources are gathered first, in the order the sources were added, and
        // only then handled one by one.
        _eventBuffer.Clear();
        foreach (var source in _inputSources)
        {
            source.Collect(_eventBuffer);
        }

        foreach (var e in _eventBuffer)
        {
            Input.Buffer.Add(e);
            Input.Apply(e);
            Routing.Route(e);
            switch (e.Kind)
            {
                case InputEventKind.FocusChanged:
                    if (!e.Flag)
                    {
                        // Runs on each focus-lost event, even when HasFocus is already false; only
                        // the notification below depends on a real change.
                        Input.ReleaseAll();
                    }

                    if (HasFocus != e.Flag)
                    {
                        // Set before the hooks run, so a component that reads HasFocus inside
                        // OnFocusChanged sees the new value.
                        HasFocus = e.Flag;
                        Notify(static h => h.Focus, c => c.OnFocusChanged(e.Flag), "focus change");
                    }

                    break;
                case InputEventKind.PauseChanged:
                    if (IsPaused != e.Flag)
                    {
                        IsPaused = e.Flag;
                        Notify(static h => h.Pause, c => c.OnPauseChanged(e.Flag), "pause change");
                    }

                    break;
            }
        }

        Routing.RepeatHeldKeys();
    }

    private void Notify(Func<HookTable, bool> overrides, Action<Component> call, string what)
    {
        // Walks a copy because a hook may register components, which would break the enumeration.
        // Inactive components are told too; only ended ones are left out.
        foreach (var c in _components.ToArray())
        {
            if (!c.IsEnded && overrides(c.OverriddenHooks))
            {
                Guard(c, what, () => call(c));
            }
        }
    }

    /// <summary>
    /// Advances the background load by one item of its work per frame, so its iterator decides how
    /// the cost is spread. A screen already waiting to open holds it back.
    /// </summary>
    private void AdvanceBackgroundLoad()
    {
        var load = _backgroundLoad;
        if (load == null || _pendingScreen != null)
        {
            return;
        }

        try
        {
            if (load.Work.MoveNext())
            {
                // The work's own 0 to 1 is scaled to 0 to 0.9: a reported 0.5 shows as 0.45. The
                // last tenth is added when OpenScreen has built the screen.
                load.Progress = Math.Clamp(load.Work.Current, 0f, 1f) * 0.9f;
                return;
            }
        }
        catch (Exception ex)
        {
            Log.Write($"Loading '{load.Screen.Name}' failed: {ex.GetType().Name}: {ex.Message}");
            _backgroundLoad = null;
            return;
        }

        load.Progress = 0.9f;
        _pendingScreen = load.Screen;
    }

    private void OpenScreen(ScreenDefinition screen)
    {
        // Cleared before any hook or Build runs, so a LoadScreen call made from inside them is
        // kept as a request for the next frame.
        _pendingScreen = null;
        var load = _backgroundLoad;
        _backgroundLoad = null;

        foreach (var root in _roots.ToArray())
        {
            // Roots that are not survivors end right here rather than through the _destroyed list,
            // so their OnEnded hooks run before the new screen is built.
            if (!_survivors.Contains(root))
            {
                root.IsDestroyed = true;
                EndTree(root);
                _roots.Remove(root);
            }
        }

        PruneComponents();
        Routing.Reset();

        Physics = null;
        ScreenName = screen.Name;
        // Taken after the prune, which can shorten the list. Components already queued have had
        // their creation hooks: with 2 waiting and 5 built, only indexes 2 to 6 run below.
        var firstNew = _pendingOpen.Count;
        // While this is set, Attach and Register only enlist components, so each OnCreate later
        // finds the whole screen in place.
        _deferCreationHooks = true;
        try
        {
            screen.Build(this);
        }
        catch (Exception ex)
        {
            // A failed build does not bring the old screen back: whatever was attached before the
            // exception stays, and its creation hooks still run.
            Log.Write($"Building screen '{screen.Name}' failed: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            _deferCreationHooks = false;
        }

        RunCreationHooks(firstNew, _pendingOpen.Count);

        if (load != null)
        {
            load.Progress = 1f;
            load.IsDone = true;
        }
    }

    private void RunPendingOpens()
    {
        if (_pendingOpen.Count == 0)
        {
            return;
        }

        // The two lists trade places, so components created during an OnOpen land in the other
        // list and wait for the next pass instead of growing the batch being walked.
        var batch = _pendingOpen;
        _pendingOpen = _opening;
        _opening = batch;
        try
        {
            OpenBatch(batch);
        }
        finally
        {
            // The emptied list becomes _pendingOpen at the next swap, so anything left in it would
            // be queued again.
            batch.Clear();
        }
    }

    private void OpenBatch(List<Component> batch)
    {
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            // An object destroyed before it opened (in a creation hook, say) never opens.
            if (c.IsEnded || c.Opened || (c.HasObject && c.Object.IsDestroyed))
            {
                continue;
            }

            // Set before the hook, so an OnOpen that throws is not tried again.
            c.Opened = true;
            if (c.OverriddenHooks.Open)
            {
                Guard(c, "opening step", c.OnOpen);
            }
        }
    }

    private void RunPhysics()
    {
        var step = Clock.FixedStep;
        // A step of zero or less would never drain the accumulator, and the loop below would not
        // end.
        if (step <= 0)
        {
            return;
        }

        var steps = 0;
        while (Clock.FixedAccumulator >= step - 1e-9)
        {
            // The time is taken off even when the step is then skipped. With a limit of 5 and 8
            // steps due, 5 run and 3 are dropped, so a slow frame leaves no backlog for the next
            // one.
            Clock.FixedAccumulator -= step;
            if (steps++ >= Clock.MaxStepsPerFrame)
            {
                continue;
            }

            // The world moves and reports its contacts before the components' physics hooks, which
            // run even when the screen has no world or the world's step failed.
            if (Physics is { } world)
            {
                try
                {
                    world.Step(step);
                    world.DeliverContacts(DeliverContact);
                }
                catch (Exception ex)
                {
                    Log.Write($"Physics step failed: {ex.GetType().Name}: {ex.Message}");
                }
            }

            for (var i = 0; i < _physicsSteps.Count; i++)
            {
                var c = _physicsSteps[i];
                if (c.IsActive)
                {
                    Guard(c, "physics step", c.OnPhysicsStep);
                }
            }
        }
    }

    private void DeliverContact(SceneObject self, SceneObject other, ContactKind kind)
    {
        // An earlier contact of the same step may have destroyed this object. Only this side is
        // checked, so a handler can be handed an object that is already marked destroyed.
        if (self.IsDestroyed)
        {
            return;
        }

        // Called for every touching pair on every step: no copies, no closures. A component added by a
        // contact handler waits for the next contact.
        var comps = self.ComponentSpan;
        for (var i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            if (!c.IsActive)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case ContactKind.TriggerStay: c.OnTriggerStay(other); break;
                    case ContactKind.TriggerExit: c.OnTriggerExit(other); break;
                    case ContactKind.CollisionEnter: c.OnCollisionEnter(other); break;
                    case ContactKind.CollisionStay: c.OnCollisionStay(other); break;
                    case ContactKind.CollisionExit: c.OnCollisionExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Write($"{c.GetType().Name} on {self.Path}: contact ended by {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private void RunWidgetEvents()
    {
        if (_widgetEvents.Count == 0)
        {
            return;
        }

        // Copied and cleared first, so an event posted by one of these handlers runs in the next
        // frame's pass.
        var batch = _widgetEvents.ToArray();
        _widgetEvents.Clear();
        foreach (var (source, handler) in batch)
        {
            if (!source.IsEnded)
            {
                Guard(source, "handler", handler);
            }
        }
    }

    private void RunFrameSteps()
    {
        // Components added during this loop wait for the next frame.
        var count = _frameSteps.Count;
        for (var i = 0; i < count && i < _frameSteps.Count; i++)
        {
            var c = _frameSteps[i];
            // Checked anew for each component: when one OnFrame calls LoadScreen, the outgoing
            // components after it are already skipped in this frame.
            if (c.IsActive && !IsLeaving(c))
            {
                Guard(c, "per-frame step", c.OnFrame);
            }
        }
    }

    // Once another screen is asked for, the outgoing screen's steps and routines rest until it is torn down at the
    // start of the next frame: work they began now (a call after a logout, say) would outlive the screen it was for.
    private bool IsLeaving(Component c)
    {
        if (_pendingScreen == null || !c.HasObject)
        {
            return false;
        }

        // Survivors are recorded as roots, so the climb to the top lets a component deep inside a
        // surviving tree keep running.
        var root = c.Object;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        return !_survivors.Contains(root);
    }

    private void ResumeRoutines(bool drawn)
    {
        if (_routines.Count == 0)
        {
            return;
        }

        // Works on a copy because a resumed routine may start others, which adds to _routines.
        // Those have already taken their first step inside StartRoutine.
        _routinesBuffer.Clear();
        _routinesBuffer.AddRange(_routines);
        foreach (var r in _routinesBuffer)
        {
            // Each pass takes only its own kind of wait. A routine that yields FrameDrawn in the
            // first pass resumes after drawing in the same frame; yielding it again there waits
            // for the next frame.
            if (r.IsDone || r.Current == null || (r.Current.Kind == WaitKind.FrameDrawn) != drawn)
            {
                continue;
            }

            if (r.Owner.IsEnded || (r.Owner.HasObject && r.Owner.Object.IsDestroyed) || IsLeaving(r.Owner))
            {
                // Only passed over here; the routine is stopped when EndTree ends its owner.
                continue;
            }

            bool ready;
            try
            {
                // An Until condition is the component's own code and may throw; Step catches its
                // iterator's exceptions itself.
                ready = r.IsReady(this);
            }
            catch (Exception ex)
            {
                Log.Write($"{r.Owner.GetType().Name}: routine ended by {ex.GetType().Name}: {ex.Message}");
                r.Stop();
                continue;
            }

            if (ready)
            {
                r.Step(this);
            }
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Draw()
    {
        var r = Renderer;
        Routing.BeginDrawnTargets();
        // A drawing that threw between PushClip and PopClip would otherwise leave its clip here to
        // trim the hit areas of this frame.
        _drawClip.Clear();
        foreach (var root in _roots)
        {
            DrawTree(root, r);
        }

        Routing.EndDrawnTargets();

        for (var i = 0; i < _immediateDrawers.Count; i++)
        {
            var c = _immediateDrawers[i];
            if (c.IsActive)
            {
                Guard(c, "drawing pass", () => c.OnDrawImmediate(r));
            }
        }
    }

    /// <summary>Draws an object and its children; widgets that lay out their children (lists) draw them themselves.</summary>
    internal void DrawTree(SceneObject obj, IRenderer r, bool childrenToo = true)
    {
        // Checking the object's own flag is enough on the way down, since an inactive ancestor has
        // already ended the recursion.
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var rect = obj.WorldRect;
        var drawsChildren = false;
        var comps = obj.ComponentSpan;
        for (var i = 0; i < comps.Length; i++)
        {
            if (comps[i] is not Widget w || w.IsEnded)
            {
                continue;
            }

            try
            {
                w.Draw(r, rect);
            }
            catch (Exception ex)
            {
                Log.Write($"{w.GetType().Name} on {obj.Path}: drawing ended by {ex.GetType().Name}: {ex.Message}");
            }

            if (w.Interactable)
            {
                var hit = w.HitBounds(rect);
                // Only the visible part takes input: a row from y 90 to 130 under a clip that ends
                // at 100 gets a target 10 high, and one wholly outside gets none.
                var bounds = _drawClip.Current is { } clip ? hit.Intersect(clip) : hit;
                if (bounds.W > 0 && bounds.H > 0)
                {
                    Routing.AddDrawnTarget(w, bounds);
                }
            }

            drawsChildren |= w.DrawsChildren;
        }

        if (!childrenToo)
        {
            return;
        }

        // One widget that draws the children itself turns off the default recursion for the
        // object, or they would be drawn and registered as targets twice.
        if (drawsChildren)
        {
            foreach (var w in comps)
            {
                if (w is Widget { DrawsChildren: true } lw && !lw.IsEnded)
                {
                    lw.DrawChildren(r, rect);
                }
            }

            return;
        }

        // Children are drawn after their parent's widgets, in list order, so later ones cover
        // earlier ones.
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], r);
        }
    }

    internal void PushClip(IRenderer r, RectF rect)
    {
        // The engine's own stack is kept in step with the renderer's because DrawTree reads it to
        // trim hit areas; each push needs a matching PopClip.
        r.PushClip(_drawClip.Push(rect));
    }

    internal void PopClip(IRenderer r)
    {
        _drawClip.Pop();
        r.PopClip();
    }

    private void RemoveDestroyed()
    {
        if (_destroyed.Count == 0)
        {
            if (_componentsDirty)
            {
                PruneComponents();
            }

            return;
        }

        var parents = _destroyedParents;
        var rootsGone = false;
        foreach (var obj in _destroyed)
        {
            // Runs while the tree is still linked to its parent, so OnEnded can still read the
            // object's path and surroundings.
            EndTree(obj);
            if (obj.Parent != null)
            {
                parents.Add(obj.Parent);
            }
            else
            {
                rootsGone = true;
                _survivors.Remove(obj);
            }
        }

        _destroyed.Clear();

        // One pass per parent: removing rows one by one would be quadratic for a long list.
        foreach (var parent in parents)
        {
            parent.RemoveDestroyedChildren();
        }

        parents.Clear();

        if (rootsGone)
        {
            _roots.RemoveAll(static r => r.IsDestroyed);
        }

        PruneComponents();
    }

    /// <summary>
    /// Ends an object's components, then its children's, depth first. It also marks every object
    /// destroyed, since OpenScreen marks only the roots.
    /// </summary>
    private void EndTree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentSpan)
        {
            // A child destroyed on its own and again with its parent is visited twice; this keeps
            // OnEnded to one call.
            if (c.IsEnded)
            {
                continue;
            }

            // Set before OnEnded, so a routine started inside that hook is stopped by StartRoutine
            // without taking a step.
            c.IsEnded = true;
            _endedSincePrune++;
            StopRoutines(c);
            Routing.Forget(c);

            if (c.OverriddenHooks.Ended)
            {
                Guard(c, "end", c.OnEnded);
            }
        }

        foreach (var child in obj.ChildList)
        {
            EndTree(child);
        }

        _componentsDirty = true;
    }

    private void PruneComponents()
    {
        _componentsDirty = false;
        // Events and routines of ended components are dropped on each call, whatever the threshold
        // below decides.
        _widgetEvents.RemoveAll(static e => e.Source.IsEnded);
        _routines.RemoveAll(static r => r.IsDone || r.Owner.IsEnded);

        // Every pass skips ended components, so the lists are compacted only once half of them have ended:
        // destroying one row of a long list then costs in proportion to the row, not to the list.
        if (_endedSincePrune * 2 < _components.Count)
        {
            // With 100 components listed, 49 ended ones leave the lists as they are (98 < 100) and
            // the 50th triggers the compaction.
            return;
        }

        // Reset together with the compaction, because the count stands for ended components still
        // in the lists.
        _endedSincePrune = 0;
        _components.RemoveAll(static c => c.IsEnded);
        _frameSteps.RemoveAll(static c => c.IsEnded);
        _physicsSteps.RemoveAll(static c => c.IsEnded);
        _immediateDrawers.RemoveAll(static c => c.IsEnded);
        _pendingOpen.RemoveAll(static c => c.IsEnded);
    }
}
