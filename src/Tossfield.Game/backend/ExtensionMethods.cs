using System.Collections;
using System.Runtime.CompilerServices;

namespace KorvetGM.Utils;

/// <summary>Lets async code await a sent web request.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Completes once the request is done. The completion is observed by a routine, so the code after
    /// the await runs on the frame thread, between frames, like any routine.
    /// </summary>
    public static TaskAwaiter GetAwaiter(this WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsDone)
        {
            return Task.CompletedTask.GetAwaiter();
        }

        var done = new TaskCompletionSource();
        CoroutineWorker.Instance.Run(CompleteWhenDone(request, done));
        return ((Task)done.Task).GetAwaiter();
    }

    private static IEnumerator CompleteWhenDone(WebRequest request, TaskCompletionSource done)
    {
        yield return request;
        done.TrySetResult();
    }
}
