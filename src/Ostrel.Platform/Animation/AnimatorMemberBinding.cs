/*
 * Gives one float or Color member uniform reflective access, whether it is a field or a property.
 * Find checks that the member qualifies and creates the binding, whose constructor records the
 * current value as the default.
 */
using System.Reflection;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Animation;

/// <summary>A float or colour member of a component, with the value it had when first bound.</summary>
internal sealed class AnimatorMemberBinding
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _prop;

    private AnimatorMemberBinding(Component owner, FieldInfo? field, PropertyInfo? prop)
    {
        Owner = owner;
        _field = field;
        _prop = prop;
        Type = field?.FieldType ?? prop!.PropertyType;
        // Must come last, since Get reads through the owner and member set above.
        Default = Get();
    }

    public Component Owner { get; }
    public Type Type { get; }
    public object? Default { get; }

    public object? Get() => _field is not null ? _field.GetValue(Owner) : _prop!.GetValue(Owner);

    /// <summary>
    /// The boxed value must match Type: reflection does not narrow a double to a float.
    /// </summary>
    public void Set(object value)
    {
        if (_field is not null) _field.SetValue(Owner, value);
        else _prop!.SetValue(Owner, value);
    }

    public static AnimatorMemberBinding? Find(Component c, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var t = c.GetType();
        if (t.GetField(name, flags) is { } f && IsAnimatable(f.FieldType) && !f.IsInitOnly)
            return new AnimatorMemberBinding(c, f, null);
        // CanWrite is also true for a private setter, hence the separate test that it is public.
        if (t.GetProperty(name, flags) is { CanRead: true, CanWrite: true } p && p.SetMethod!.IsPublic && IsAnimatable(p.PropertyType))
            return new AnimatorMemberBinding(c, null, p);
        return null;
    }

    private static bool IsAnimatable(Type t) => t == typeof(float) || t == typeof(Color);
}
