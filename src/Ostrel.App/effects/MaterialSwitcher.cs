using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>
/// Puts one of several materials into the first slot of a renderer, chosen by an animatable index; an index
/// outside the slots changes nothing. Back to the default index whenever enabled or disabled.
/// </summary>
public class MaterialSwitcher : Component
{
    public int material_index;
    public int defult_material_index;
    public List<Material?> materials_slots = new();
    public MeshRenderer? _renderer;

    private int last_index;

    public void SetDefault()
    {
        material_index = defult_material_index;
        Apply(material_index);
    }

    protected override void OnEnabled() => SetDefault();
    protected override void OnDisabled() => SetDefault();

    protected override void OnUpdate()
    {
        if (material_index == last_index) return;
        Apply(material_index);
        last_index = material_index;
    }

    private void Apply(int index)
    {
        if (index < 0 || index >= materials_slots.Count || !_renderer.IsAlive()) return;
        // A copy: renderers that share the array keep theirs.
        var array = _renderer!.materials.Length > 0 ? (Material[])_renderer.materials.Clone() : new Material[1];
        array[0] = materials_slots[index]!;
        _renderer.materials = array;
    }
}
