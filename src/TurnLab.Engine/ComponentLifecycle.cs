namespace TurnLab.Engine;

/// <summary>
/// The lifecycle of one world's components: creation, activation and deactivation as objects and
/// behaviours are switched, the list of behaviours that take frame calls, and the destruction and
/// recycling that wait for the end of the frame. Every call into a component goes through here,
/// so a failing component is reported and the others go on.
/// </summary>
internal sealed class ComponentLifecycle(World world)
{
    private readonly List<Behaviour?> frameList = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<(SceneObject Copy, Template Template)> recycleQueue = [];
    private int frameListHoles;

    internal enum Phase
    {
        Creation,
        Activation,
        Deactivation,
        Destruction,
        FirstFrame,
        Frame,
        PhysicsStep,
        AfterFrame,
    }

    /// <summary>How many slots the frame list has now (switched-off behaviours leave holes until the end of the frame).</summary>
    public int FrameListCount => frameList.Count;

    /// <summary>Re-evaluates whether <paramref name="obj"/> and its subtree are active, and runs the lifecycle calls that follow.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        var active = obj.ComputeActiveInHierarchy();
        if (active == obj.ActiveInHierarchy)
        {
            return;
        }

        SetActiveFlags(obj, active);
        if (active)
        {
            RunActivation(obj);
        }
        else
        {
            RunDeactivation(obj);
        }
    }

    /// <summary>A behaviour's own switch changed on an active object.</summary>
    public void RefreshComponent(Behaviour behaviour)
    {
        if (behaviour.Enabled && behaviour.SceneObject.ActiveInHierarchy)
        {
            ActivateComponent(behaviour);
        }
        else
        {
            DeactivateComponent(behaviour);
        }
    }

    public void OnComponentAdded(SceneObject obj, Component component)
    {
        if (obj.ActiveInHierarchy)
        {
            ActivateComponent(component);
        }
    }

    public static void SetActiveFlags(SceneObject obj, bool parentChainActive)
    {
        obj.ActiveInHierarchy = parentChainActive && obj.ActiveSelf && !obj.IsDestroyed;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            SetActiveFlags(obj.Transform.GetChild(i).SceneObject, obj.ActiveInHierarchy);
        }
    }

    /// <summary>Creates (the first time) and activates the components of an active subtree, parents first.</summary>
    public void RunActivation(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            ActivateComponent(components[i]);
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            RunActivation(obj.Transform.GetChild(i).SceneObject);
        }
    }

    public void MarkForDestruction(EngineObject obj) => destroyQueue.Add(obj);

    public void MarkForRecycling(SceneObject copy, Template template) => recycleQueue.Add((copy, template));

    /// <summary>Gives each behaviour of the first <paramref name="count"/> slots that has not started its first-frame call.</summary>
    public void CallFirstFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (frameList[i] is { Started: false } b)
            {
                b.Started = true;
                Call(b, Phase.FirstFrame);
            }
        }
    }

    /// <summary>Calls <paramref name="phase"/> on the started behaviours of the first <paramref name="count"/> slots.</summary>
    public void CallStarted(Phase phase, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (frameList[i] is { Started: true } b)
            {
                Call(b, phase);
            }
        }
    }

    /// <summary>The end of the frame: handed-back copies go to their templates, marked objects are destroyed.</summary>
    public void EndFrame()
    {
        RecycleMarked();
        DestroyMarked();
        CompactFrameList();
    }

    public void DestroyMarked()
    {
        // Index loop: destruction calls may mark more objects, which go in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }

        destroyQueue.Clear();
    }

    public void CompactFrameList()
    {
        if (frameListHoles == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < frameList.Count; read++)
        {
            var b = frameList[read];
            if (b is not null)
            {
                b.FrameSlot = write;
                frameList[write++] = b;
            }
        }

        frameList.RemoveRange(write, frameList.Count - write);
        frameListHoles = 0;
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject sceneObject:
                if (sceneObject.ActiveInHierarchy)
                {
                    SetActiveFlags(sceneObject, false);
                    RunDeactivation(sceneObject);
                }

                DestroyTree(sceneObject);
                if (sceneObject.Transform.Parent is null)
                {
                    sceneObject.Scene.RemoveRoot(sceneObject);
                }
                else
                {
                    sceneObject.Transform.DetachForDestroy();
                }

                break;
            case Transform:
                DestroyNow(((Component)obj).SceneObject);
                break;
            case Component component:
                DeactivateComponent(component);
                if (component is Behaviour b)
                {
                    b.StopAllRoutines();
                }

                if (component.Created)
                {
                    Call(component, Phase.Destruction);
                }

                component.IsDestroyed = true;
                component.SceneObject.RemoveComponent(component);
                break;
        }
    }

    private void RunDeactivation(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            DeactivateComponent(component);
            if (component is Behaviour b)
            {
                b.StopAllRoutines();
            }
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            RunDeactivation(obj.Transform.GetChild(i).SceneObject);
        }
    }

    private void ActivateComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.Created)
        {
            component.Created = true;
            Call(component, Phase.Creation);
            if (!component.SceneObject.ActiveInHierarchy || component.IsDestroyed)
            {
                return;
            }
        }

        if (component.Activated || !component.IsEnabledForActivation)
        {
            return;
        }

        component.Activated = true;
        if (component is Behaviour { TakesFrameCalls: true } b)
        {
            b.FrameSlot = frameList.Count;
            frameList.Add(b);
        }

        Call(component, Phase.Activation);
    }

    private void DeactivateComponent(Component component)
    {
        if (!component.Activated)
        {
            return;
        }

        component.Activated = false;
        if (component is Behaviour { FrameSlot: >= 0 } b)
        {
            frameList[b.FrameSlot] = null;
            b.FrameSlot = -1;
            frameListHoles++;
        }

        Call(component, Phase.Deactivation);
    }

    private void RecycleMarked()
    {
        // Index loop: switching a copy off may hand back more.
        for (var i = 0; i < recycleQueue.Count; i++)
        {
            recycleQueue[i].Template.TakeBack(recycleQueue[i].Copy);
        }

        recycleQueue.Clear();
    }

    private void DestroyTree(SceneObject obj)
    {
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(obj.Transform.GetChild(i).SceneObject);
        }

        foreach (var component in obj.Components)
        {
            if (component.Created)
            {
                Call(component, Phase.Destruction);
            }

            component.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        obj.ActiveInHierarchy = false;
    }

    // One switch instead of delegates, so that the frame loop allocates nothing.
    private void Call(Component component, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Creation: component.EngineCreate(); break;
                case Phase.Activation: component.EngineActivate(); break;
                case Phase.Deactivation: component.EngineDeactivate(); break;
                case Phase.Destruction: component.EngineDestroy(); break;
                case Phase.FirstFrame: ((Behaviour)component).OnFirstFrame(); break;
                case Phase.Frame: ((Behaviour)component).OnFrame(); break;
                case Phase.PhysicsStep: ((Behaviour)component).OnPhysicsStep(); break;
                case Phase.AfterFrame: ((Behaviour)component).OnAfterFrame(); break;
            }
        }
        catch (Exception ex)
        {
            world.ReportComponentError(component, PhaseName(phase), ex);
        }
    }

    private static string PhaseName(Phase phase) => phase switch
    {
        Phase.Creation => "creation",
        Phase.Activation => "activation",
        Phase.Deactivation => "deactivation",
        Phase.Destruction => "destruction",
        Phase.FirstFrame => "first frame",
        Phase.Frame => "frame",
        Phase.PhysicsStep => "physics step",
        _ => "after frame",
    };
}
