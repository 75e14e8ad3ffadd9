/*
 * One queued pointer change; its position is finite, others being dropped beforehand.
 */
using System.Numerics;

namespace Ombrel.Engine.Input;

public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
