using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>
/// Carries an animatable value over to a shader value of several materials, which a clip cannot reach; only a
/// change is pushed out.
/// </summary>
public abstract class MaterialController<T> : Component where T : struct
{
    public string shader_keyword = "";
    public T value;
    public Material?[]? materials;

    private T last_value;

    /// <summary>Writes the output value to every material there is.</summary>
    public void UpdateShaderData()
    {
        if (materials is null) return;
        foreach (var m in materials)
            if (m is not null) Write(m);
    }

    /// <summary>Sets the shader value of one material from <see cref="value"/>.</summary>
    protected abstract void Write(Material material);

    /// <summary>The value type's own equality (a float's, where NaN never equals itself).</summary>
    protected abstract bool Same(T a, T b);

    protected override void OnUpdate()
    {
        if (Same(value, last_value)) return;
        UpdateShaderData();
        last_value = value;
    }
}
