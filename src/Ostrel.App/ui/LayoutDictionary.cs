/*
 * Maps a layout type to its template through a pair of switches over plain fields. A new layout
 * type needs a field and a case in both.
 */
using Ostrel.Platform.Scenes;

namespace Ostrel.App.UI;

/// <summary>One layout template per device class, named in scene data by the class's name.</summary>
public sealed class LayoutDictionary
{
    public Template? ANDROID_PHONE;
    public Template? ANDROID_PHONE_TALL;
    public Template? ANDROID_TAB;

    public Template? this[BaseUISelector.LayoutType type]
    {
        // Null means either an unassigned template or a type with no case here.
        get => type switch
        {
            BaseUISelector.LayoutType.ANDROID_PHONE => ANDROID_PHONE,
            BaseUISelector.LayoutType.ANDROID_PHONE_TALL => ANDROID_PHONE_TALL,
            BaseUISelector.LayoutType.ANDROID_TAB => ANDROID_TAB,
            _ => null,
        };
        set
        {
            // A type with no case is ignored silently, and the value is dropped.
            switch (type)
            {
                case BaseUISelector.LayoutType.ANDROID_PHONE: ANDROID_PHONE = value; break;
                case BaseUISelector.LayoutType.ANDROID_PHONE_TALL: ANDROID_PHONE_TALL = value; break;
                case BaseUISelector.LayoutType.ANDROID_TAB: ANDROID_TAB = value; break;
            }
        }
    }
}
