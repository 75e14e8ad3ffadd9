namespace CorvaneStudio;

/// <summary>A push to the ad configuration server failed; the message says why and what to check.</summary>
public sealed class AdServerException(string message, Exception? inner = null) : Exception(message, inner);
