using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.City;

/// <summary>
/// A list of visibility changes with its names already turned into the controller's scene objects, so
/// that carrying it out per purchase is a plain walk over two arrays.
/// </summary>
internal sealed class BoundChanges
{
    private readonly SceneObject[] _objects;
    private readonly bool[] _show;

    public BoundChanges(Click click, IReadOnlyList<VisibilityChange> changes)
    {
        _objects = new SceneObject[changes.Count];
        _show = new bool[changes.Count];
        for (var i = 0; i < changes.Count; i++)
        {
            _objects[i] = ControllerReferences.Get<SceneObject>(click, changes[i].ObjectName);
            _show[i] = changes[i].Show;
        }
    }

    public void Apply()
    {
        for (var i = 0; i < _objects.Length; i++) _objects[i].SetShown(_show[i]);
    }
}

/// <summary>One business of the city bound to one controller: its upgrade record, its label and its tiers.</summary>
internal sealed class BoundBusiness
{
    private readonly Click.upgrade _record;
    private readonly TextLabel? _label;
    private readonly TierShape _shape;
    private readonly BoundChanges[] _tiers;
    private readonly string[] _labelTexts;

    public BoundBusiness(Click click, BusinessTiers tiers)
    {
        _record = click.UpgradeOf(tiers.Upgrade);
        _label = tiers.Label is null ? null : ControllerReferences.Get<TextLabel>(click, tiers.Label);
        _shape = tiers.Shape;
        _tiers = tiers.Tiers.Select(t => new BoundChanges(click, t)).ToArray();
        _labelTexts = tiers.LabelTexts.ToArray();
    }

    /// <summary>Shows the buildings of the tiers that the level reaches. A level of 1 (never bought) changes nothing.</summary>
    public void Refresh()
    {
        var level = _record.level;
        var thresholds = BuildingTiers.Thresholds;
        switch (_shape)
        {
            case TierShape.Cumulative:
            case TierShape.Single:
                for (var k = 0; k < _tiers.Length; k++)
                {
                    if (!(level > thresholds[k])) return;
                    Reach(k);
                }
                break;
            case TierShape.Banded:
                // Each tier is tested on its own; tiers 3 and up have no upper bound, so above 29 the
                // changes of tiers 3, 4 and 5 all run, in order, and the label ends at the highest.
                for (var k = 0; k < _tiers.Length; k++)
                {
                    var inBand = level > thresholds[k] && (k >= 2 || !(level > thresholds[k + 1]));
                    if (inBand) Reach(k);
                }
                break;
        }
    }

    private void Reach(int k)
    {
        _tiers[k].Apply();
        _label!.Text = _labelTexts[k];
        // The designers' "none" stood in until now.
        if (_label.Owner.Get<LayoutRect>() is { } rect) rect.Placeholder = false;
    }
}

/// <summary>The controller's public scene references, looked up by field name once when a table is bound.</summary>
internal static class ControllerReferences
{
    public static T Get<T>(Click click, string fieldName) where T : class
    {
        if (!SceneWiring.TryGetReference(click, fieldName, out var value))
            throw new InvalidOperationException($"Click has no scene reference {fieldName}");
        if (value is null) throw new InvalidOperationException($"Click.{fieldName} is not wired to the scene");
        return value as T
            ?? throw new InvalidOperationException($"Click.{fieldName} is a {value.GetType().Name}, not a {typeof(T).Name}");
    }
}
