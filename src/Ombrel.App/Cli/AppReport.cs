namespace Ombrel.App.Cli;

/// <summary>A report the program prints instead of playing (--report NAME): its name, its help line, and what writes it (returns the exit status).</summary>
public sealed record AppReport(string Name, string Help, Func<AppOptions, TextWriter, TextWriter, int> Run);
