/*
 * Builds and drives a paged overlay of debug options whose state is the row being typed into, the
 * action awaiting confirmation and the current page. Create adds the host to a canvas root and
 * calls Build, which makes the hidden panel once. Open asks the registry for its groups, cuts them
 * into pages and shows one. ShowPage makes the widgets for the rows of the current page, and
 * Refresh fills in their values. Button clicks and the per-frame key handler lead to the same
 * methods, and both edits and actions end in Refresh so that the screen shows what the options now
 * hold.
 */
using System.Globalization;
using Tossfield.Game.Content.Screens;

namespace CpiTemplate;

/// <summary>
/// The in-game debug panel: a layer above every screen, opened and closed with F1 (Escape closes it too,
/// before anything else hears that Escape). It lists the registered options grouped by category and
/// ordered by priority, page by page: read-only values as text, numbers with − and + buttons and typing
/// (click the value, type digits, Enter to keep, Escape to drop), actions as buttons; destructive actions
/// ask to confirm first. Values are read when a page is shown and after each change.
/// </summary>
public sealed class DebugPanelHost : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 2340f;
    private const float CardWidth = 1000f;
    /// <summary>
    /// Measured down from the card's top edge. The title bar ends at 162, the list runs from 195 to
    /// 1895, and the page buttons begin at 2010 of the card's 2160, so a taller list has 115 units
    /// to grow into.
    /// </summary>
    private const float ListTop = -195f;
    private const float ListHeight = 1700f;
    private const float RowWidth = 920f;
    /// <summary>
    /// Used both to wrap a read-only value when measuring it and to size its text box; the two must
    /// agree or the computed row height will not match the drawn lines.
    /// </summary>
    private const float ValueWidth = 500f;
    private const float ValueFontSize = 32f;
    private const float MinValueFontSize = 18f;

    /// <summary>The tallest a row may be: a page less its category header and a little room.</summary>
    private const float MaxRowHeight = ListHeight - 76f - 90f;

    private static readonly Color Ink = new(0.12f, 0.13f, 0.2f);
    private static readonly Color Muted = new(0.36f, 0.39f, 0.5f);
    private static readonly Color Accent = new(0.2f, 0.45f, 0.95f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Held in a field so that OnEnabled and OnDisabled hand the same delegate to the world.
    /// </summary>
    private readonly Action _runInput;
    /// <summary>
    /// Rebuilt by each Open and kept until the next, so options registered or removed while the
    /// panel is open show up after it is reopened.
    /// </summary>
    private readonly List<List<Row>> _pages = new();
    /// <summary>
    /// The rows whose widgets currently exist in the list. Refresh works on these, not on the rows
    /// of other pages.
    /// </summary>
    private readonly List<Row> _shownRows = new();
    private readonly TextLayout _measure = new();
    /// <summary>
    /// The world that holds the input system, remembered so that removal reaches the one it was
    /// added to even if World.Current has changed since.
    /// </summary>
    private World? _world;
    private SceneObject? _panel;
    private RectTransform? _list;
    private Text? _pageText;
    private SceneObject? _confirm;
    private Text? _confirmText;
    private DebugOption? _pendingAction;
    /// <summary>
    /// The row being typed into, or null. Refresh leaves this row alone, so it must be cleared
    /// before a Refresh that should bring its stored value back.
    /// </summary>
    private Row? _editing;
    private string _typed = string.Empty;
    /// <summary>
    /// Zero-based, and kept when the panel closes, so reopening returns to the same page if it
    /// still exists.
    /// </summary>
    private int _page;

    public DebugPanelHost()
    {
        _runInput = HandleKeys;
    }

    /// <summary>
    /// False until Build has set the panel.
    /// </summary>
    public bool IsOpen => _panel != null && _panel.ActiveSelf;

    public int Page => _page;

    public int PageCount => _pages.Count;

    /// <summary>The action waiting for the tester's confirmation, if any.</summary>
    public DebugOption? PendingConfirmation => _pendingAction;

    /// <summary>The rows of the page on screen.</summary>
    public IReadOnlyList<Row> ShownRows => _shownRows;

    /// <summary>Builds the panel's layer (hidden) under <paramref name="parent"/>.</summary>
    public static DebugPanelHost Create(Transform? parent = null, int sortingOrder = 100)
    {
        var root = new SceneObject("DebugPanel", parent);
        RectTransform.Of(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        canvas.SortingOrder = sortingOrder;
        // The host sits on the root while opening and closing toggle the child panel. Hiding the
        // panel therefore leaves the host enabled, and it can still hear F1.
        var host = root.AddComponent<DebugPanelHost>();
        host.Build(root.Transform);
        return host;
    }

    public void Open()
    {
        // Opening an open panel does nothing, so its pages and any edit in progress are kept.
        if (_panel == null || IsOpen)
        {
            return;
        }

        CancelEdit();
        _pendingAction = null;
        _confirm?.SetActive(false);
        Paginate();
        // The registry may have shrunk since the last time. With _page at 4 and two pages left
        // this gives 1; with none left the inner Max keeps it at 0 instead of -1.
        _page = Math.Min(_page, Math.Max(0, _pages.Count - 1));
        _panel.SetActive(true);
        ShowPage();
    }

    public void Close()
    {
        // Drops the edit and the pending action, so nothing half done is waiting at the next Open.
        CancelEdit();
        _pendingAction = null;
        _confirm?.SetActive(false);
        _panel?.SetActive(false);
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void NextPage() => GoToPage(_page + 1);

    public void PreviousPage() => GoToPage(_page - 1);

    /// <summary>Runs an action, or asks first when it is destructive.</summary>
    public void RunOrConfirm(DebugOption option)
    {
        // A question on the option is what marks it as destructive. The action is then parked
        // until Confirm or CancelConfirmation, and a second request before that replaces the
        // first.
        if (option.ConfirmQuestion != null)
        {
            _pendingAction = option;
            if (_confirmText != null)
            {
                _confirmText.Value = option.ConfirmQuestion;
            }

            _confirm?.SetActive(true);
            return;
        }

        Run(option);
    }

    public void Confirm()
    {
        // Taken and cleared before the run, so the dialog is already gone while the action
        // executes and a repeated Confirm finds nothing to do.
        var option = _pendingAction;
        _pendingAction = null;
        _confirm?.SetActive(false);
        if (option != null)
        {
            Run(option);
        }
    }

    public void CancelConfirmation()
    {
        _pendingAction = null;
        _confirm?.SetActive(false);
    }

    /// <summary>Adds <paramref name="steps"/> increments to a number option and shows the stored result.</summary>
    public void Nudge(Row row, int steps)
    {
        var option = row.Option;
        // Starts from the option's stored number, not from the text on screen. If this row is
        // being typed into, the typed text stays and Enter would later overwrite the nudged value.
        option.WriteNumber(option.ReadNumber() + (long)(steps * option.Increment));
        Refresh();
    }

    /// <summary>Starts typing a new value for a number option.</summary>
    public void BeginEdit(Row row)
    {
        // One row is edited at a time: this puts the stored value back on the row edited before,
        // if there was one.
        CancelEdit();
        _editing = row;
        // Typing starts from nothing, not from the current value. Pressing Enter straight away
        // leaves the option as it was, because an empty string does not parse.
        _typed = string.Empty;
        ShowEdit();
    }

    protected override void OnEnabled()
    {
        // World.Current is read once here and reused in OnDisabled to undo the registration.
        _world = World.Current;
        _world.AddSystem(FramePhase.Input, _runInput);
    }

    protected override void OnDisabled()
    {
        _world?.RemoveSystem(FramePhase.Input, _runInput);
        _world = null;
    }

    private void Run(DebugOption option)
    {
        // An exception thrown inside a method invoked by reflection arrives wrapped, so the log
        // takes the inner message, which tells what went wrong. Other exception types pass on to
        // the caller.
        try
        {
            option.Run();
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            EngineLog.Error("Debug action " + option.Name + " failed: " + e.InnerException?.Message);
        }

        // An action may change what other rows show, and may have done so even if it failed
        // part-way, so the whole page is read again.
        Refresh();
    }

    // Runs before the behaviours' updates, so a key the panel uses is not seen again by the screens.
    private void HandleKeys()
    {
        var input = World.Current.Input;
        // Tested before the IsOpen check, since this key must also work while the panel is closed.
        // It closes the panel even during an edit or a confirmation.
        if (input.WasKeyPressed(Key.F1))
        {
            input.ConsumePress(Key.F1);
            Toggle();
            return;
        }

        if (!IsOpen)
        {
            return;
        }

        if (input.WasKeyPressed(Key.Escape))
        {
            input.ConsumePress(Key.Escape);
            // One Escape undoes one layer: first the edit, then the confirmation dialog, then the
            // panel itself.
            if (_editing != null)
            {
                CancelEdit();
            }
            else if (_pendingAction != null)
            {
                CancelConfirmation();
            }
            else
            {
                Close();
            }

            return;
        }

        if (_editing != null)
        {
            TypeInto(input);
        }
    }

    private void TypeInto(InputState input)
    {
        var changed = false;
        // Relies on the ten digit keys being consecutive in the enum: Alpha7 is 7 past Alpha0 and
        // yields '7'. Several digits pressed in one frame are added in ascending order, not in the
        // order they were struck.
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            // The limit of ten counts a leading minus too, so a sign typed first leaves room for
            // nine digits. Even ten digits, 9999999999 at most, fit in a long.
            if (input.WasKeyPressed(k) && _typed.Length < 10)
            {
                _typed += (char)('0' + (k - Key.Alpha0));
                changed = true;
            }
        }

        if (input.WasKeyPressed(Key.Minus))
        {
            // Minus flips the sign wherever typing has got to: "45" becomes "-45", and pressing it
            // again gives "45".
            _typed = _typed.StartsWith('-') ? _typed[1..] : "-" + _typed;
            changed = true;
        }

        if (input.WasKeyPressed(Key.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
            changed = true;
        }

        // Comes after the other keys, so a digit pressed in the same frame as Enter is part of the
        // committed number.
        if (input.WasKeyPressed(Key.Enter))
        {
            input.ConsumePress(Key.Enter);
            CommitEdit();
            return;
        }

        if (changed)
        {
            ShowEdit();
        }
    }

    private void CommitEdit()
    {
        var row = _editing;
        // Cleared before the Refresh below, which would otherwise skip this row and leave the
        // typed text with its cursor on screen.
        _editing = null;
        // Empty text or a lone "-" does not parse; nothing is written then and Refresh restores
        // the stored value. The invariant culture keeps parsing the same on each machine.
        if (row != null && long.TryParse(_typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            row.Option.WriteNumber(value);
        }

        _typed = string.Empty;
        // Reads the option back instead of echoing the typed text, so the row shows what was
        // actually stored.
        Refresh();
    }

    private void CancelEdit()
    {
        if (_editing == null)
        {
            return;
        }

        // As in CommitEdit, the row must stop being the edited one before Refresh will restore its
        // value and colour.
        _editing = null;
        _typed = string.Empty;
        Refresh();
    }

    private void ShowEdit()
    {
        if (_editing?.Value != null)
        {
            // The underscore stands for the cursor, so an edit with nothing typed yet shows "_"
            // alone.
            _editing.Value.Value = _typed + "_";
            _editing.Value.Color = Accent;
        }
    }

    private void Refresh()
    {
        foreach (var row in _shownRows)
        {
            // Headers and action rows have no value text. This test also keeps headers, whose
            // Option is null, away from the reads below.
            if (row.Value != null && row != _editing)
            {
                row.Value.Value = row.Option.ReadText();
                row.Value.Color = row.Option.Kind == DebugOptionKind.Number ? Ink : Muted;
            }
        }
    }

    private void GoToPage(int page)
    {
        // Requests past either end are ignored, so PREV on the first page and NEXT on the last do
        // nothing and there is no wrap-around.
        if (page < 0 || page >= _pages.Count || page == _page)
        {
            return;
        }

        // Must come before ShowPage, which destroys the text the edit is writing into.
        CancelEdit();
        _page = page;
        ShowPage();
    }

    /// <summary>Lays the options out into pages of the list's height.</summary>
    private void Paginate()
    {
        _pages.Clear();
        var page = new List<Row>();
        // Height already taken on the current page, headers included; it goes back to zero
        // whenever a page is closed.
        var used = 0f;
        foreach (var group in DebugOptionsRegistry.Groups())
        {
            var rows = new List<Row>();
            foreach (var option in group.Options)
            {
                // Heights are fixed here for as long as these pages live. A read-only value that
                // grows later is refreshed in place without its row being measured again.
                var (height, fontSize) = RowLayout(option);
                rows.Add(new Row(option, null, height) { ValueFontSize = fontSize });
            }

            // A category starts on the next page unless its first row fits under its header.
            var header = new Row(null!, group.Category, 76f);
            // With 1550 used, a header of 76 and a number row of 96 would reach 1722, over 1700,
            // so both move on. On an empty page the sum is at most 76 + 1534 = 1610, so no blank
            // page is added.
            if (used + header.Height + (rows.Count > 0 ? rows[0].Height : 90f) > ListHeight)
            {
                _pages.Add(page);
                page = new List<Row>();
                used = 0f;
            }

            page.Add(header);
            used += header.Height;
            foreach (var row in rows)
            {
                // A category too long for the page runs on to the next one without repeating its
                // header. No row is taller than 1534, so a fresh page has room for it.
                if (used + row.Height > ListHeight)
                {
                    _pages.Add(page);
                    page = new List<Row>();
                    used = 0f;
                }

                page.Add(row);
                used += row.Height;
            }
        }

        // Stores the last, partly filled page. With no options at all, the page list stays empty
        // and ShowPage displays its notice.
        if (page.Count > 0)
        {
            _pages.Add(page);
        }
    }

    private (float Height, float FontSize) RowLayout(DebugOption option)
    {
        switch (option.Kind)
        {
            case DebugOptionKind.Action:
                return (104f, ValueFontSize);
            case DebugOptionKind.Number:
                return (96f, ValueFontSize);
            default:
                // A read-only value is as tall as its lines once wrapped to the value's width; one too tall for a
                // page takes a smaller size until it fits, so it never spills onto the rows around it.
                var text = option.ReadText();
                // Tries 32, 30 and so on down to 18. Text measuring 1600 at full size needs 1628
                // with padding, more than the 1534 allowed, so 30 is tried next.
                for (var size = ValueFontSize; ; size -= 2f)
                {
                    _measure.Build(text, UiFont.Default, size, new UiRect(0f, 0f, ValueWidth, 0f), TextAnchor.UpperRight, true, false);
                    // The 28 is vertical room around the text, and 72 keeps a one-line row tall
                    // enough for its name label.
                    var height = MathF.Max(72f, _measure.Height + 28f);
                    if (height <= MaxRowHeight || size <= MinValueFontSize)
                    {
                        // At the smallest size the text may still be too tall; the height is
                        // capped anyway, because Paginate counts on each row fitting on a page.
                        return (MathF.Min(height, MaxRowHeight), size);
                    }
                }
        }
    }

    private void ShowPage()
    {
        if (_list == null)
        {
            return;
        }

        // Goes backwards so that removing a child does not shift the ones still to be visited.
        for (var i = _list.Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.Destroy(_list.Transform.GetChild(i).SceneObject);
        }

        _shownRows.Clear();
        if (_pages.Count == 0)
        {
            ScreenWidgets.Text(_list.Transform, "Empty", anchor: Top, size: new Vector2(RowWidth, 80f), position: new Vector2(0f, -60f), value: "No options are registered.", fontSize: 40f, color: Muted, richText: false);
            SetPageText();
            return;
        }

        // Runs downwards from the list's top edge, so it goes negative: a header of 76 puts the
        // next row's top at -76.
        var y = 0f;
        foreach (var row in _pages[_page])
        {
            BuildRow(row, y);
            y -= row.Height;
            _shownRows.Add(row);
        }

        // BuildRow leaves value texts empty; they are filled here, once _shownRows holds the new
        // rows.
        Refresh();
        SetPageText();
    }

    private void SetPageText()
    {
        if (_pageText != null)
        {
            // Turns the zero-based index into a number for reading. With no pages the Max gives
            // "Page 1 / 1" instead of "1 / 0".
            _pageText.Value = "Page " + (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(1, _pages.Count).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void BuildRow(Row row, float y)
    {
        // The order matters: a header row has no Option, so its name has to be tried first.
        var rect = RectTransform.Create(row.Header ?? row.Option.Name, _list!.Transform);
        // Positions refer to the row's middle, hence the half height: a 96-high row starting at
        // -76 is placed at -124.
        rect.Place(Top, new Vector2(RowWidth, row.Height), new Vector2(0f, y - row.Height * 0.5f));
        if (row.Header != null)
        {
            ScreenWidgets.Text(rect.Transform, "Category", anchor: Centre, size: new Vector2(RowWidth, row.Height), position: new Vector2(0f, -6f), value: row.Header.ToUpperInvariant(), fontSize: 38f, color: Accent, bold: true, alignment: TextAnchor.LowerLeft, richText: false);
            ScreenWidgets.Image(rect.Transform, "Rule", anchor: Bottom, size: new Vector2(RowWidth, 4f), position: new Vector2(0f, 4f), sprite: Sprites.RoundedRect(2f), color: new Color(0.2f, 0.45f, 0.95f, 0.35f));
            return;
        }

        var option = row.Option;
        switch (option.Kind)
        {
            case DebugOptionKind.ReadOnly:
                ScreenWidgets.Text(rect.Transform, "Name", anchor: new Vector2(0f, 1f), size: new Vector2(400f, 60f), position: new Vector2(200f, -36f), value: option.DisplayName, fontSize: 34f, color: Ink, bold: true, alignment: TextAnchor.MiddleLeft, richText: false);
                // Replaces the text from an earlier showing of this page, which was destroyed with
                // the old widgets. The box covers the right 500 of 920 units, leaving 20 between
                // it and the name.
                row.Value = ScreenWidgets.Text(rect.Transform, "Value", anchor: new Vector2(1f, 0.5f), size: new Vector2(ValueWidth, row.Height - 8f), position: new Vector2(-ValueWidth * 0.5f, 0f), value: string.Empty, fontSize: row.ValueFontSize, color: Muted, alignment: TextAnchor.MiddleRight, richText: false);
                break;
            case DebugOptionKind.Number:
                ScreenWidgets.Image(rect.Transform, "Back", anchor: Centre, size: new Vector2(RowWidth, row.Height - 12f), position: Vector2.Zero, sprite: Sprites.RoundedRect(24f), color: new Color(0.93f, 0.95f, 1f));
                ScreenWidgets.Text(rect.Transform, "Name", anchor: new Vector2(0f, 0.5f), size: new Vector2(400f, 60f), position: new Vector2(224f, 0f), value: option.DisplayName, fontSize: 36f, color: Ink, bold: true, alignment: TextAnchor.MiddleLeft, richText: false);
                // Minus, field and plus touch each other. Counted from the row's right edge they
                // span 420 to 340, 340 to 100 and 100 to 20, so widening one means moving its
                // neighbours.
                var minus = SmallButton(rect.Transform, "Minus", new Vector2(-380f, 0f), "-");
                minus.OnClick.AddListener(() => Nudge(row, -1));
                var field = ScreenWidgets.Image(rect.Transform, "Field", anchor: new Vector2(1f, 0.5f), size: new Vector2(240f, 70f), position: new Vector2(-220f, 0f), sprite: Sprites.RoundedRect(18f), color: Color.White, raycastTarget: true);
                var fieldButton = field.SceneObject.AddComponent<Button>();
                fieldButton.TargetGraphic = field;
                fieldButton.OnClick.AddListener(() => BeginEdit(row));
                row.Value = ScreenWidgets.Text(field.Transform, "Value", anchor: Centre, size: new Vector2(230f, 70f), position: Vector2.Zero, value: string.Empty, fontSize: 38f, color: Ink, bold: true, richText: false);
                var plus = SmallButton(rect.Transform, "Plus", new Vector2(-60f, 0f), "+");
                plus.OnClick.AddListener(() => Nudge(row, 1));
                break;
            // Action rows get no value text. Red marks the ones that ask for confirmation, using
            // the same test as RunOrConfirm.
            default:
                var destructive = option.ConfirmQuestion != null;
                var top = destructive ? new Color(1f, 0.45f, 0.4f) : new Color(0.4f, 0.62f, 1f);
                var bottom = destructive ? new Color(0.85f, 0.25f, 0.25f) : new Color(0.22f, 0.42f, 0.9f);
                var button = ScreenWidgets.Button(rect.Transform, "Button", anchor: Centre, size: new Vector2(RowWidth, row.Height - 18f), position: Vector2.Zero, label: option.DisplayName, top: top, bottom: bottom, fontSize: 38f, richText: false);
                button.OnClick.AddListener(() => RunOrConfirm(option));
                break;
        }
    }

    private void Build(Transform root)
    {
        var panel = RectTransform.Create("Panel", root).Stretch();
        _panel = panel.SceneObject;
        var backdrop = panel.SceneObject.AddComponent<Image>();
        backdrop.Color = new Color(0.03f, 0.04f, 0.08f, 0.55f);
        // Makes the full-screen backdrop take pointer hits, so clicks beside the card land on it
        // instead of on the screens beneath.
        backdrop.RaycastTarget = true;

        var card = ScreenWidgets.Image(panel.Transform, "Card", anchor: Centre, size: new Vector2(CardWidth, 2160f), position: Vector2.Zero, sprite: Sprites.Card(56f, Color.White, new Color(0.94f, 0.96f, 1f), new Color(0.7f, 0.75f, 0.9f)), color: Color.White, raycastTarget: true);
        var header = ScreenWidgets.Image(card.Transform, "Header", anchor: Top, size: new Vector2(CardWidth - 24f, 150f), position: new Vector2(0f, -87f), sprite: Sprites.Button(48f, new Color(0.33f, 0.55f, 1f), new Color(0.2f, 0.38f, 0.88f)));
        ScreenWidgets.Text(header.Transform, "Title", anchor: new Vector2(0f, 0.5f), size: new Vector2(600f, 120f), position: new Vector2(360f, 0f), value: "DEBUG PANEL", fontSize: 62f, color: Color.White, bold: true, alignment: TextAnchor.MiddleLeft, richText: false);
        ScreenWidgets.Text(header.Transform, "Hint", anchor: new Vector2(1f, 0.5f), size: new Vector2(240f, 60f), position: new Vector2(-280f, 0f), value: "F1 / Esc", fontSize: 34f, color: new Color(1f, 1f, 1f, 0.8f), alignment: TextAnchor.MiddleRight, richText: false);
        var close = ScreenWidgets.Image(header.Transform, "Close", anchor: new Vector2(1f, 0.5f), size: new Vector2(96f, 96f), position: new Vector2(-75f, 0f), sprite: Sprites.Circle(), color: new Color(1f, 1f, 1f, 0.25f), raycastTarget: true);
        var closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;
        closeButton.OnClick.AddListener(Close);
        ScreenWidgets.Image(close.Transform, "Cross", anchor: Centre, size: new Vector2(44f, 44f), position: Vector2.Zero, sprite: Sprites.Cross());

        _list = RectTransform.Create("List", card.Transform);
        _list.Place(Top, new Vector2(RowWidth, ListHeight), new Vector2(0f, ListTop - ListHeight * 0.5f));

        var previous = ScreenWidgets.Button(card.Transform, "Previous", anchor: Bottom, size: new Vector2(260f, 110f), position: new Vector2(-330f, 95f), label: "PREV", top: new Color(0.55f, 0.6f, 0.75f), bottom: new Color(0.4f, 0.44f, 0.6f), fontSize: 40f, richText: false);
        previous.OnClick.AddListener(PreviousPage);
        var next = ScreenWidgets.Button(card.Transform, "Next", anchor: Bottom, size: new Vector2(260f, 110f), position: new Vector2(330f, 95f), label: "NEXT", top: new Color(0.55f, 0.6f, 0.75f), bottom: new Color(0.4f, 0.44f, 0.6f), fontSize: 40f, richText: false);
        next.OnClick.AddListener(NextPage);
        _pageText = ScreenWidgets.Text(card.Transform, "PageText", anchor: Bottom, size: new Vector2(300f, 110f), position: new Vector2(0f, 95f), value: "Page 1 / 1", fontSize: 40f, color: Muted, bold: true, richText: false);

        // A child of the panel, so closing the panel hides the dialog as well. Its stretched shade
        // takes the clicks meant for the rows while a question is open.
        var confirm = RectTransform.Create("Confirm", panel.Transform).Stretch();
        _confirm = confirm.SceneObject;
        var shade = confirm.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0.03f, 0.04f, 0.08f, 0.6f);
        shade.RaycastTarget = true;
        var dialog = ScreenWidgets.Image(confirm.Transform, "Dialog", anchor: Centre, size: new Vector2(860f, 560f), position: Vector2.Zero, sprite: Sprites.Card(48f, Color.White, new Color(1f, 0.95f, 0.94f), new Color(0.9f, 0.6f, 0.55f)), color: Color.White, raycastTarget: true);
        ScreenWidgets.Text(dialog.Transform, "Title", anchor: Top, size: new Vector2(800f, 100f), position: new Vector2(0f, -80f), value: "ARE YOU SURE?", fontSize: 54f, color: new Color(0.8f, 0.2f, 0.2f), bold: true, richText: false);
        _confirmText = ScreenWidgets.Text(dialog.Transform, "Question", anchor: Centre, size: new Vector2(760f, 200f), position: new Vector2(0f, 20f), value: string.Empty, fontSize: 38f, color: Ink, richText: false);
        _confirmText.WrapText = true;
        var cancel = ScreenWidgets.Button(dialog.Transform, "Cancel", anchor: Bottom, size: new Vector2(340f, 120f), position: new Vector2(-190f, 100f), label: "CANCEL", top: new Color(0.6f, 0.64f, 0.78f), bottom: new Color(0.44f, 0.48f, 0.62f), fontSize: 42f, richText: false);
        cancel.OnClick.AddListener(CancelConfirmation);
        var ok = ScreenWidgets.Button(dialog.Transform, "Confirm", anchor: Bottom, size: new Vector2(340f, 120f), position: new Vector2(190f, 100f), label: "CONFIRM", top: new Color(1f, 0.45f, 0.4f), bottom: new Color(0.85f, 0.25f, 0.25f), fontSize: 42f, richText: false);
        ok.OnClick.AddListener(Confirm);
        // Both layers start hidden: the dialog waits for RunOrConfirm and the panel for Open.
        confirm.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
    }

    private static Button SmallButton(Transform parent, string name, Vector2 position, string label) =>
        ScreenWidgets.Button(parent, name, anchor: new Vector2(1f, 0.5f), size: new Vector2(80f, 70f), position: position, label: label, top: new Color(0.4f, 0.62f, 1f), bottom: new Color(0.22f, 0.42f, 0.9f), fontSize: 48f, richText: false);

    /// <summary>One line of the panel: a category header or an option with the text showing its value.</summary>
    public sealed class Row(DebugOption option, string? header, float height)
    {
        /// <summary>
        /// Null on a header row, so check Header before using it.
        /// </summary>
        public DebugOption Option { get; } = option;

        public string? Header { get; } = header;

        public float Height { get; } = height;

        /// <summary>
        /// Set when the row's page is built; null before that, and on headers and actions. Once
        /// another page is shown it still refers to a destroyed text, so go through ShownRows to
        /// reach live ones.
        /// </summary>
        public Text? Value { get; internal set; }

        /// <summary>The size of the value's text: smaller for a read-only value too long for a page at full size.</summary>
        public float ValueFontSize { get; internal init; } = DebugPanelHost.ValueFontSize;
    }
}
