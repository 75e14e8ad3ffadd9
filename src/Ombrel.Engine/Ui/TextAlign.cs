/*
 * Lists horizontal text alignments; Left is zero, so default(TextAlign) is Left.
 */
namespace Ombrel.Engine.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
