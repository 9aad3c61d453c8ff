namespace Ostrel.App.Popups;

/// <summary>Which button group a popup shows.</summary>
public enum ButtonType
{
    Double = 0,
    Single = 1,
}

/// <summary>A button's place; the value is its index in the popup's button list.</summary>
public enum ButtonPosition
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
