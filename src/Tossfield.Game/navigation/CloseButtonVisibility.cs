namespace KorvetNavigation;

/// <summary>Shows or hides a view's close button with the objects that go with it, and wires its click only while shown.</summary>
internal static class CloseButtonVisibility
{
    public static void Apply(Button? closeButton, List<SceneObject> elements, Action clicked, bool willBeOpened)
    {
        if (closeButton == null)
        {
            return;
        }

        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i])
            {
                elements[i].SetActive(willBeOpened);
            }
        }

        closeButton.SceneObject.SetActive(willBeOpened);
        closeButton.OnClick.RemoveListener(clicked);
        if (willBeOpened)
        {
            closeButton.OnClick.AddListener(clicked);
        }
    }
}
