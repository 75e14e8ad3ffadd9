/*
 * Supplies the three-way setting held by RequestConfiguration; Unspecified is the default value.
 */
namespace CorvaneStudio.Kits.AdMob;

public enum TagForChildDirectedTreatment
{
    Unspecified,
    True,
    False,
}
