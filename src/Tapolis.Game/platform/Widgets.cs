namespace Tapolis.Game.Platform;

/// <summary>Text on a scene object. A change of text is news for the renderer; rewriting the same text is not.</summary>
public abstract class LabelBase : Component
{
    private string _text;

    protected LabelBase(string text) => _text = text;

    public string Text
    {
        get => _text;
        set
        {
            // The head-up texts are rewritten every frame; only a real change is news for the renderer.
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            if (IsAttached) Owner.Scene.MarkTextChanged();
        }
    }
}

/// <summary>A plain text label.</summary>
public class TextLabel : LabelBase
{
    public TextLabel(string text = "") : base(text) { }
}

/// <summary>A label whose text may carry markup. It is not a plain text label: a caption look-up skips it.</summary>
public sealed class RichTextLabel : LabelBase
{
    public RichTextLabel(string text = "") : base(text) { }
}

/// <summary>A pressable control. Presses reach the pressed notice only while it is interactable.</summary>
public sealed class Button : Component
{
    private bool _interactable = true;

    public event Action? Pressed;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (IsAttached) Owner.Scene.MarkChanged();
        }
    }

    /// <summary>A press as the player makes it: ignored while not interactable.</summary>
    public bool Press()
    {
        if (!_interactable) return false;
        Pressed?.Invoke();
        return true;
    }

    /// <summary>The first text label on the button's object itself, else among its children depth-first.</summary>
    public TextLabel? FirstTextLabel => Owner.GetInChildren<TextLabel>();

    protected internal override Component CloneFor(SceneObject target)
    {
        var copy = (Button)base.CloneFor(target);
        copy.Pressed = null;
        return copy;
    }
}

/// <summary>A slider. Setting a different value sends the value-changed notice.</summary>
public sealed class Slider : Component
{
    private float _value;

    public Slider(float min = 0f, float max = 1f, float value = 1f)
    {
        MinValue = min;
        MaxValue = max;
        _value = Math.Clamp(value, min, max);
    }

    public float MinValue { get; }
    public float MaxValue { get; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            if (IsAttached) Owner.Scene.MarkChanged();
            ValueChanged?.Invoke(v);
        }
    }

    protected internal override Component CloneFor(SceneObject target)
    {
        var copy = (Slider)base.CloneFor(target);
        copy.ValueChanged = null;
        return copy;
    }
}
