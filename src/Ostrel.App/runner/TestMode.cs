namespace Ostrel.App.Runner;

/// <summary>The scenario a scripted run plays.</summary>
public enum TestMode
{
    APP_STORE = 0,
    FRESH_INSTALL = 1,
    UPDATED_FRESH_INSTALL = 2,
    SECOND_INSTALL = 3,
}
