/*
 * Derived from the screen's size; a square screen counts as portrait.
 */
namespace Ombrel.Engine.App;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}
