namespace FormationRun.Render.Tests;

/// <summary>
/// Runs window work on one thread made for it: raylib draws only from the thread that opened the
/// window, and xunit's own threads come and go between awaits.
/// </summary>
public static class WindowThread
{
    public static T Run<T>(Func<T> work)
    {
        TestDisplay.Ensure();
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 64 * 1024 * 1024)
        {
            Name = "window",
            IsBackground = true,
        };
        thread.Start();
        if (!thread.Join(TimeSpan.FromMinutes(3)))
        {
            throw new TimeoutException("The window thread did not finish within 3 minutes.");
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }

        return result;
    }
}
