using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// Short-lived signs of a gain drawn over the scene: texts that rise from a world point and fade ("+8k"), and
/// coins that fly from a world or screen point to a target widget (the money counter). Each kind keeps a fixed
/// ring of slots, so adding never allocates and the oldest gives way when many come at once. The renderer
/// reads them; nothing here changes the rules. Signs of a gain made while a full-window ad covers the game wait
/// behind it and start when it is closed.
/// </summary>
public sealed class Feedback : Component, IFrameTick
{
    public const int FloaterSlots = 32;
    public const int CoinSlots = 64;

    /// <summary>Seconds a rising text lasts.</summary>
    public const float FloaterSeconds = 0.9f;

    /// <summary>Seconds a coin takes to reach the target.</summary>
    public const float CoinSeconds = 0.7f;

    readonly Floater[] floaters = new Floater[FloaterSlots];
    readonly CoinFlight[] coins = new CoinFlight[CoinSlots];
    int nextFloater;
    int nextCoin;
    bool[] panelsUp = [];

    // Signs waiting for the ad over the game to close, in the order they came (a few slots: a video pays once).
    readonly Floater[] heldFloaters = new Floater[HeldSlots];
    readonly (Vector3 From, bool FromWorld, int Count)[] heldCoins = new (Vector3, bool, int)[HeldSlots];
    int heldFloaterCount;
    int heldCoinCount;

    const int HeldSlots = 8;

    /// <summary>Where coins fly to: the money counter.</summary>
    public UiRect? CoinTarget { get; set; }

    /// <summary>
    /// The canvas of modal panels: the signs still showing when one of its panels opens end there, rather than
    /// go on over the panel. Those of a gain made while a panel is up show as usual.
    /// </summary>
    public Node? Panels { get; set; }

    /// <summary>The texts of the amounts risen lately, so that a strike paying what the last one paid makes no new string.</summary>
    public MoneyTexts Texts { get; } = new();

    public ReadOnlySpan<Floater> Floaters => floaters;

    public ReadOnlySpan<CoinFlight> Coins => coins;

    /// <summary>How near (in world units, across the ground) a gain must be to a rising one to add to it.</summary>
    public const float AddUpDistance = 1.2f;

    /// <summary>A text rising from a world point.</summary>
    public void Float(Vector3 at, string text, Color color) => Float(at, text, color, float.NaN);

    /// <summary>
    /// An amount gained at a world point, rising as "+amount". A gain at the point of one still rising (the next
    /// strike of the same unit) adds to it: one text shows the sum and rises afresh, instead of a second text
    /// drawn over the first.
    /// </summary>
    public void FloatGain(Vector3 at, float amount, Color color)
    {
        var now = World.Time.Now;
        for (var i = 0; i < FloaterSlots; i++)
        {
            var f = floaters[i];
            if (f.Text != null && float.IsFinite(f.Amount) && now - f.Born < FloaterSeconds && f.Color == color &&
                Vector2.Distance(new Vector2(f.At.X, f.At.Z), new Vector2(at.X, at.Z)) < AddUpDistance && !AdCover.Up)
            {
                var sum = f.Amount + amount;
                floaters[i] = new Floater(Texts.Gain(sum), f.At, color, now, sum);
                return;
            }
        }
        Float(at, Texts.Gain(amount), color, amount);
    }

    void Float(Vector3 at, string text, Color color, float amount)
    {
        if (AdCover.Up)
        {
            if (heldFloaterCount < HeldSlots)
            {
                heldFloaters[heldFloaterCount++] = new Floater(text, at, color, 0, amount);
            }
            return;
        }
        floaters[nextFloater] = new Floater(text, at, color, World.Time.Now, amount);
        nextFloater = (nextFloater + 1) % FloaterSlots;
    }

    public void Tick()
    {
        if ((heldFloaterCount > 0 || heldCoinCount > 0) && !AdCover.Up)
        {
            Release();
        }
        if (Panels is not { IsAlive: true } panels)
        {
            return;
        }
        if (panelsUp.Length != panels.ChildCount)
        {
            panelsUp = new bool[panels.ChildCount];
        }
        var opened = false;
        for (var i = 0; i < panelsUp.Length; i++)
        {
            var up = panels.GetChild(i).ActiveSelf;
            opened |= up && !panelsUp[i];
            panelsUp[i] = up;
        }
        if (opened)
        {
            EndAll();
        }
    }

    /// <summary>The ad is gone: the signs held behind it start now.</summary>
    void Release()
    {
        var floaterCount = heldFloaterCount;
        var coinCount = heldCoinCount;
        heldFloaterCount = 0;
        heldCoinCount = 0;
        for (var i = 0; i < floaterCount; i++)
        {
            var f = heldFloaters[i];
            Float(f.At, f.Text!, f.Color, f.Amount);
        }
        for (var i = 0; i < coinCount; i++)
        {
            var (from, fromWorld, count) = heldCoins[i];
            AddCoins(from, fromWorld, count);
        }
    }

    /// <summary>Signs of a gain wait behind an ad: true while any does.</summary>
    public bool Holding => heldFloaterCount > 0 || heldCoinCount > 0;

    /// <summary>Ends every rising text and every coin in flight (and every one waiting to leave).</summary>
    public void EndAll()
    {
        Array.Clear(floaters);
        Array.Clear(coins);
    }

    /// <summary><paramref name="count"/> coins flying from a world point to the target, a little apart in time.</summary>
    public void CoinsFrom(Vector3 at, int count) => AddCoins(at, true, count);

    /// <summary>Coins flying from a screen point (a button) to the target.</summary>
    public void CoinsFromScreen(Vector2 at, int count) => AddCoins(new Vector3(at, 0f), false, count);

    void AddCoins(Vector3 from, bool fromWorld, int count)
    {
        if (AdCover.Up)
        {
            if (heldCoinCount < HeldSlots)
            {
                heldCoins[heldCoinCount++] = (from, fromWorld, count);
            }
            return;
        }
        var now = World.Time.Now;
        for (var i = 0; i < Math.Min(count, CoinSlots); i++)
        {
            coins[nextCoin] = new CoinFlight(from, fromWorld, now + (i * 0.06), i, true);
            nextCoin = (nextCoin + 1) % CoinSlots;
        }
    }

    /// <summary>A rising text; <see cref="Born"/> is the game time it appeared (a default slot is empty).</summary>
    public readonly record struct Floater(string? Text, Vector3 At, Color Color, double Born, float Amount = float.NaN);

    /// <summary>A coin on its way; it leaves at <see cref="Start"/>; <see cref="Index"/> spreads the coins of one payment (a default slot is not <see cref="Used"/>).</summary>
    public readonly record struct CoinFlight(Vector3 From, bool FromWorld, double Start, int Index, bool Used);
}
