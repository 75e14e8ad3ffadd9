/*
 * Lists the child-directed treatment choices that a RequestConfiguration carries; Unspecified is
 * the default value.
 */
namespace CorvaneStudio;

public enum TagForChildDirectedTreatment
{
    Unspecified,
    True,
    False,
}
