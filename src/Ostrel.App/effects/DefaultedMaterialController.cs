namespace Ostrel.App.Effects;

/// <summary>A material controller reset to its default before the first frame and whenever enabled or disabled.</summary>
public abstract class DefaultedMaterialController<T> : MaterialController<T> where T : struct
{
    public T default_value;

    public void SetDefault()
    {
        value = default_value;
        UpdateShaderData();
    }

    protected override void OnEnabled() => SetDefault();
    protected override void OnFirstFrame() => SetDefault();
    protected override void OnDisabled() => SetDefault();
}
