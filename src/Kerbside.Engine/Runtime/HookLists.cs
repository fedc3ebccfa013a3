using Kerbside.Engine.Services;

namespace Kerbside.Engine;

internal enum HookKind { Step, LateStep, PhysicsStep, Gui }

/// <summary>
/// The components that receive one per-frame hook. Removal leaves a hole that is closed after the
/// current pass, so a hook may deactivate anything (itself included) while the list is walked.
/// </summary>
internal sealed class HookList(HookKind kind)
{
    // Room for a busy city's crowd from the start: doubling in play is a frame that allocates.
    Component?[] _items = new Component?[1024];
    int _count;
    int _holes;
    int _walking;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SetSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = GetSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(c, -1);
        _holes++;
        if (_walking == 0) Compact();
    }

    public void Run()
    {
        _walking++;
        int n = _count;
        int i = 0;
        // One try block for the whole pass: a throwing hook is logged and the pass resumes after it.
        while (true)
        {
            try
            {
                var items = _items;
                switch (kind)
                {
                    case HookKind.Step: for (; i < n; i++) items[i]?.OnStep(); break;
                    case HookKind.LateStep: for (; i < n; i++) items[i]?.OnLateStep(); break;
                    case HookKind.PhysicsStep: for (; i < n; i++) items[i]?.OnPhysicsStep(); break;
                    default: for (; i < n; i++) items[i]?.OnGui(); break;
                }
                break;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{kind} of {_items[i]}");
                i++;
            }
        }
        _walking--;
        if (_walking == 0 && _holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            if (w != r) { _items[w] = c; SetSlot(c, w); }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    int GetSlot(Component c) => kind switch
    {
        HookKind.Step => c.SlotStep,
        HookKind.LateStep => c.SlotLateStep,
        HookKind.PhysicsStep => c.SlotPhysicsStep,
        _ => c.SlotGui,
    };

    void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case HookKind.Step: c.SlotStep = slot; break;
            case HookKind.LateStep: c.SlotLateStep = slot; break;
            case HookKind.PhysicsStep: c.SlotPhysicsStep = slot; break;
            default: c.SlotGui = slot; break;
        }
    }
}

/// <summary>The four per-frame hook lists, filled only with components whose type overrides the hook.</summary>
internal sealed class HookLists
{
    public readonly HookList Step = new(HookKind.Step);
    public readonly HookList LateStep = new(HookKind.LateStep);
    public readonly HookList PhysicsStep = new(HookKind.PhysicsStep);
    public readonly HookList Gui = new(HookKind.Gui);

    public void Register(Component c)
    {
        var info = c.Info;
        if (info.HasStep && c.SlotStep < 0) Step.Add(c);
        if (info.HasLateStep && c.SlotLateStep < 0) LateStep.Add(c);
        if (info.HasPhysicsStep && c.SlotPhysicsStep < 0) PhysicsStep.Add(c);
        if (info.HasGui && c.SlotGui < 0) Gui.Add(c);
    }

    public void Unregister(Component c)
    {
        if (c.SlotStep >= 0) Step.Remove(c);
        if (c.SlotLateStep >= 0) LateStep.Remove(c);
        if (c.SlotPhysicsStep >= 0) PhysicsStep.Remove(c);
        if (c.SlotGui >= 0) Gui.Remove(c);
    }
}
