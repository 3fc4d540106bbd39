using System.Numerics;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Input;

/// <summary>
/// Turns pointer presses and releases, in canvas units, into button and slider notices, the way players
/// expect: a button fires when it is released over the same button it was pressed on; a slider follows
/// the pointer while held. Notices are collected during the input phase and sent afterwards, so every
/// notice of a frame sees the same input.
/// </summary>
internal sealed class PointerInput
{
    private readonly Scene _scene;
    private readonly List<Action> _notices = new();
    private Vector2 _position;
    private bool _hoverDirty = true;
    private SceneObject? _hovered;
    private LayoutRect? _drag;
    private bool _dragging;
    private Vector2 _dragStart;
    private float _dragStartOffset;

    /// <summary>Canvas pixels a press must travel across a list before it becomes a drag.</summary>
    internal const float DragThreshold = 14f;

    /// <summary>Canvas pixels one notch of the wheel scrolls.</summary>
    internal const float WheelStep = 95f;

    public PointerInput(Scene scene) => _scene = scene;

    /// <summary>The button or slider under the pointer, for the hover look.</summary>
    public SceneObject? Hovered
    {
        get
        {
            if (_hoverDirty)
            {
                _hovered = ControlAt(_scene, _position);
                _hoverDirty = false;
            }
            return _hovered;
        }
    }

    /// <summary>The button or slider the pointer went down on and has not been released yet.</summary>
    public SceneObject? Held { get; private set; }

    public int PendingNotices => _notices.Count;

    public void Moved(Vector2 canvas)
    {
        SetPosition(canvas);
        if (Held?.Get<Slider>() is { } slider)
        {
            QueueSliderAt(slider, canvas);
            return;
        }
        if (_drag is { } drag)
        {
            // A press that travels is a drag of the list, not a press of the card it began on.
            if (!_dragging && MathF.Abs(canvas.Y - _dragStart.Y) >= DragThreshold)
            {
                _dragging = true;
                Held = null;
            }
            if (_dragging) Scrolling.ScrollTo(drag, _dragStartOffset - (canvas.Y - _dragStart.Y));
        }
    }

    public void Down(Vector2 canvas)
    {
        SetPosition(canvas);
        Held = ControlAt(_scene, canvas);
        _drag = Held?.Get<Slider>() is null ? Scrolling.ScrollAt(_scene, canvas) : null;
        _dragging = false;
        _dragStart = canvas;
        _dragStartOffset = _drag?.ScrollOffset ?? 0f;
        if (Held?.Get<Slider>() is { } slider) QueueSliderAt(slider, canvas);
    }

    /// <summary>A turn of the mouse wheel: the list under the pointer scrolls, up for a positive turn.</summary>
    public void Wheel(float notches)
    {
        if (Scrolling.ScrollAt(_scene, _position) is not { } list) return;
        Scrolling.ScrollTo(list, list.ScrollOffset - notches * WheelStep);
        _hoverDirty = true;
    }

    public void Up(Vector2 canvas)
    {
        SetPosition(canvas);
        _drag = null;
        _dragging = false;
        var held = Held;
        Held = null;
        if (held is null) return;
        if (held.Get<Button>() is { } button && ControlAt(_scene, canvas) == held)
            _notices.Add(() => button.Press());
    }

    /// <summary>A press of the named button as a click on its middle would make it.</summary>
    public void PressButton(Button button)
    {
        if (button.Owner.Get<LayoutRect>() is { } layout)
        {
            var r = layout.CanvasRect();
            SetPosition(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        }
        _notices.Add(() => button.Press());
    }

    public void SetSlider(Slider slider, float value) => _notices.Add(() => slider.Value = value);

    /// <summary>Sends the notices of this frame's input in the order the input came.</summary>
    public int DispatchNotices()
    {
        var n = _notices.Count;
        for (var i = 0; i < _notices.Count; i++) _notices[i]();
        _notices.Clear();
        _hoverDirty = true;
        return n;
    }

    private void SetPosition(Vector2 canvas)
    {
        _position = canvas;
        _scene.Platform.Pointer.Position = canvas;
        _hoverDirty = true;
    }

    private void QueueSliderAt(Slider slider, Vector2 canvas)
    {
        if (slider.Owner.Get<LayoutRect>() is not { Width: > 0 } layout) return;
        var r = layout.CanvasRect();
        var t = Math.Clamp((canvas.X - r.X) / r.Width, 0f, 1f);
        var value = slider.MinValue + (slider.MaxValue - slider.MinValue) * t;
        _notices.Add(() => slider.Value = value);
    }

    /// <summary>
    /// The button or slider that a press at the point reaches: the topmost shown area under the point (the
    /// last in scene order), then up through its parents to the first object with a button or slider. An
    /// area with neither, such as a panel over the screen behind it, takes the press and nothing fires.
    /// </summary>
    public static SceneObject? ControlAt(Scene scene, Vector2 canvas)
    {
        var top = ObjectAt(scene, canvas);
        for (var o = top; o is not null && o != scene.Root; o = o.Parent)
            if (o.Get<Button>() is not null || o.Get<Slider>() is not null) return o;
        return null;
    }

    /// <summary>The topmost shown area under the point, whatever it carries.</summary>
    public static SceneObject? ObjectAt(Scene scene, Vector2 canvas)
    {
        SceneObject? top = null;
        foreach (var child in scene.Root.Children) TopmostAt(child, canvas, ref top);
        return top;
    }

    private static void TopmostAt(SceneObject obj, Vector2 canvas, ref SceneObject? top)
    {
        // A hidden object hides its whole subtree, so there is nothing under it to hit.
        if (!obj.Shown) return;
        if (obj.Get<LayoutRect>() is { } layout)
        {
            // Decorations such as the tap pop-ups let presses through to what lies beneath.
            if (!layout.PointerTarget) return;
            var inside = Contains(layout.CanvasRect(), canvas);
            if (inside) top = obj;
            // A list shows its children only inside its own rectangle; what is scrolled out cannot be hit.
            else if (layout.Scrolls) return;
        }
        foreach (var child in obj.Children) TopmostAt(child, canvas, ref top);
    }

    internal static bool Contains((float X, float Y, float Width, float Height) r, Vector2 p) =>
        p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}
