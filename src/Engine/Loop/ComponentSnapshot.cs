namespace Engine;

/// <summary>
/// The components a phase of one run's frame visits: those there when it began, so its hooks may add and
/// remove components. The buffer is kept from frame to frame.
/// </summary>
internal sealed class ComponentSnapshot
{
    private Component[] taken = [];

    /// <summary>Takes the components as they are now; returns how many.</summary>
    public int Take(List<Component> components)
    {
        var count = components.Count;
        if (taken.Length < count)
        {
            taken = new Component[Math.Max(count, taken.Length * 2)];
        }

        components.CopyTo(taken);
        return count;
    }

    /// <summary>Calls the hook on each taken component that is started, alive and active; what it throws is logged.</summary>
    public void ForEachActive(int count, Action<Component> hook)
    {
        for (var i = 0; i < count; i++)
        {
            var component = taken[i];
            if (component.Started && component.IsAlive && component.SceneObject.ActiveInHierarchy)
            {
                Guard.Run(hook, component);
            }
        }
    }

    /// <summary>Lets go of the taken components, so the buffer keeps none of them alive.</summary>
    public void Release(int count) => Array.Clear(taken, 0, count);
}
