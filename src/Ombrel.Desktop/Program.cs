/*
 * Passes arguments, console streams and a WindowFront to AppEntry.Run and returns its result.
 */
using Ombrel.App;
using Ombrel.Desktop.Window;

return AppEntry.Run(args, Console.Out, Console.Error, Console.In, new WindowFront());
