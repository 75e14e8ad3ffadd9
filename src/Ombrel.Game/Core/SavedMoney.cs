using System.Globalization;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Core;

/// <summary>
/// Money, prices and offers stay finite numbers. A sum or product that would leave the float range stops at
/// the largest finite value instead of becoming infinite (and then NaN, which would make every purchase free and
/// be saved). A saved amount that is not a finite number (written by another tool or an older build) is mended
/// when it is read, written back once with a warning, and the game goes on with the mended value.
/// </summary>
public static class SavedMoney
{
    /// <summary>a + b, held within the finite range.</summary>
    public static float Sum(float a, float b) => Finite(a + b);

    /// <summary>a × b, held within the finite range.</summary>
    public static float Product(float a, float b) => Finite(a * b);

    /// <summary>An infinite value becomes the largest finite value of its sign; NaN becomes <paramref name="ifNaN"/>.</summary>
    public static float Finite(float v, float ifNaN = 0f) =>
        float.IsNaN(v) ? ifNaN : float.IsPositiveInfinity(v) ? float.MaxValue : float.IsNegativeInfinity(v) ? -float.MaxValue : v;

    /// <summary>"Money" (the default while absent); a stored NaN or infinity is mended: +∞ to the largest amount, −∞ and NaN to 0.</summary>
    public static float Read(World world, float defaultValue = 0f) => ReadAmount(world, SaveKeys.Money, defaultValue, 0f);

    /// <summary>Writes "Money".</summary>
    public static void Write(World world, float value) => world.Prefs.SetFloat(SaveKeys.Money, Finite(value));

    /// <summary>Adds to "Money" (as read with a default of 0) and returns the new amount.</summary>
    public static float Add(World world, float amount)
    {
        var sum = Sum(Read(world), amount);
        Write(world, sum);
        return sum;
    }

    /// <summary>A saved price (the starting price while absent); NaN, −∞ and prices of 0 or less go back to the starting price, +∞ to the largest amount.</summary>
    public static float ReadPrice(World world, string key, float startingPrice)
    {
        var price = ReadAmount(world, key, startingPrice, startingPrice);
        if (price > 0f)
        {
            return price;
        }
        Mend(world, key, price, startingPrice);
        return startingPrice;
    }

    static float ReadAmount(World world, string key, float defaultValue, float ifNaN)
    {
        var v = world.Prefs.GetFloat(key, defaultValue);
        if (float.IsFinite(v))
        {
            return v;
        }
        var mended = float.IsPositiveInfinity(v) ? float.MaxValue : ifNaN;
        Mend(world, key, v, mended);
        return mended;
    }

    static void Mend(World world, string key, float found, float mended)
    {
        world.Log.Warning($"\"{key}\" held {found.ToString(CultureInfo.InvariantCulture)}, which is no sound amount; it is set to {mended.ToString(CultureInfo.InvariantCulture)}.");
        world.Prefs.SetFloat(key, mended);
    }
}
