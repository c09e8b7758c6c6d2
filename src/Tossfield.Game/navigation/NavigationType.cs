namespace KorvetNavigation;

/// <summary>Where a registered popup joins the waiting list: at the back (queue) or at the front (stack).</summary>
public enum NavigationType : byte
{
    Queue = 0,
    Stack = 1,
}
