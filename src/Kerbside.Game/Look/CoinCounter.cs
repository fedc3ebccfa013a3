using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Look;

/// <summary>
/// Makes the coin counter answer a change: when whoever owns the text writes a new "Coins: N",
/// the counter counts up (or down) to it over a moment, and pulses larger and brighter while it
/// rises. Any other text (an unreadable save's "?") is left exactly as written.
/// </summary>
public sealed class CoinCounter : Component
{
    // Configuration.
    public string prefix = "Coins: ";
    public float countSeconds = 0.8f;
    public float pulseScale = 0.3f;
    public Color riseColour = new(0.55f, 1f, 0.45f);

    // Run-time state.
    [NoCopy] UIText? _text;
    [NoCopy] UIRect? _rect;
    [NoCopy] Color _baseColour;
    [NoCopy] string? _written;
    [NoCopy] long _shown, _from, _target;
    [NoCopy] float _t = 1f, _pulse;
    [NoCopy] bool _known, _settled;
    /// <summary>The count <see cref="_written"/> shows, when it shows one: a new string only when the count moves.</summary>
    [NoCopy] long _writtenValue = long.MinValue;

    public long Shown => _shown;
    public long Target => _target;
    public bool Counting => _t < 1f;

    protected override void OnStarted()
    {
        _text = GetComponent<UIText>();
        _rect = GetComponent<UIRect>();
        if (_text != null) _baseColour = _text.color;
    }

    protected override void OnLateStep()
    {
        if (_text == null) return;
        if (!ReferenceEquals(_text.text, _written) && _text.text != _written)
        {
            if (TryRead(_text.text, out long v))
            {
                if (!_known) { _shown = _target = v; _known = true; _t = 1f; }
                else if (v != _target)
                {
                    _from = _shown;
                    _target = v;
                    _t = 0f;
                    if (v > _from) _pulse = 1f;
                }
            }
            else
            {
                // Not a count: show it as it is and count afresh from the next number.
                _known = false;
                _written = _text.text;
                _writtenValue = long.MinValue;
                Settle();
                return;
            }
        }
        if (!_known) return;
        float dt = Time.UnscaledDelta;
        if (_t < 1f)
        {
            _t = MathF.Min(1f, _t + dt / MathF.Max(0.05f, countSeconds));
            float e = 1f - (1f - _t) * (1f - _t);
            _shown = _from + (long)MathF.Round((_target - _from) * e);
            if (_t >= 1f) _shown = _target;
        }
        bool pulsing = _pulse > 0f;
        if (pulsing) _pulse = MathF.Max(0f, _pulse - dt * 2.2f);
        // A new string only when the number shown changes: the counter sits still most of the time.
        if (_shown != _writtenValue || _written == null)
        {
            _writtenValue = _shown;
            _written = prefix + _shown.ToString(CultureInfo.InvariantCulture);
            _text.text = _written;
        }
        if (!pulsing && _pulse == 0f && !_settled) { Settle(); _settled = true; }
        else if (pulsing)
        {
            _settled = false;
            if (_rect != null) _rect.localScale = new Vector2(1f + pulseScale * _pulse);
            _text.color = Color.Lerp(_baseColour, riseColour, _pulse);
        }
    }

    void Settle()
    {
        _pulse = 0f;
        if (_rect != null) _rect.localScale = Vector2.One;
        if (_text != null) _text.color = _baseColour;
    }

    bool TryRead(string s, out long v)
    {
        v = 0;
        return s.StartsWith(prefix, StringComparison.Ordinal)
            && long.TryParse(s.AsSpan(prefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
    }
}
