namespace Ombrel.App.Report;

/// <summary>One battle of the balance run: the level, which try, the result, its length, the money it earned and the money after it, the squad.</summary>
public sealed record BalanceRow(bool Offers, int Level, int Attempt, bool Won, float Seconds, float Earned, float Money, string Squad);
