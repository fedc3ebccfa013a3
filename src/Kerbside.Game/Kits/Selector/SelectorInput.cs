using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Kits.Selector;

/// <summary>The selector kit's input binding: a key, or a named on-screen input when <see cref="inputName"/> is set.</summary>
public sealed class SelectorInput
{
    public Key key = Key.N;
    public string? inputName;

    public SelectorInput() { }
    public SelectorInput(Key key) => this.key = key;

    /// <summary>Pressed in this frame.</summary>
    public bool Down
    {
        get
        {
            if (!string.IsNullOrEmpty(inputName)) return VirtualInput.GetButtonDown(inputName);
            return key != Key.None && Runtime.Require().Input.GetKeyDown(key);
        }
    }
}
