/*
 * Draws the settings pages and turns mouse, keyboard and gamepad input into changes to them. Open
 * creates the component and Build makes the views once; after that each action changes the page,
 * row, column or capture state and calls Refresh, which rewrites the same views from that state.
 * Activating a binding row calls back into BeginRemap, and OnStep then sends input to the capture
 * until Capture or CancelCapture ends it. A static count of open screens, raised in Build and
 * lowered once per screen, backs IsOpen.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Settings;

/// <summary>
/// The settings screen: five pages of rows, worked with the mouse (click a row, its arrows or a
/// binding cell), the keyboard (arrows, Enter, Tab, Esc) or a gamepad (D-pad, A, B, shoulders).
/// Changes apply at once. A remap waits for the next key, mouse button or gamepad button; Esc
/// cancels it and Backspace clears the slot. While it is open, <see cref="IsOpen"/> tells menus
/// under it to leave Esc alone.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// The number of row views made; a row past this index on a page would have no view, so pages
    /// must stay within it.
    /// </summary>
    public const int MaxRows = 20;
    /// <summary>
    /// Rows start 118 below the panel's top, so 20 rows of 26 end at 638 of its 700.
    /// </summary>
    const float RowHeight = 26f, PanelWidth = 1000f, PanelHeight = 700f;
    static readonly Color RowColour = new(1f, 1f, 1f, 0.04f), RowSelected = new(0.98f, 0.78f, 0.22f, 0.28f);
    static readonly Color CellColour = new(1f, 1f, 1f, 0.10f), CellSelected = new(0.98f, 0.78f, 0.22f, 0.85f);

    /// <summary>Whether a settings screen is open in the running engine.</summary>
    public static bool IsOpen => _open > 0;
    /// <summary>
    /// Shared by all screens: Build raises it, and either Close or OnDestroyed lowers it, with
    /// _closed making sure only one of them does.
    /// </summary>
    static int _open;

    // Set by Open.
    SettingsService _service = null!;
    Action? _onClose;
    IReadOnlyList<SettingsPage> _pages = [];

    // Views, made once.
    Canvas _canvas = null!;
    readonly UIImage[] _tabs = new UIImage[5];
    readonly RowView[] _rows = new RowView[MaxRows];
    UIText _title = null!, _message = null!, _help = null!;
    UIText[] _heads = [];

    // State.
    int _page, _row, _column;
    /// <summary>
    /// Not null while a remap waits for input; SetPage and Select then do nothing, so the waiting
    /// cell stays the selected one.
    /// </summary>
    GameAction? _capturing;
    BindingSlot _captureSlot;
    /// <summary>
    /// The frame the remap began on, whose input OnStep ignores.
    /// </summary>
    long _captureFrame;
    bool _closed;

    public int Page => _page;
    public int Row => _row;
    public int Column => _column;
    public bool Capturing => _capturing != null;
    /// <summary>
    /// Read back from the text view, so it works only once Build has made that view.
    /// </summary>
    public string Message => _message.text;
    public IReadOnlyList<SettingsPage> Pages => _pages;

    /// <summary>
    /// The views of one line on the panel. They are reused by whichever page is showing, so Refresh
    /// must set everything that differs between kinds of row.
    /// </summary>
    sealed class RowView
    {
        public required SceneObject Root;
        public required UIImage Back;
        public required UIText Label;
        public required UIImage[] Cells;
        public required UIText[] CellTexts;
        public required SceneObject Prev, Next;
    }

    /// <summary>Opens the screen in the active scene; <paramref name="onClose"/> runs when it closes.</summary>
    public static SettingsScreen Open(Action? onClose = null)
    {
        var rt = Runtime.Require();
        var o = new SceneObject("Settings screen");
        // The component is unusable until Build fills its views and pages, so both happen in this
        // one call.
        var screen = o.AddComponent<SettingsScreen>();
        screen.Build(SettingsService.Of(rt), onClose);
        return screen;
    }

    void Build(SettingsService service, Action? onClose)
    {
        _service = service;
        _onClose = onClose;
        // Comes before the views, since the tabs take their titles from the pages and Refresh
        // reads the rows.
        _pages = SettingsPages.Build(service, BeginRemap);
        _open++;

        _canvas = SceneObject.AddComponent<Canvas>();
        _canvas.sortingOrder = 500;
        _canvas.referenceHeight = 720f;
        var root = SceneObject.Transform;
        var dim = UiKit.Image(root, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        dim.GetComponent<UIRect>()!.Stretch();
        var panel = UiKit.Panel(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        // Near opaque: the menu's and the HUD's own lines behind it read through a lighter panel and cross its text.
        var shade = UiKit.PanelColour;
        panel.GetComponent<UIImage>()!.color = new Color(shade.r, shade.g, shade.b, 0.97f);
        var p = panel.Transform;
        var top = new Vector2(0.5f, 1f);
        _title = UiKit.Text(p, "Title", top, new Vector2(0, -8), new Vector2(PanelWidth - 40, 40), "Settings", 30f, TextAnchor.MiddleCenter, UiKit.Accent);

        // (1000 - 40) / 5 gives 192 per tab; each button is 6 narrower to leave a gap.
        float tabW = (PanelWidth - 40) / _tabs.Length;
        for (int i = 0; i < _tabs.Length; i++)
        {
            // A copy for the listener: a for loop shares one variable, so each tab would otherwise
            // ask for page 5, which SetPage wraps to 0.
            int page = i;
            var tab = UiKit.Button(p, "Tab " + i, new Vector2(0f, 1f), new Vector2(20 + i * tabW, -52), new Vector2(tabW - 6, 32), _pages[i].Title, CellColour);
            tab.AddListener(() => SetPage(page));
            _tabs[i] = (UIImage)tab.targetGraphic!;
        }

        _heads = new UIText[3];
        string[] heads = ["Key / mouse", "Second key", "Gamepad"];
        // The 20 is the row's own offset in the panel and 560 + c * 136 the cell's offset in the
        // row, so the headings stand over the cells at 580, 716 and 852.
        for (int c = 0; c < 3; c++)
            _heads[c] = UiKit.Text(p, "Head " + c, new Vector2(0f, 1f), new Vector2(20 + 560 + c * 136, -94), new Vector2(130, 22), heads[c], 14f, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.7f));
        for (int i = 0; i < MaxRows; i++) _rows[i] = MakeRow(p, i);

        _message = UiKit.Text(p, "Message", new Vector2(0.5f, 0f), new Vector2(0, 54), new Vector2(PanelWidth - 40, 26), "", 17f, TextAnchor.MiddleCenter, UiKit.Accent);
        _help = UiKit.Text(p, "Help", new Vector2(0f, 0f), new Vector2(20, 14), new Vector2(700, 30),
            "Arrows / D-pad: move   Left-Right: change   Enter / A: select   Tab / LB-RB: page   Esc / B: back", 14f, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.75f));
        var back = UiKit.Button(p, "Back", new Vector2(1f, 0f), new Vector2(-20, 12), new Vector2(160, 36), "Back", new Color(0.3f, 0.32f, 0.36f, 0.95f), "Esc");
        back.AddListener(Close);
        // Last, because it writes to the title, tabs, headings and all row views, which must exist
        // by now.
        Refresh();
    }

    /// <summary>
    /// Makes one empty row with all the parts any kind of row needs; Refresh later shows those that
    /// fit. The listeners keep the row's position, not its content, so they work on whichever page
    /// is showing.
    /// </summary>
    RowView MakeRow(Transform p, int i)
    {
        int index = i;
        float y = -118 - i * RowHeight;
        var bg = UiKit.Image(p, "Row " + i, new Vector2(0f, 1f), new Vector2(20, y), new Vector2(PanelWidth - 40, RowHeight - 2), RowColour);
        var rowButton = bg.SceneObject.AddComponent<UIButton>();
        rowButton.targetGraphic = bg;
        // A click on the row acts like Enter and keeps the current column, which Select sets to 0
        // if the row has no binding cells.
        rowButton.AddListener(() => { Select(index, _column); ActivateSelected(); });
        var label = UiKit.Text(bg.Transform, "Label", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(520, RowHeight), "", 16f, TextAnchor.MiddleLeft);
        var cells = new UIImage[3];
        var texts = new UIText[3];
        for (int c = 0; c < 3; c++)
        {
            int col = c;
            var cell = UiKit.Image(bg.Transform, "Cell " + c, new Vector2(0f, 0.5f), new Vector2(560 + c * 136, 0), new Vector2(130, RowHeight - 4), CellColour);
            var cb = cell.SceneObject.AddComponent<UIButton>();
            cb.targetGraphic = cell;
            // Selecting comes first because BeginRemap takes the slot to change from the selected
            // column.
            cb.AddListener(() => { Select(index, col); ActivateSelected(); });
            cells[c] = cell;
            texts[c] = UiKit.Text(cell.Transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, RowHeight), "", 15f, TextAnchor.MiddleCenter);
        }
        // The arrows stand at 530 and 910, around the value cell that Refresh makes 344 wide from
        // 560, ending at 904.
        var prev = UiKit.Button(bg.Transform, "Prev", new Vector2(0f, 0.5f), new Vector2(530, 0), new Vector2(26, RowHeight - 4), "<", CellColour);
        prev.AddListener(() => { Select(index, 0); StepSelected(-1); });
        var next = UiKit.Button(bg.Transform, "Next", new Vector2(0f, 0.5f), new Vector2(910, 0), new Vector2(26, RowHeight - 4), ">", CellColour);
        next.AddListener(() => { Select(index, 0); StepSelected(+1); });
        return new RowView { Root = bg.SceneObject, Back = bg, Label = label, Cells = cells, CellTexts = texts, Prev = prev.SceneObject, Next = next.SceneObject };
    }

    IReadOnlyList<SettingsRow> Rows => _pages[_page].Rows;

    public void SetPage(int page)
    {
        if (_capturing != null) return;
        // Wraps both ways: with five pages, -1 becomes 4 and 5 becomes 0.
        _page = ((page % _pages.Count) + _pages.Count) % _pages.Count;
        _row = 0;
        _column = 0;
        _message.text = "";
        Refresh();
    }

    /// <summary>
    /// Picks a row directly, clamping where MoveSelection wraps. A page needs at least one row,
    /// since Math.Clamp throws when its upper bound is below its lower one.
    /// </summary>
    public void Select(int row, int column)
    {
        if (_capturing != null) return;
        _row = Math.Clamp(row, 0, Rows.Count - 1);
        _column = Rows[_row].Action != null ? Math.Clamp(column, 0, 2) : 0;
        Refresh();
    }

    public void MoveSelection(int dRow, int dColumn)
    {
        int n = Rows.Count;
        // Wraps past either end: going up from row 0 gives -1, then n - 1.
        if (dRow != 0) _row = ((_row + dRow) % n + n) % n;
        // Columns stop at the edges. Moving up or down between binding rows keeps the column,
        // while a row without bindings resets it to 0.
        if (Rows[_row].Action != null) _column = Math.Clamp(_column + dColumn, 0, 2);
        else _column = 0;
        Refresh();
    }

    /// <summary>
    /// Does nothing on binding and command rows, which have no Step. Otherwise it clears the
    /// message, so the result of an earlier remap does not linger beside a new change.
    /// </summary>
    public void StepSelected(int d)
    {
        var r = Rows[_row];
        if (r.Step == null) return;
        r.Step(d);
        _message.text = "";
        Refresh();
    }

    /// <summary>
    /// A row's own command wins; a value row without one steps forward. The message is left alone
    /// here because BeginRemap may just have put its prompt there.
    /// </summary>
    public void ActivateSelected()
    {
        var r = Rows[_row];
        if (r.Activate != null) r.Activate();
        else r.Step?.Invoke(+1);
        Refresh();
    }

    /// <summary>
    /// Reached through the Activate of a binding row. It only records what is waited for; the
    /// binding changes later, in Capture.
    /// </summary>
    void BeginRemap(GameAction a)
    {
        _capturing = a;
        // Columns are cast straight to slots, so the BindingSlot values must keep the
        // left-to-right order of the cells: first key, second key, pad.
        _captureSlot = (BindingSlot)_column;
        _captureFrame = Runtime.Require().Clock.FrameCount;
        _message.text = _captureSlot == BindingSlot.Pad
            ? $"Press a gamepad button for \"{a.Label}\"   (Esc cancels, Backspace clears)"
            : $"Press a key or mouse button for \"{a.Label}\"   (Esc cancels, Backspace clears)";
        Refresh();
    }

    /// <summary>What a remap waiting for input does with this one (tests call it directly).</summary>
    public RemapResult Capture(InputBinding b)
    {
        // Needs a remap in progress. The field is cleared before Refresh runs, so the cell shows
        // its binding again instead of "press...".
        var a = _capturing!;
        _capturing = null;
        var result = _service.Current.Bindings.Remap(a, _captureSlot, b);
        // A refused remap is neither applied nor saved; any other outcome goes through the
        // service, which does both.
        if (result.Outcome != RemapOutcome.Refused) _service.Changed();
        _message.text = result.Outcome == RemapOutcome.Refused ? "Not changed: " + result.Message : result.Message;
        Refresh();
        return result;
    }

    /// <summary>
    /// Ends the wait without calling Remap, so the binding stays and nothing is saved.
    /// </summary>
    public void CancelCapture()
    {
        _capturing = null;
        _message.text = "Not changed.";
        Refresh();
    }

    public void Close()
    {
        if (_closed) return;
        // Set before the object is destroyed, so OnDestroyed does not lower the count a second
        // time. The callback runs last, when IsOpen no longer counts this screen.
        _closed = true;
        _open = Math.Max(0, _open - 1);
        SceneObject.Destroy(SceneObject);
        _onClose?.Invoke();
    }

    protected override void OnDestroyed()
    {
        // Covers a screen destroyed without Close, which would otherwise leave IsOpen true. The
        // close callback is not run in that case.
        if (!_closed) { _closed = true; _open = Math.Max(0, _open - 1); }
    }

    /// <summary>
    /// Handles one frame: fit the canvas, then either feed a waiting remap or work the menu, never
    /// both.
    /// </summary>
    protected override void OnStep()
    {
        if (_closed) return;
        FitToScreen();
        var input = Runtime.Require().Input;
        if (_capturing != null)
        {
            // The press that started the remap is not its answer.
            if (Runtime.Require().Clock.FrameCount == _captureFrame) return;
            // Esc, Backspace and Delete are tested before FirstPressed, so none of them can be
            // captured as a binding here.
            if (input.GetKeyDown(Key.Escape)) { CancelCapture(); return; }
            if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)) { Capture(InputBinding.None); return; }
            // With nothing pressed the remap keeps waiting for a later frame.
            if (FirstPressed(input) is { } b) Capture(b);
            // Keeps the captured press from also moving the selection or closing the screen in the
            // same frame.
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East)) { Close(); return; }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) SetPage(_page + (shift ? -1 : 1));
        if (input.GetGamepadButtonDown(GamepadButton.RightShoulder) || input.GetKeyDown(Key.PageDown)) SetPage(_page + 1);
        if (input.GetGamepadButtonDown(GamepadButton.LeftShoulder) || input.GetKeyDown(Key.PageUp)) SetPage(_page - 1);
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) MoveSelection(-1, 0);
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) MoveSelection(+1, 0);
        bool left = input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft);
        bool right = input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight);
        if (left || right)
        {
            // On a binding row left and right choose the cell; on others they change the value. If
            // both are pressed in one frame, right wins.
            if (Rows[_row].Action != null) MoveSelection(0, right ? 1 : -1);
            else StepSelected(right ? 1 : -1);
        }
        // Comes after the moves, so it acts on the row selected by the end of this frame.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South)) ActivateSelected();
    }

    /// <summary>
    /// Looks only at the devices the slot can hold: gamepad buttons for the pad slot, keys and then
    /// mouse buttons for the other two. When several go down in one frame, the first in enum order
    /// wins, and keys win over the mouse.
    /// </summary>
    InputBinding? FirstPressed(InputState input)
    {
        if (_captureSlot == BindingSlot.Pad)
        {
            for (var g = (GamepadButton)0; g < GamepadButton.Count; g++)
                if (input.GetGamepadButtonDown(g)) return InputBinding.Of(g);
            return null;
        }
        // Starts past Key.None, which stands for no key and would turn into an empty binding.
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.GetKeyDown(k)) return InputBinding.Of(k);
        // Any mouse button, the left one too: the click that opened the remap came a frame earlier.
        for (var m = (MouseButton)0; m < MouseButton.Count; m++)
            if (input.GetMouseButtonDown(m)) return InputBinding.Of(m);
        return null;
    }

    /// <summary>Grows with the HUD scale, but never past the window's edges.</summary>
    void FitToScreen() => _canvas.FitTo(new Vector2(PanelWidth + 24f, PanelHeight + 24f));

    /// <summary>
    /// Redraws the whole screen from the state fields and the live settings. It changes no setting,
    /// so it can be called after any change, even one that did nothing.
    /// </summary>
    void Refresh()
    {
        for (int i = 0; i < _tabs.Length; i++) _tabs[i].color = i == _page ? CellSelected : CellColour;
        _title.text = "Settings - " + _pages[_page].Title;
        // Judged by the first row alone, so a page of bindings must start with one; the reset row
        // at the end of the controls page has no action and does not hide the headings.
        bool bindingPage = _pages[_page].Rows.Count > 0 && _pages[_page].Rows[0].Action != null;
        foreach (var h in _heads) h.SceneObject.SetActive(bindingPage);
        var rows = Rows;
        var binds = _service.Current.Bindings;
        for (int i = 0; i < MaxRows; i++)
        {
            var v = _rows[i];
            bool used = i < rows.Count;
            v.Root.SetActive(used);
            if (!used) continue;
            var r = rows[i];
            bool selected = i == _row;
            // A selected binding row keeps its plain background, because the highlighted cell
            // already shows where the selection is.
            v.Back.color = selected && (r.Action == null) ? RowSelected : RowColour;
            v.Label.text = r.Label;
            bool isBinding = r.Action != null, isValue = r.Value != null && !isBinding;
            v.Prev.SetActive(isValue && r.Step != null);
            v.Next.SetActive(isValue && r.Step != null);
            for (int c = 0; c < 3; c++)
            {
                // A binding row shows three cells, a value row only the first, and a command row
                // none.
                bool show = isBinding || (isValue && c == 0);
                v.Cells[c].SceneObject.SetActive(show);
                if (!show) continue;
                var cellRect = v.Cells[c].GetComponent<UIRect>()!;
                if (isValue)
                {
                    // The first cell is widened here to take the room of all three.
                    cellRect.anchoredPosition = new Vector2(560, 0);
                    cellRect.sizeDelta = new Vector2(344, RowHeight - 4);
                    v.CellTexts[c].GetComponent<UIRect>()!.sizeDelta = new Vector2(344, RowHeight);
                    v.CellTexts[c].text = r.Value!();
                    v.Cells[c].color = selected ? CellSelected : CellColour;
                    continue;
                }
                // Position and size are set back each time, since the same cell may have been
                // widened by a value row on the page shown before.
                cellRect.anchoredPosition = new Vector2(560 + c * 136, 0);
                cellRect.sizeDelta = new Vector2(130, RowHeight - 4);
                v.CellTexts[c].GetComponent<UIRect>()!.sizeDelta = new Vector2(130, RowHeight);
                var slot = (BindingSlot)c;
                // The action here is not null, so with no remap waiting this is false for every
                // cell.
                bool waiting = _capturing == r.Action && _captureSlot == slot;
                v.CellTexts[c].text = waiting ? "press..." : binds.Get(r.Action!, slot).Label;
                v.Cells[c].color = selected && _column == c ? CellSelected : CellColour;
            }
        }
    }
}
