using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Core;

/// <summary>Lets a key press the UI button on the same object, and sets the cursor for the screen it is on.</summary>
public sealed class NextScene : Component
{
    public SelectorInput Input = new();
    public bool LockCursor;

    UIButton? _button;

    protected override void OnStarted()
    {
        Screen.cursorLockState = LockCursor ? CursorLockMode.Locked : CursorLockMode.None;
        Screen.cursorVisible = !LockCursor;
        _button = GetComponent<UIButton>();
    }

    protected override void OnStep()
    {
        if (_button != null && Input.Down) _button.Click();
    }
}
