using System.Collections;

namespace KorvetGM;

/// <summary>Routine-service entry points on the routine itself.</summary>
public static class EnumeratorExtensions
{
    public static KorCoroutine? StartCoroutine(this IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    public static KorCoroutine? StartCoroutine(this IEnumerator routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    public static void StopCoroutine(this IEnumerator? routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>Stops the routine registered under <paramref name="key"/>; the routine itself is not looked at.</summary>
    public static void StopCoroutine(this IEnumerator? routine, string key) => CoroutineController.StopCoroutine(key);
}
