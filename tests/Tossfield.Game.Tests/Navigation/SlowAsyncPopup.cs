/*
 * Gives the navigation tests an async popup whose preparation coroutine waits a settable time,
 * read when the coroutine starts, so a test must set it before the popup opens.
 */
using System.Collections;
using KorvetNavigation;
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Navigation;

/// <summary>An async popup whose preparation takes <see cref="PreparationSeconds"/> of real time.</summary>
internal sealed class SlowAsyncPopup : AsyncPopupView
{
    public float PreparationSeconds { get; set; } = 5f;

    public bool ConditionsMet { get; set; } = true;

    public override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => ConditionsMet;

    public override IEnumerator InitializeContent()
    {
        yield return new WaitRealSeconds(PreparationSeconds);
    }
}
