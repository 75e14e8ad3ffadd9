/*
 * Instantiates a template at the world origin, unrotated and without a parent.
 */
using System.Numerics;

namespace Ombrel.Engine.Scene;

public static class TemplateExtensions
{
    public static Node Instantiate(this World world, Template template) => world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
}
