namespace CorvaneStudio;

/// <summary>The store platform the app's ad data is kept under on the configuration server.</summary>
public enum Platform
{
    Google = 0,
    Apple = 1,
}
