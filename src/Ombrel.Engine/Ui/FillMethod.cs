/*
 * Selects how a UiImage shows its FillAmount share, Horizontal by default.
 */
namespace Ombrel.Engine.Ui;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}
