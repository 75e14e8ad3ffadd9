/*
 * One play request, holding names instead of object references, with its frame number.
 */
namespace Ombrel.Engine.Presentation;

public readonly record struct PlayedSound(string Clip, string Source, bool OneShot, long Frame);
