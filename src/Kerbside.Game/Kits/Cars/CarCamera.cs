using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Kits.Cars;

/// <summary>
/// Chases the player's car with the transform of the object it is on (the camera object): behind
/// and above, looking at the car, easing after it. C (or the gamepad's North button, or
/// <see cref="SwitchView"/>) cycles the views: chase, far chase, bonnet. A chase view never ends
/// inside a wall, a hedge or another car: what stands between the car and the wanted place pulls
/// the camera in front of it.
/// </summary>
public sealed class CarCamera : Component
{
    /// <summary>The car followed; when empty, the first car the player controls is taken.</summary>
    public CarController? target;
    public int viewIndex;
    /// <summary>Higher follows more tightly (per second).</summary>
    public float positionDamping = 6f;
    public float rotationDamping = 8f;
    /// <summary>Room kept between the camera and any surface, metres.</summary>
    public float clipRadius = 0.35f;
    /// <summary>What the camera keeps out of (everything solid on these layers but the car it follows).</summary>
    public int clipMask = Layers.DefaultQueryMask;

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
        // The bound view button (C and the right stick's press by default); the kit's own key only when nothing is bound.
        var view = VirtualInput.Map.Button(InputNames.CameraView);
        if (view.IsBound ? VirtualInput.GetButtonDown(InputNames.CameraView) : Input.GetKeyDown(CarKitSettings.switchViewKey)) SwitchView();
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
            t.Position = bonnet ? wanted : KeepClear(car, ct.Position + Vector3.UnitY * MathF.Max(view.lookHeight, 1f), wanted);
            t.Rotation = bonnet ? ct.Rotation : MathUtil.LookRotation(lookAt - wanted);
            _placed = true;
            return;
        }
        float kp = 1f - MathF.Exp(-positionDamping * dt);
        float kr = 1f - MathF.Exp(-rotationDamping * dt);
        var pos = KeepClear(car, ct.Position + Vector3.UnitY * MathF.Max(view.lookHeight, 1f), Vector3.Lerp(t.Position, wanted, kp));
        t.Position = pos;
        var look = lookAt - pos;
        if (look.LengthSquared() > 1e-6f) t.Rotation = Quaternion.Slerp(t.Rotation, MathUtil.LookRotation(look), kr);
    }

    /// <summary>
    /// The place nearest <paramref name="wanted"/> on the line from <paramref name="pivot"/> (over the
    /// car) that a sphere of <see cref="clipRadius"/> reaches without touching anything solid.
    /// </summary>
    Vector3 KeepClear(CarController car, Vector3 pivot, Vector3 wanted)
    {
        var d = wanted - pivot;
        float len = d.Length();
        if (len < 1e-4f) return wanted;
        d /= len;
        var filter = new QueryFilter(clipMask, includeTriggers: false, ignoreBody: car.body);
        // The pivot itself may sit in something low (a hedge the car pushed into): start the sweep clear of the car's roof.
        if (!Physics.SphereCast(pivot, clipRadius, d, out var hit, len, filter)) return wanted;
        return pivot + d * MathF.Max(0f, hit.distance);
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
