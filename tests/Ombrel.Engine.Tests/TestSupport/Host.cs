using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Tests.TestSupport;

/// <summary>A plain component with no behaviour of its own: an owner for delayed calls and routines.</summary>
public sealed class Host : Component
{
}
