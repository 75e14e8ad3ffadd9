namespace Ombrel.AdServer.Tokens;

/// <summary>The outcome of checking a request's push token for an app and platform.</summary>
public enum TokenCheck
{
    Accepted,
    /// <summary>No token, an unknown one or a revoked one: 401.</summary>
    Unauthenticated,
    /// <summary>A valid token of another app or platform: 403.</summary>
    Forbidden,
}
