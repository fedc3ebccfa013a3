using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Kits.Cars;

/// <summary>
/// Chases the player's car with the transform of the object it is on (the camera object): behind
/// and above, looking at the car, easing after it. C (or the gamepad's North button, or
/// <see cref="SwitchView"/>) cycles the views: chase, far chase, bonnet.
/// </summary>
public sealed class CarCamera : Component
{
    /// <summary>The car followed; when empty, the first car the player controls is taken.</summary>
    public CarController? target;
    public int viewIndex;
    /// <summary>Higher follows more tightly (per second).</summary>
    public float positionDamping = 6f;
    public float rotationDamping = 8f;

    /// <summary>Offsets from the car (x right, y up, z forward) and how far ahead of it to look.</summary>
    public View[] views =
    [
        new(new Vector3(0f, 2.4f, -6.5f), 2.5f, 1.0f),
        new(new Vector3(0f, 4.2f, -11f), 4f, 0.6f),
        new(new Vector3(0f, 1.35f, 0.6f), 12f, 0f),
    ];

    [NoCopy] float _nextSearch;
    [NoCopy] bool _placed;
    [NoCopy] readonly List<CarController> _found = [];

    [DeepCopy]
    public sealed class View(Vector3 offset, float lookAhead, float lookHeight)
    {
        public Vector3 offset = offset;
        public float lookAhead = lookAhead;
        /// <summary>Height above the car's origin to look at.</summary>
        public float lookHeight = lookHeight;

        public View() : this(Vector3.Zero, 1f, 1f) { }
    }

    public int ViewCount => views.Length;

    public void SwitchView()
    {
        if (views.Length == 0) return;
        viewIndex = (viewIndex + 1) % views.Length;
        // The bonnet view jumps; the chase views ease.
        _placed = false;
    }

    protected override void OnStep()
    {
        if (Input.GetKeyDown(CarKitSettings.switchViewKey) || Input.State.GetGamepadButtonDown(GamepadButton.North)) SwitchView();
    }

    protected override void OnLateStep()
    {
        if (target == null || !target.Exists || !target.SceneObject.ActiveInHierarchy || !target.canControl) FindTarget();
        var car = target;
        if (car == null || views.Length == 0) return;
        if ((uint)viewIndex >= (uint)views.Length) viewIndex = 0;
        var view = views[viewIndex];
        var ct = car.Transform;

        // Follow the car's heading only, so the view does not roll and pitch with the body.
        var fwd = ct.Forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var yaw = MathUtil.LookRotation(fwd);
        var wanted = ct.Position + Vector3.Transform(view.offset, yaw);
        var lookAt = ct.Position + Vector3.UnitY * view.lookHeight + fwd * view.lookAhead;
        bool bonnet = view.offset.Z > 0f;

        var t = Transform;
        float dt = Time.Delta;
        if (!_placed || bonnet)
        {
            t.Position = wanted;
            t.Rotation = bonnet ? ct.Rotation : MathUtil.LookRotation(lookAt - wanted);
            _placed = true;
            return;
        }
        float kp = 1f - MathF.Exp(-positionDamping * dt);
        float kr = 1f - MathF.Exp(-rotationDamping * dt);
        var pos = Vector3.Lerp(t.Position, wanted, kp);
        t.Position = pos;
        var look = lookAt - pos;
        if (look.LengthSquared() > 1e-6f) t.Rotation = Quaternion.Slerp(t.Rotation, MathUtil.LookRotation(look), kr);
    }

    void FindTarget()
    {
        if (Time.Now < _nextSearch) return;
        _nextSearch = Time.Now + 0.5f;
        _found.Clear();
        SceneObject.FindAll(_found);
        CarController? best = null;
        foreach (var c in _found)
            if (c.canControl && c.SceneObject.ActiveInHierarchy) { best = c; break; }
        if (best != null && best != target) { target = best; _placed = false; }
        _found.Clear();
    }
}
