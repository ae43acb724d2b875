namespace Engine;

internal static class TaskWaits
{
    /// <summary>Waits for the task (none: returns at once) whatever becomes of it; a failure is returned, not thrown.</summary>
    public static Exception? Quietly(Task? task)
    {
        try
        {
            task?.Wait();
            return null;
        }
        catch (AggregateException e)
        {
            return e.InnerException ?? e;
        }
    }
}
